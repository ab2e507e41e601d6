using System.Numerics;

namespace Dipole.Core.Runtime;

/// <summary>The engine's one seeded random generator.</summary>
public static class Rand
{
    private static Random random = new(1);

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>Draws from <paramref name="source"/> until the next <see cref="Seed"/> (tests pin draws to a range's ends).</summary>
    internal static void Use(Random source) => random = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>An integer in [min, max); answers min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // Draw on a lattice that contains both ends exactly.
        const int steps = 1 << 24;
        float t = random.Next(steps + 1) / (float)steps;
        if (t <= 0f) return min;
        if (t >= 1f) return max;
        float v = min * (1f - t) + max * t;
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A point inside (or on) the unit sphere, uniformly distributed.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
