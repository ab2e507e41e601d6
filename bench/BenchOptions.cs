namespace Dipole.Bench;

internal sealed class BenchOptions
{
    public int Frames = 600;
    public int Warmup = 60;

    /// <summary>True when --warmup was given (the game benchmarks then warm up for exactly that many frames).</summary>
    public bool WarmupGiven;
    public string? Screenshot;

    /// <summary>The game benchmarks: only the boss's two heaviest attacks, in turn.</summary>
    public bool Heaviest;

    /// <summary>Object counts to measure at (the scaling benchmark); null for its defaults.</summary>
    public int[]? Counts;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + a);
            switch (a)
            {
                case "--frames": o.Frames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--warmup": o.Warmup = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); o.WarmupGiven = true; break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--heaviest": o.Heaviest = true; break;
                case "--spheres": BenchScene.SphereCount = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--counts": o.Counts = Next().Split(',').Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray(); break;
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        return o;
    }
}
