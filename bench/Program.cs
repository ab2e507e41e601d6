/*
 * Turns the command line into one benchmark run and passes that benchmark's result back as the
 * process exit code. Main takes the first argument as the mode and hands the remaining ones to the
 * chosen class, either raw or parsed by BenchOptions; an unknown mode ends in Usage.
 */
namespace Dipole.Bench;

/// <summary>Runs one benchmark, chosen by the first argument; each lives in its own class.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "sim";
        // For "game --frames 300" this is { "--frames", "300" }. With nothing after the mode it is
        // empty, not null, so the parsers' loops simply keep their defaults.
        string[] rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
        // Only the matching arm is evaluated, so options are parsed just for the chosen mode, and
        // an ArgumentException from BenchOptions.Parse leaves Main uncaught.
        return mode switch
        {
            "sim" => SimBenchmark.Run(),
            "alloc" => AllocBenchmark.Run(args.Length > 1 ? args[1] : "Swarm"),
            "reference" => ReferenceBench.Run(BenchOptions.Parse(rest)),
            "backend" => BackendBench.Run(BenchOptions.Parse(rest)),
            "showcase" => ShowcaseCheck.Run(BenchOptions.Parse(rest)),
            "game" => GameBenchmark.Run(BenchOptions.Parse(rest), headless: false),
            "game-headless" => GameBenchmark.Run(BenchOptions.Parse(rest), headless: true),
            "stage" => StagedRun.Run(rest),
            "scale" => ScalingBenchmark.Run(BenchOptions.Parse(rest)),
            "startup" => StartupBenchmark.Run(rest),
            "scene-load" => SceneLoadBenchmark.Run(rest),
            "cpu" => CpuBenchmark.Run(rest),
            "soak" => SoakRun.Run(rest),
            "answers" => AnswersBench.Run(rest),
            _ => Usage(),
        };
    }

    /// <summary>
    /// Returns 2, as AnswersBench does for an unknown option, which keeps misuse distinct from the
    /// 1 that benchmarks return on failure.
    /// </summary>
    private static int Usage()
    {
        Console.Error.WriteLine("usage: bench sim | alloc [scene] | reference|backend|showcase|game|game-headless|scale [--frames N] [--warmup N] [--screenshot FILE] [--counts N,N,...]"
            + " | startup EXECUTABLE [--runs N] | scene-load [--runs N] | cpu [--scene Menu|Game] [--seconds N] [--uncapped] | stage [--menu-view settings|scores] [--showcase MODE] [game options]"
            + " | soak [--hours H] [--window --minutes M] [--seed N] | answers [--seeds 1,2,3] [--minutes M] [--plain]");
        return 2;
    }
}
