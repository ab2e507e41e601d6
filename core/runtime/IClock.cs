using System.Diagnostics;

namespace Dipole.Core.Runtime;

/// <summary>The one source of real time the engine reads, in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}

/// <summary>A clock moved by hand; a headless engine advances it by <see cref="FrameSeconds"/> before every frame.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    /// <summary>Real seconds each headless frame lasts (1/60 by default).</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
