namespace Dipole.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "sim";
        return mode switch
        {
            "sim" => SimBenchmark.Run(),
            "alloc" => AllocBenchmark.Run(args.Length > 1 ? args[1] : "Swarm"),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: bench sim | alloc [scene]");
        return 2;
    }
}
