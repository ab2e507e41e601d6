using System.Diagnostics;

namespace Dipole.Bench;

/// <summary>
/// Time and bytes to build the game scene, headless: the first load (first-time paths) and the median of the loads
/// after it, as from the menu. The sounds are made before, as in a run they are long before a game starts.
/// </summary>
internal static class SceneLoadBenchmark
{
    public static int Run(string[] args)
    {
        int runs = 20;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else throw new ArgumentException("unknown option " + args[i]);
        }
        Log.ToStandardError = false;
        DataFolder.Path = Directory.CreateTempSubdirectory("dipole-bench-").FullName;
        Prefs.Store = new SettingsStore();
        Prefs.SetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE, 1);
        using var engine = Engine.Create(new HeadlessPlatform(), new ManualClock(), seed: 7);
        GameStatics.Reset();
        GameScenes.RegisterAll();
        SoundSynthesis.Wait();

        var (firstMs, firstBytes) = Load(engine);
        engine.Step(10);
        var times = new double[runs];
        long bytes = 0;
        for (int i = 0; i < runs; i++)
        {
            var (ms, b) = Load(engine);
            times[i] = ms;
            bytes = b;
            engine.Step(10);
        }
        Array.Sort(times);
        Console.WriteLine($"scene load: first {firstMs:F1} ms ({firstBytes / 1024} KB), then median {times[runs / 2]:F1} ms"
            + $" (min {times[0]:F1}, max {times[^1]:F1}) over {runs} loads, {bytes / 1024} KB each");
        return 0;
    }

    private static (double Ms, long Bytes) Load(Engine engine)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        engine.LoadSceneNow("Game");
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
