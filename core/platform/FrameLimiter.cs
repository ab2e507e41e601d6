using System.Diagnostics;

namespace Dipole.Core.Platform;

/// <summary>
/// Holds a window's frames to a steady rate where nothing else does (a display whose vertical sync is not honoured,
/// such as a virtual screen): after each frame it sleeps most of the way to the next frame's deadline and spins the
/// rest, since a sleep wakes late by a varying amount. The deadlines lie on a fixed grid, one interval apart, so the
/// rate does not drift; a frame that overran by more than an interval starts the grid afresh instead of hurrying the
/// frames after it. Where vertical sync is honoured the frames arrive on time and the limiter hardly waits.
/// </summary>
public sealed class FrameLimiter
{
    public const double FallbackRate = 60;

    // Rates outside this range are not a display's refresh rate (0 is what a virtual screen reports).
    private const int LowestRate = 24, HighestRate = 500;

    private readonly Func<long> now;
    private readonly Action<int> sleep;
    private readonly long frequency;
    private long interval;
    private long next;

    // How late a sleep wakes, as a running estimate: the spin covers it.
    private double oversleep;
    private readonly long minSpin, maxSpin;

    // The measured interval: frames and ticks since the measurement began.
    private long measureStart, lastEnd;
    private int measuredFrames;

    /// <summary>
    /// A limiter at <paramref name="rate"/> frames a second. The clock (<paramref name="now"/>, in ticks of
    /// <paramref name="frequency"/> a second) and the sleep (milliseconds) are the system's unless given.
    /// </summary>
    public FrameLimiter(double rate, Func<long>? now = null, Action<int>? sleep = null, long frequency = 0)
    {
        this.now = now ?? Stopwatch.GetTimestamp;
        this.sleep = sleep ?? Thread.Sleep;
        this.frequency = frequency > 0 ? frequency : Stopwatch.Frequency;
        minSpin = this.frequency / 10_000; // 0.1 ms
        maxSpin = this.frequency / 250;    // 4 ms
        oversleep = this.frequency / 1000.0;
        SetRate(rate);
    }

    /// <summary>Frames a second aimed at.</summary>
    public double Rate { get; private set; }

    /// <summary>The mean time between frames since the rate was set or <see cref="ResetMeasurement"/>, in seconds; 0 before two frames.</summary>
    public double MeasuredInterval => measuredFrames < 1 ? 0 : (double)(lastEnd - measureStart) / frequency / measuredFrames;

    /// <summary>The display's reported refresh rate when it is plausible, otherwise <see cref="FallbackRate"/>.</summary>
    public static double PlausibleRate(int reported) => reported is >= LowestRate and <= HighestRate ? reported : FallbackRate;

    public void SetRate(double rate)
    {
        if (!(rate > 0) || double.IsInfinity(rate)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "A frame rate is a positive number.");
        Rate = rate;
        interval = (long)Math.Round(frequency / rate);
        next = 0;
        ResetMeasurement();
    }

    public void ResetMeasurement() => measuredFrames = -1;

    /// <summary>Waits until the current frame's deadline, then sets the next one. Call it once a frame, after presenting.</summary>
    public void EndFrame()
    {
        long t = now();
        if (next == 0 || t - next > interval)
        {
            next = t + interval; // the first frame, or one that overran: the grid starts here
        }
        else
        {
            Wait(t);
            next += interval;
        }
        lastEnd = now();
        if (measuredFrames < 0)
        {
            measureStart = lastEnd;
            measuredFrames = 0;
        }
        else
        {
            measuredFrames++;
        }
    }

    private void Wait(long t)
    {
        long spin = Math.Clamp((long)(oversleep * 1.5), minSpin, maxSpin);
        // Sleeps in whole milliseconds while at least one is left before the spin.
        while ((next - t - spin) * 1000 >= frequency)
        {
            int ms = (int)((next - t - spin) * 1000 / frequency);
            long before = t;
            sleep(ms);
            t = now();
            double late = (t - before) - (double)ms * frequency / 1000;
            oversleep += (Math.Max(0, late) - oversleep) * 0.1;
            spin = Math.Clamp((long)(oversleep * 1.5), minSpin, maxSpin);
        }
        while (t < next)
        {
            Thread.SpinWait(16);
            t = now();
        }
    }
}
