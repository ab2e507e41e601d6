using System.Globalization;

namespace Dipole.Texts;

/// <summary>
/// How a language writes numbers, dates and times, from its catalogue's format.* keys: the decimal and group
/// separators, the date and time patterns and the months' short names, put into a culture of its own. The build
/// runs with invariant globalization (no ICU), so no culture of the system is asked: every computer writes a
/// language's numbers the same way, and the packages start where ICU is missing. A value a catalogue gets wrong
/// (a separator of two characters, eleven months, a pattern that does not format) keeps the English one, and
/// <see cref="Problems"/> says which.
/// </summary>
public static class TextFormat
{
    public const string DecimalSeparatorKey = "format.decimal-separator", GroupSeparatorKey = "format.group-separator",
        DateKey = "format.date", TimeKey = "format.time", DayMonthKey = "format.day-month", MonthsKey = "format.months",
        DaysKey = "format.days";

    /// <summary>
    /// A culture writing numbers and dates as the texts <paramref name="get"/> gives say; read-only. A faulty text
    /// takes <paramref name="english"/>'s (the template's), or with none the invariant culture's.
    /// </summary>
    public static CultureInfo Culture(Func<string, string> get, Func<string, string>? english = null)
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        NumberFormatInfo n = c.NumberFormat;
        DateTimeFormatInfo d = c.DateTimeFormat;
        string dec = get(DecimalSeparatorKey), group = get(GroupSeparatorKey);
        if (SeparatorProblem(dec) != null || SeparatorProblem(group) != null || dec == group)
        {
            if (english == null) (dec, group) = (".", ",");
            else (dec, group) = (english(DecimalSeparatorKey), english(GroupSeparatorKey));
        }
        n.NumberDecimalSeparator = n.PercentDecimalSeparator = n.CurrencyDecimalSeparator = dec;
        n.NumberGroupSeparator = n.PercentGroupSeparator = n.CurrencyGroupSeparator = group;
        string[] months = get(MonthsKey).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (months.Length != 12 && english != null) months = english(MonthsKey).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (months.Length == 12) d.AbbreviatedMonthNames = d.AbbreviatedMonthGenitiveNames = [.. months, ""];
        string[] days = get(DaysKey).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (days.Length != 7 && english != null) days = english(DaysKey).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (days.Length == 7) d.AbbreviatedDayNames = days;
        string Pattern(string key, string invariant) =>
            PatternProblem(get(key), c) == null ? get(key) : english != null && PatternProblem(english(key), c) == null ? english(key) : invariant;
        d.ShortDatePattern = Pattern(DateKey, d.ShortDatePattern);
        d.ShortTimePattern = Pattern(TimeKey, d.ShortTimePattern);
        d.MonthDayPattern = Pattern(DayMonthKey, d.MonthDayPattern);
        return CultureInfo.ReadOnly(c);
    }

    /// <summary>The date as the language writes it ("2027-01-02", "02.01.2027").</summary>
    public static string Date(DateTimeOffset t, CultureInfo c) => t.ToString("d", c);

    /// <summary>The time of day, to the minute ("14:05").</summary>
    public static string Time(DateTimeOffset t, CultureInfo c) => t.ToString("t", c);

    /// <summary>Date and time, to the minute ("2027-01-02 14:05").</summary>
    public static string DateTime(DateTimeOffset t, CultureInfo c) => Date(t, c) + " " + Time(t, c);

    /// <summary>A date with its day's short name ("Mon 2027-01-04", "Mo. 04.01.2027").</summary>
    public static string Day(DateTimeOffset t, CultureInfo c) => t.ToString("ddd ", c) + Date(t, c);

    /// <summary>A day with its month's short name ("Jan 2", "2 janv.").</summary>
    public static string DayMonth(DateTimeOffset t, CultureInfo c) => t.ToString("M", c);

    /// <summary>
    /// What is wrong with a catalogue's format.* texts, each with its key; empty when nothing is. A text
    /// <paramref name="find"/> does not give (null) is not judged here: a missing key is told as missing.
    /// </summary>
    public static IReadOnlyList<string> Problems(Func<string, string?> find)
    {
        var problems = new List<string>();
        foreach (string key in (string[])[DecimalSeparatorKey, GroupSeparatorKey])
            if (find(key) is { } s && SeparatorProblem(s) is { } p) problems.Add($"{key} {p}");
        if (find(DecimalSeparatorKey) is { } dec && dec == find(GroupSeparatorKey))
            problems.Add($"{DecimalSeparatorKey} and {GroupSeparatorKey} must differ");
        if (find(MonthsKey) is { } months && months.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length is var n && n != 12)
            problems.Add($"{MonthsKey} names {n} months, not 12 separated by spaces");
        if (find(DaysKey) is { } days && days.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length is var k && k != 7)
            problems.Add($"{DaysKey} names {k} days, not 7 separated by spaces");
        foreach (string key in (string[])[DateKey, TimeKey, DayMonthKey])
            if (find(key) is { } pattern && PatternProblem(pattern, CultureInfo.InvariantCulture) is { } p) problems.Add($"{key} {p}");
        return problems;
    }

    private static string? SeparatorProblem(string s) =>
        s.Length != 1 ? "must be one character" : char.IsDigit(s[0]) || char.IsLetter(s[0]) ? "must be neither a digit nor a letter" : null;

    private static string? PatternProblem(string pattern, CultureInfo c)
    {
        // One letter alone is a standard format ("d", "M"), which would stand for a pattern of its own: not this one.
        if (pattern.Trim().Length < 2) return "must be a pattern such as yyyy-MM-dd";
        try
        {
            _ = new DateTimeOffset(2027, 12, 31, 23, 59, 0, TimeSpan.Zero).ToString(pattern, c);
            return null;
        }
        catch (FormatException)
        {
            return "is not a date or time pattern";
        }
    }
}
