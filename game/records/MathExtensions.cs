using System.Globalization;

namespace Dipole;

/// <summary>Small time and statistics helpers of the cloud records (the design's name; they extend no type).</summary>
public static class MathExtensions
{
    /// <summary>
    /// Seconds from <paramref name="start"/> to <paramref name="end"/> (negative when end lies before start). Both
    /// are local date-times, normally written with <see cref="PlayerInfo.TIME_FORMAT"/>; other texts that the
    /// general date parser accepts work too. Throws <see cref="ArgumentNullException"/> for a missing text and
    /// <see cref="FormatException"/> for one that is not a date.
    /// </summary>
    public static float ReturnTimeSpanDuration(string? start, string? end)
    {
        DateTime s = ParseLocal(start, nameof(start));
        DateTime e = ParseLocal(end, nameof(end));
        return (float)(e - s).TotalSeconds;
    }

    /// <summary>The float sum of the values, in list order, divided by their count (NaN for an empty list).</summary>
    public static float ReturnAvg(List<float> vars)
    {
        ArgumentNullException.ThrowIfNull(vars);
        float sum = 0f;
        for (int i = 0; i < vars.Count; i++) sum += vars[i];
        return sum / vars.Count;
    }

    /// <summary>
    /// The mean of the squares: the float sum of each value times itself, divided by the count. The mean is not
    /// subtracted, so this is the population variance only for lists whose mean is 0. NaN for an empty list.
    /// </summary>
    public static float ReturnVariance(List<float> vars)
    {
        ArgumentNullException.ThrowIfNull(vars);
        float sum = 0f;
        for (int i = 0; i < vars.Count; i++) sum += vars[i] * vars[i];
        return sum / vars.Count;
    }

    private static DateTime ParseLocal(string? text, string name)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        if (DateTime.TryParseExact(text, PlayerInfo.TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out DateTime exact))
            return exact;
        return DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
    }
}
