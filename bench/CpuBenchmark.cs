using System.Diagnostics;
using System.Globalization;
using Dipole.Core;
using Dipole.Desktop;

namespace Dipole.Bench;

/// <summary>
/// Processor time the game takes per second of play, in a window: the menu, or the game scene with the level-7 boss
/// playing its ten attacks in turn. Counts the whole process (every thread: the frame loop, the sound output and the
/// software renderer's own), over a window of wall time after a warm-up, with frames paced as the game paces them
/// (one per display refresh), or with --uncapped as fast as the machine draws. Needs a display.
/// <code>bench cpu [--scene Menu|Game] [--seconds 20] [--warmup 3] [--uncapped]</code>
/// </summary>
internal static class CpuBenchmark
{
    public static int Run(string[] args)
    {
        string scene = SceneNames.Menu;
        double seconds = 20, warmup = 3;
        bool uncapped = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--uncapped": uncapped = true; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (scene != SceneNames.Menu && scene != SceneNames.Game) throw new ArgumentException("--scene is Menu or Game");
        if (!RaylibPlatform.TryCreate(out var window, out var error, title: "Dipole CPU bench", vsync: !uncapped))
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
}
