namespace Dipole.Tests.Kit;

/// <summary>
/// A random source pinned to one end of every range: with <c>highest</c> each draw answers the largest value the
/// range allows (max − 1 of an integer range, just under 1 of a fraction), otherwise the smallest. Handed to
/// <c>Rand.Use</c>, it shows that a drawn range really reaches both of its ends without sampling many times.
/// </summary>
internal sealed class EdgeRandom(bool highest) : Random
{
    public override int Next() => highest ? int.MaxValue - 1 : 0;

    public override int Next(int maxValue) => highest && maxValue > 0 ? maxValue - 1 : 0;

    public override int Next(int minValue, int maxValue) => highest && maxValue > minValue ? maxValue - 1 : minValue;

    public override long NextInt64(long minValue, long maxValue) => highest && maxValue > minValue ? maxValue - 1 : minValue;

    public override double NextDouble() => highest ? 1.0 - Math.Pow(2, -53) : 0.0;

    public override float NextSingle() => highest ? 1f - MathF.Pow(2, -24) : 0f;

    protected override double Sample() => NextDouble();
}
