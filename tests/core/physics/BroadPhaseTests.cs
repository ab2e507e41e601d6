using System.Numerics;

namespace Dipole.Tests.Core.Physics;

/// <summary>
/// The grid that finds candidate pairs must find every overlapping pair exactly once, whatever the mix of sizes:
/// checked against testing all pairs, on crowded scenes with small shots, capsules and wide walls.
/// </summary>
[Collection("Engine")]
public class BroadPhaseTests
{
    [Theory]
    [InlineData(1, 300, 6f)]     // spread over an arena
    [InlineData(2, 300, 1.5f)]   // crowded: most shots overlap several others
    [InlineData(3, 60, 0.01f)]   // all at almost one point
    [InlineData(4, 1200, 11f)]   // a busy attack's numbers
    public void Every_overlapping_pair_is_reported_once_to_each_side(int seed, int count, float spread)
    {
        using var engine = Engine.CreateHeadless(seed: seed);
        var random = new Random(seed);
        var objects = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(Next(random, spread), Next(random, 1f), Next(random, spread));
            GameObject o = (i % 50) switch
            {
                0 => Wall(i, at, random),
                7 => Capsule(i, at),
                _ => Bodies.Sphere("S" + i, at, radius: 0.05f + (float)random.NextDouble() * 0.3f),
            };
            objects.Add(o);
        }

        engine.Step(3); // two fixed steps (0.02 s each) at 1/60 s a frame

        var expected = new HashSet<(string, string)>();
        for (int i = 0; i < objects.Count; i++)
        {
            for (int j = i + 1; j < objects.Count; j++)
            {
                var a = objects[i].GetComponent<Collider>()!;
                var b = objects[j].GetComponent<Collider>()!;
                if (!Geometry.Overlaps(a.WorldShape, b.WorldShape)) continue;
                expected.Add((objects[i].Tag, objects[j].Tag));
                expected.Add((objects[j].Tag, objects[i].Tag));
            }
        }
        var reported = objects.SelectMany(o => o.Log().Hits.Select(h => (o.Tag, h.Tag))).ToList();
        Assert.Equal(reported.Count, reported.Distinct().Count()); // nothing twice
        Assert.True(expected.SetEquals(reported), $"{expected.Except(reported).Count()} pairs missed, {reported.Except(expected).Count()} reported wrongly");
        Assert.True(expected.Count > 0);
    }

    private static float Next(Random r, float spread) => (float)(r.NextDouble() * 2 - 1) * spread;

    private static GameObject Wall(int i, Vector3 at, Random r)
    {
        var o = new GameObject("W" + i) { Tag = "W" + i };
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)r.NextDouble() * MathF.PI);
        o.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 0.2f);
        o.AddComponent<Rigidbody>();
        o.AddComponent<ContactLog>();
        return o;
    }

    private static GameObject Capsule(int i, Vector3 at)
    {
        var o = new GameObject("C" + i) { Tag = "C" + i };
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 2f;
        o.AddComponent<Rigidbody>();
        o.AddComponent<ContactLog>();
        return o;
    }
}
