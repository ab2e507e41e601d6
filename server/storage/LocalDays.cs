using System.Globalization;
using System.Text;

namespace Dipole.Server.Storage;

/// <summary>
/// The school's calendar day of a stored moment, as SQL that both databases run: the moment plus the zone's offset
/// at that moment, in whole days. SQLite knows no time zones, so the offsets come from .NET: one CASE arm per
/// change of offset (summer time) between the first and the last game, so that grouping by day stays in the
/// database. The numbers in the SQL are computed here, never taken from a request.
/// </summary>
public static class LocalDays
{
    public const long DayMs = 86_400_000;

    /// <summary>The day number (days since 1970-01-01 in <paramref name="zone"/>) of a moment.</summary>
    public static long DayOf(long unixMs, TimeZoneInfo zone) =>
        FloorDiv(unixMs + (long)zone.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(unixMs)).TotalMilliseconds, DayMs);

    /// <summary>The first moment of a day number in <paramref name="zone"/> (local midnight, or the first moment after it).</summary>
    public static long StartOf(long day, TimeZoneInfo zone)
    {
        var local = DateTime.SpecifyKind(DateTime.UnixEpoch.AddDays(day), DateTimeKind.Unspecified);
        while (zone.IsInvalidTime(local)) local = local.AddMinutes(30);
        return new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUnixTimeMilliseconds();
    }

    public static DateOnly Date(long day) => DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(day));

    public static long DayNumber(DateOnly date) => date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    /// <summary>SQL for the day number of <paramref name="column"/>, exact for moments between <paramref name="fromMs"/> and <paramref name="toMs"/>.</summary>
    public static string Sql(string column, TimeZoneInfo zone, long fromMs, long toMs)
    {
        List<(long Until, long Offset)> spans = Spans(zone, fromMs, toMs);
        var sql = new StringBuilder("((").Append(column).Append(" + ");
        if (spans.Count == 1)
        {
            sql.Append(spans[0].Offset.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            sql.Append("CASE");
            for (int i = 0; i < spans.Count - 1; i++)
                sql.Append(CultureInfo.InvariantCulture, $" WHEN {column} < {spans[i].Until} THEN {spans[i].Offset}");
            sql.Append(CultureInfo.InvariantCulture, $" ELSE {spans[^1].Offset} END");
        }
        // Moments before 1970 do not occur; integer division is the floor from there on.
        return sql.Append(CultureInfo.InvariantCulture, $") / {DayMs})").ToString();
    }

    /// <summary>The zone's offsets between two moments: each with the moment it stops applying.</summary>
    private static List<(long Until, long Offset)> Spans(TimeZoneInfo zone, long fromMs, long toMs)
    {
        long Offset(long t) => (long)zone.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(t)).TotalMilliseconds;
        var spans = new List<(long, long)>();
        long at = fromMs, current = Offset(fromMs);
        // Offsets change a few times a year: a day's step finds each change, halving finds its minute.
        for (long t = fromMs + DayMs; at < toMs; t += DayMs)
        {
            long probe = Math.Min(t, toMs);
            if (Offset(probe) != current)
            {
                long lo = at, hi = probe;
                while (hi - lo > 60_000)
                {
                    long mid = lo + (hi - lo) / 2;
                    if (Offset(mid) == current) lo = mid;
                    else hi = mid;
                }
                spans.Add((hi, current));
                current = Offset(hi);
                at = hi;
                t = hi;
                continue;
            }
            at = probe;
            if (probe == toMs) break;
        }
        spans.Add((long.MaxValue, current));
        return spans;
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
