using System.Globalization;

namespace Dipole;

/// <summary>
/// The local wall clock used for every time stamp of a stored or uploaded record. Tests replace
/// <see cref="Now"/> to get fixed stamps.
/// </summary>
public static class RecordClock
{
    private static readonly Func<DateTime> SystemNow = () => DateTime.Now;

    private static Func<DateTime> now = SystemNow;

    public static Func<DateTime> Now
    {
        get => now;
        set => now = value ?? SystemNow;
    }

    /// <summary>The current local time written with <see cref="PlayerInfo.TIME_FORMAT"/>.</summary>
    public static string Stamp() => Format(now());

    public static string Format(DateTime time) => time.ToString(PlayerInfo.TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Restores the system clock.</summary>
    public static void Reset() => now = SystemNow;
}
