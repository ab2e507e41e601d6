namespace Dipole.Bench;

/// <summary>Bytes allocated per frame in steady play, headless.</summary>
internal static class AllocBenchmark
{
    public static int Run(string scene = "Swarm", int frames = 2000)
    {
        using var engine = Engine.CreateHeadless(seed: 7);
        Log.ToStandardError = false;
        Scenes.Register("Swarm", SwarmScene.Build);
        DemoScene.Register();
        SoundSynthesis.Wait(); // the music player takes the sounds at once, not in the measured frames
        engine.LoadSceneNow(scene);
        engine.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"alloc: scene {scene}, {frames} frames, {bytes} bytes allocated, {(double)bytes / frames:F1} bytes per frame (goal 0)");
        return bytes == 0 ? 0 : 1;
    }
}
