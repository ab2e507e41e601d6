/*
 * Counts seconds from the moment the instance is built, so Now starts near zero.
 */
using System.Diagnostics;

namespace Dipole.Core.Runtime;

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
