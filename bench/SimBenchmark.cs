/*
 * Times each RunFrame call of a headless engine on the Swarm scene, after a warm-up that is not
 * counted, and prints the mean, median and 99th percentile.
 */
using System.Diagnostics;

namespace Dipole.Bench;

/// <summary>Simulation cost per frame, headless: 400 moving colliders and one player collider.</summary>
internal static class SimBenchmark
{
    public static int Run(int frames = 3000)
    {
        using var engine = Engine.CreateHeadless(seed: 7);
        Log.ToStandardError = false;
        Scenes.Register("Swarm", SwarmScene.Build);
        engine.LoadSceneNow("Swarm");
        engine.Step(300); // warm-up: JIT, pools, sort order
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Sorting turns percentiles into plain indexes: with 3000 frames the median is entry 1500
        // and the p99 entry 2970. At least one frame is required.
        Array.Sort(times);
        Console.WriteLine($"sim: {SwarmScene.Shots} moving colliders + player, {frames} frames");
        Console.WriteLine($"sim: frame mean {times.Average():F4} ms, median {times[frames / 2]:F4} ms, p99 {times[(int)(frames * 0.99)]:F4} ms (goal < 0.25 ms)");
        Console.WriteLine($"sim: player contacts begun {SwarmScene.PlayerHits}");
        return 0;
    }
}
