namespace Dipole.Bench;

/// <summary>Runs one benchmark, chosen by the first argument.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
        switch (mode)
        {
            case "reference": return ReferenceBench.Run(BenchOptions.Parse(rest));
            case "backend": return BackendBench.Run(BenchOptions.Parse(rest));
            case "showcase": return ShowcaseCheck.Run(BenchOptions.Parse(rest));
            default:
                Console.Error.WriteLine("usage: Dipole.Bench <reference|backend|showcase> [--frames N] [--warmup N] [--screenshot FILE]");
                return 2;
        }
    }
}
