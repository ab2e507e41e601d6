using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dipole.Desktop;

namespace Dipole.Bench;

/// <summary>
/// How the cost grows with the number of shots (100, 400, 1000, 4000 by default): the simulation per frame headless
/// (behaviours, physics, the render list), one physics step on its own, and, when a display is there, the whole frame
/// drawn in a window. Each count's cost per shot is printed beside it, so growth worse than linear shows at once.
/// </summary>
internal static class ScalingBenchmark
{
    private static readonly int[] DefaultCounts = { 100, 400, 1000, 4000 };

    public static int Run(BenchOptions options)
    {
        int[] counts = options.Counts ?? DefaultCounts;
        Log.ToStandardError = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scale: {options.Frames} frames after {options.Warmup} of warm-up, cores {Environment.ProcessorCount}"));
        Console.WriteLine("  shots | sim median   p99   per shot | physics step  per shot | contacts | overlapping bounds");
        foreach (int n in counts) Simulate(n, options);

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("scale: no DISPLAY, so no window frames (run under xvfb-run for them)");
            return 0;
        }
        if (!RaylibPlatform.TryCreate(out var window, out var error, title: "Dipole scaling bench", vsync: false, glyphs: GameGlyphs.All()))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        Console.WriteLine("  shots | window frame median   p99   per shot");
        using var engine = Engine.Create(window, null, seed: 7);
        foreach (int n in counts)
        {
            string scene = "Swarm " + n.ToString(CultureInfo.InvariantCulture);
            Scenes.Register(scene, () => BuildWithCamera(n));
            engine.LoadSceneNow(scene);
            var stats = new FrameStats(options.Frames, options.Warmup);
            for (int f = 0; f < stats.TotalFrames && !engine.QuitRequested; f++)
            {
                stats.BeginFrame();
                engine.RunFrame();
                stats.EndFrame();
            }
            var (median, p99) = stats.MedianAndP99();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n,5} | {median,10:F2} ms {p99,6:F2} ms {median * 1000 / n,6:F2} µs"));
        }
        if (options.Screenshot != null && !window.SaveScreenshot(options.Screenshot)) return 1;
        return 0;
    }

    private static void Simulate(int n, BenchOptions options)
    {
        using var engine = Engine.CreateHeadless(seed: 7);
        Log.ToStandardError = false;
        string scene = "Swarm " + n.ToString(CultureInfo.InvariantCulture);
        Scenes.Register(scene, () => SwarmScene.Build(n));
        engine.LoadSceneNow(scene);
        engine.Step(options.Warmup);
        var frames = new double[options.Frames];
        var steps = new double[options.Frames];
        for (int i = 0; i < frames.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame();
            frames[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // One more step on the frame's positions: the broad and narrow phase alone. Contacts already found
            // stay found, so it reports nothing new and leaves the game as it was.
            long t1 = Stopwatch.GetTimestamp();
            engine.Physics.Step();
            steps[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        Array.Sort(frames);
        Array.Sort(steps);
        double median = frames[frames.Length / 2], p99 = frames[(int)(frames.Length * 0.99)], step = steps[steps.Length / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {n,5} | {median,7:F3} ms {p99,6:F3} ms {median * 1000 / n,6:F2} µs | {step,8:F3} ms {step * 1000 / n,6:F2} µs | {engine.Physics.ContactCount,8} | {OverlappingBounds(),8}"));
    }

    /// <summary>
    /// Pairs of colliders whose bounds overlap, counted the slow way: pairs any exact test must look at. In a fixed
    /// arena they grow with the square of the count, so they show how much of the growth the shots' crowding causes.
    /// </summary>
    private static int OverlappingBounds()
    {
        var objects = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Enemy", objects);
        GameObject.FindGameObjectsWithTag("Player", objects);
        var all = new List<Collider>();
        foreach (var o in objects) o.GetComponents(all);
        int pairs = 0;
        for (int i = 0; i < all.Count; i++)
        {
            ref readonly var a = ref all[i].WorldShape;
            for (int j = i + 1; j < all.Count; j++)
            {
                ref readonly var b = ref all[j].WorldShape;
                if (a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z) pairs++;
            }
        }
        return pairs;
    }

    private static void BuildWithCamera(int n)
    {
        SwarmScene.Build(n);
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0, 9, -17);
        cam.Transform.Rotation = MathUtil.Euler(new Vector3(25f, 0f, 0f));
    }
}
