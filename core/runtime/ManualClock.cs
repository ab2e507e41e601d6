namespace Dipole.Core.Runtime;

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
