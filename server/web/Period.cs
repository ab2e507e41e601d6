using System.Globalization;
using Dipole.Server.Storage;

namespace Dipole.Server.Web;

/// <summary>
/// The days a page shows: today, this week (from Monday), all, or a range of dates, in the school's calendar;
/// read from the query ("period", "from", "to") and written back into every link, so each view and each file of
/// the page shows the same days.
/// </summary>
public sealed record Period(string Key, DateRange Range, string Label, DateOnly? From, DateOnly? To, string? Problem)
{
    public const string Today = "today";
    public const string Week = "week";
    public const string All = "all";
    public const string Dates = "range";

    public static Period Read(HttpRequest request, SchoolTime time, PageText texts)
    {
        string key = request.Query["period"].ToString();
        long today = time.Today;
        switch (key)
        {
            case Today:
                return new Period(Today, Days(today, today, time), texts.Plain("teacher.view.days-today"), null, null, null);
            case Week:
                // ISO weeks start on Monday; the day number of 1970-01-01 is a Thursday.
                long monday = today - ((today + 3) % 7 + 7) % 7;
                return new Period(Week, Days(monday, today, time), texts.Plain("teacher.view.days-week"), null, null, null);
            case Dates:
                DateOnly? from = Date(request.Query["from"].ToString()), to = Date(request.Query["to"].ToString());
                if (from == null && to == null) return AllDays(texts, texts.Plain("teacher.period.choose"));
                if (from != null && to != null && to < from) return AllDays(texts, texts.Plain("teacher.period.backwards"));
                long a = from is { } f ? LocalDays.DayNumber(f) : long.MinValue / 4, b = to is { } t ? LocalDays.DayNumber(t) : long.MaxValue / 4;
                DateRange range = new(from == null ? DateRange.All.FromMs : LocalDays.StartOf(a, time.Zone), to == null ? DateRange.All.ToMs : LocalDays.StartOf(b + 1, time.Zone));
                string label = (from, to) switch
                {
                    ({ } x, { } y) => texts.Plain("teacher.period.from-to", Text(x), Text(y)),
                    ({ } x, null) => texts.Plain("teacher.period.from", Text(x)),
                    _ => texts.Plain("teacher.period.until", Text(to!.Value)),
                };
                return new Period(Dates, range, label, from, to, null);
            default:
                return AllDays(texts, null);
        }
    }

    private static Period AllDays(PageText texts, string? problem) => new(All, DateRange.All, texts.Plain("teacher.view.days-all"), null, null, problem);

    private static DateRange Days(long first, long last, SchoolTime time) => new(LocalDays.StartOf(first, time.Zone), LocalDays.StartOf(last + 1, time.Zone));

    private static DateOnly? Date(string text) =>
        DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d) ? d : null;

    private static string Text(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The period as query parameters ("period=week"), to put in links; empty for all days.</summary>
    public string Query => Key switch
    {
        All => "",
        Dates => "period=range" + (From is { } f ? "&from=" + Text(f) : "") + (To is { } t ? "&to=" + Text(t) : ""),
        _ => "period=" + Key,
    };

    /// <summary>A link's address with the period added to <paramref name="query"/> (which may be empty).</summary>
    public string Link(string path, string query = "")
    {
        string all = string.Join('&', new[] { query, Query }.Where(q => q.Length > 0));
        return all.Length == 0 ? path : path + "?" + all;
    }

    public string FromText => From is { } f ? Text(f) : "";

    public string ToText => To is { } t ? Text(t) : "";
}
