using System.Diagnostics;
using System.Globalization;
using Dipole.Desktop;

namespace Dipole.Bench;

/// <summary>
/// Processor time the game takes per second of play, in a window: the menu, or the game scene with the level-7 boss
/// playing its ten attacks in turn. Counts the whole process (every thread: the frame loop, the sound output and the
/// software renderer's own), over a window of wall time after a warm-up, with frames paced as the game paces them
/// (one per display refresh), or with --uncapped as fast as the machine draws. With --exe it measures a built game
/// instead (a package's executable, any version), started on its menu with the arguments after "--". Needs a display.
/// <code>bench cpu [--scene Menu|Game] [--seconds 20] [--warmup 3] [--uncapped] | cpu --exe EXECUTABLE [-- ARGS...]</code>
/// </summary>
internal static class CpuBenchmark
{
    public static int Run(string[] args)
    {
        string scene = SceneNames.Menu;
        double seconds = 20, warmup = 3;
        bool uncapped = false;
        string? exe = null;
        var exeArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--uncapped": uncapped = true; break;
                case "--exe": exe = Next(); break;
                case "--": exeArgs.AddRange(args[(i + 1)..]); i = args.Length; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (exe != null) return RunBuilt(exe, exeArgs, seconds, warmup);
        if (scene != SceneNames.Menu && scene != SceneNames.Game) throw new ArgumentException("--scene is Menu or Game");
        if (!RaylibPlatform.TryCreate(out var window, out var error, title: "Dipole CPU bench", vsync: !uncapped, glyphs: GameGlyphs.All()))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        Log.ToStandardError = false;
        DataFolder.Path = Directory.CreateTempSubdirectory("dipole-bench-").FullName;
        Prefs.Store = new SettingsStore();
        Prefs.SetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE, 1);
        using var engine = Engine.Create(window, null, seed: 7);
        GameStatics.Reset();
        GameScenes.RegisterAll();
        SoundSynthesis.Wait();
        engine.LoadSceneNow(scene);
        if (scene == SceneNames.Game) GameBenchmark.StageBossFight(GameBenchmark.AllKinds);

        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < warmup) engine.RunFrame();

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        TimeSpan cpuBefore = self.TotalProcessorTime;
        var intervals = new List<double>((int)(seconds * 1000));
        long start = Stopwatch.GetTimestamp(), last = start;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds && !engine.QuitRequested)
        {
            engine.RunFrame();
            long now = Stopwatch.GetTimestamp();
            intervals.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        self.Refresh();
        double cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds;

        intervals.Sort();
        double median = intervals[intervals.Count / 2];
        double p99 = intervals[Math.Min(intervals.Count - 1, (int)Math.Ceiling(intervals.Count * 0.99) - 1)];
        string pace = window.FrameRateCap is { } hz ? $"capped at {hz:F0} Hz" : "uncapped";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cpu: {scene}, {pace}: {intervals.Count / elapsed:F1} frames a second (interval median {median:F2} ms, p99 {p99:F2} ms) over {elapsed:F1} s;"
            + $" process CPU {cpu / elapsed:F2} s per second of play ({cpu:F1} s in all); cores {Environment.ProcessorCount}"));
        return 0;
    }

    /// <summary>A built game as a child process: its processor time (all its threads) between warm-up and the window's end.</summary>
    private static int RunBuilt(string exe, List<string> exeArgs, double seconds, double warmup)
    {
        string data = Directory.CreateTempSubdirectory("dipole-cpu-").FullName;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "--data-dir", data, "--frames", "1000000" }.Concat(exeArgs)) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.ErrorDataReceived += static (_, _) => { };
        game.OutputDataReceived += static (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            if (game.HasExited)
            {
                Console.Error.WriteLine($"cpu: {exe} ended during the warm-up (exit code {game.ExitCode})");
                return 1;
            }
            game.Refresh();
            TimeSpan before = game.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            game.Refresh();
            double cpu = (game.TotalProcessorTime - before).TotalSeconds;
            double elapsed = wall.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cpu: {exe} {string.Join(' ', exeArgs)}: process CPU {cpu / elapsed:F2} s per second over {elapsed:F1} s; cores {Environment.ProcessorCount}"));
            return 0;
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Directory.Delete(data, recursive: true);
        }
    }
}
