using System.Globalization;
using Dipole.Server.Storage;
using Dipole.Texts;

namespace Dipole.Server.Web;

/// <summary>
/// The class's scores over time as inline SVG, drawn here: one dot per game at the time it arrived, and a line
/// through each day's mean score when the games span more than one day. No script, no outside file.
/// </summary>
public static class ScorePlot
{
    private const double Width = 720, Height = 280;
    private const double Left = 56, Right = 16, Top = 16, Bottom = 40;

    public static Html Render(IReadOnlyList<StoredGame> games, TimeZoneInfo zone, Catalogue texts)
    {
        if (games.Count == 0)
            return Html.Of($"<p class=\"empty\">{texts["teacher.plot.empty"]}</p>");

        DateTimeOffset first = games.Min(g => g.ReceivedAt), last = games.Max(g => g.ReceivedAt);
        double t0 = first.ToUnixTimeMilliseconds(), t1 = last.ToUnixTimeMilliseconds();
        if (t1 - t0 < 60_000)
        {
            // A few games within a minute: give the axis an hour so the dots do not sit on its edge.
            t0 -= 30 * 60_000;
            t1 += 30 * 60_000;
        }
        // Gridlines at a round step, at most four above zero.
        double highest = Math.Max(10, games.Max(g => g.Score));
        double step = NiceCeiling(highest / 4);
        double top = Math.Ceiling(highest / step) * step;
        int lines = (int)Math.Round(top / step);
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        double X(double t) => Left + (t - t0) / (t1 - t0) * plotW;
        double Y(double score) => Top + plotH - score / top * plotH;

        var parts = new List<Html>();
        for (int i = 0; i <= lines; i++)
        {
            double v = step * i;
            string y = F(Y(v));
            parts.Add(Html.Of($"<line class=\"grid\" x1=\"{F(Left)}\" x2=\"{F(Width - Right)}\" y1=\"{y}\" y2=\"{y}\"/>"));
            parts.Add(Html.Of($"<text class=\"tick\" x=\"{F(Left - 6)}\" y=\"{F(Y(v) + 4)}\" text-anchor=\"end\">{v.ToString("0.#", texts.Culture)}</text>"));
        }
        // Time axis: four labels, the time of day within two days, else the date.
        bool short_ = t1 - t0 <= 2 * 86_400_000;
        for (int i = 0; i <= 3; i++)
        {
            double t = t0 + (t1 - t0) * i / 3;
            DateTimeOffset local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds((long)t), zone);
            string label = short_ ? TextFormat.DayMonth(local, texts.Culture) + " " + TextFormat.Time(local, texts.Culture) : TextFormat.DayMonth(local, texts.Culture);
            string anchor = i == 0 ? "start" : i == 3 ? "end" : "middle";
            parts.Add(Html.Of($"<text class=\"tick\" x=\"{F(X(t))}\" y=\"{F(Height - Bottom + 18)}\" text-anchor=\"{anchor}\">{label}</text>"));
        }
        parts.Add(Html.Of($"<line class=\"axis\" x1=\"{F(Left)}\" x2=\"{F(Width - Right)}\" y1=\"{F(Y(0))}\" y2=\"{F(Y(0))}\"/>"));

        // Each day's mean, as a line, when there is more than one day.
        var days = games.GroupBy(g => TimeZoneInfo.ConvertTime(g.ReceivedAt, zone).Date)
            .OrderBy(d => d.Key)
            .Select(d => (T: d.Average(g => (double)g.ReceivedAt.ToUnixTimeMilliseconds()), Mean: d.Average(g => (double)g.Score)))
            .ToList();
        if (days.Count > 1)
        {
            string points = string.Join(' ', days.Select(d => F(X(d.T)) + "," + F(Y(d.Mean))));
            parts.Add(Html.Of($"<polyline class=\"mean\" points=\"{points}\"/>"));
        }

        foreach (StoredGame g in games)
        {
            string when = When(g.ReceivedAt, zone, texts);
            parts.Add(Html.Of($"<circle class=\"dot\" cx=\"{F(X(g.ReceivedAt.ToUnixTimeMilliseconds()))}\" cy=\"{F(Y(g.Score))}\" r=\"4\"><title>{texts.Format("teacher.plot.dot", g.PlayerId, g.Score, when)}</title></circle>"));
        }

        string summary = texts.Format("teacher.plot.summary", games.Count, When(first, zone, texts), When(last, zone, texts));
        return Html.Of($"""
            <svg class="plot" viewBox="0 0 {F(Width)} {F(Height)}" role="img" aria-label="{summary}" xmlns="http://www.w3.org/2000/svg">
            <title>{summary}</title>
            {Html.Join(parts)}
            </svg>
            """);
    }

    /// <summary>The smallest of 1, 2, 2.5 or 5 times a power of ten that is at least <paramref name="v"/>.</summary>
    public static double NiceCeiling(double v)
    {
        double p = Math.Pow(10, Math.Floor(Math.Log10(v)));
        foreach (double m in new[] { 1, 2, 2.5, 5, 10 })
            if (m * p >= v) return m * p;
        return 10 * p;
    }

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>A moment as the page's language writes it (the drawing's own numbers above stay SVG's).</summary>
    private static string When(DateTimeOffset time, TimeZoneInfo zone, Catalogue texts) =>
        TextFormat.DateTime(TimeZoneInfo.ConvertTime(time, zone), texts.Culture);
}
