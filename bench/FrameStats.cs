/*
 * Times the work between BeginFrame and EndFrame, which must be called in pairs, TotalFrames
 * times, before the figures are read.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dipole.Bench;

/// <summary>Collects per-frame times after a warm-up and prints median and 99th percentile.</summary>
internal sealed class FrameStats
{
    private readonly double[] times;
    private readonly int warmup;
    private int frame;
    private long start;

    public FrameStats(int frames, int warmup)
    {
        times = new double[frames];
        this.warmup = warmup;
    }

    public int TotalFrames => warmup + times.Length;

    public void BeginFrame() => start = Stopwatch.GetTimestamp();

    public void EndFrame()
    {
        double ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        // With a warm-up of 60 and 600 frames, frame 60 fills slot 0 and frame 659 slot 599;
        // frames beyond that are not stored.
        if (frame >= warmup && frame - warmup < times.Length) times[frame - warmup] = ms;
        frame++;
    }

    public (double Median, double P99) MedianAndP99()
    {
        double[] sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // For 600 times the median is index 300, the upper of the middle two, and p99 is index 594
        // - 1 = 593.
        return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]);
    }

    public void Print(string name)
    {
        var (median, p99) = MedianAndP99();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {times.Length} frames, median {median:F2} ms, p99 {p99:F2} ms, cores {Environment.ProcessorCount}"));
    }
}
