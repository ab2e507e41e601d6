using System.Globalization;
using Dipole.Texts;
using Dipole.Server.Storage;

namespace Dipole.Server.Web;

/// <summary>
/// The class's scores over its lesson days as inline SVG with the same figures in a table beside it. The x axis
/// has one step per day with play (days without play are left out and marked), so a holiday takes no width. Two
/// ways, chosen by a switch: a line per student (each student's best score of the day), or the median of the
/// students' best scores with the middle half of them as a band. Drawn from the per-day figures the database
/// sums up, never from single games; every point takes the keyboard's focus and names its figures. No script.
/// </summary>
public static class ScorePlot
{
    public const string Students = "students";
    public const string Median = "median";

    /// <summary>Most points a plot draws: the days shown are cut so that days times lines stay within it.</summary>
    public const int MaxPoints = 400;

    /// <summary>Most lesson days a plot shows (the latest ones of the chosen period).</summary>
    public const int MaxDays = 40;

    private const double Width = 720, Height = 300;
    private const double Left = 64, Right = 16, Top = 16, Bottom = 56;

    /// <summary>Line colours that stay apart for colour-blind readers (Okabe–Ito and Tol), with a dash pattern per round of them.</summary>
    private static readonly string[] Colours = ["#0072b2", "#e69f00", "#009e73", "#cc79a7", "#d55e00", "#56b4e9", "#6a3d9a", "#000000"];
    private static readonly string[] Dashes = ["", "6 3", "2 3"];

    /// <summary>How many of the latest lesson days to ask for, for <paramref name="lines"/> lines.</summary>
    public static int DaysFor(string mode, int lines) => mode == Median ? MaxDays : Math.Clamp(MaxPoints / Math.Max(1, lines), 5, MaxDays);

    public static Html Render(IReadOnlyList<DayFigures> figures, string mode, PageText t)
    {
        if (figures.Count == 0)
            return Html.Of($"<p class=\"empty\">{t["teacher.plot.none"]}</p>");

        long[] days = figures.Select(f => f.Day).Distinct().Order().ToArray();
        var index = new Dictionary<long, int>();
        for (int i = 0; i < days.Length; i++) index[days[i]] = i;
        // Each day's names written once (a plot has a few hundred points over a few dozen days).
        var shortDays = days.ToDictionary(d => d, d => ShortDay(d, t));
        var longDays = days.ToDictionary(d => d, d => LongDay(d, t));
        double highest = Math.Max(10, figures.Max(f => f.BestScore));
        double step = NiceCeiling(highest / 4);
        double top = Math.Ceiling(highest / step) * step;
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        double X(int i) => days.Length == 1 ? Left + plotW / 2 : Left + 12 + i * (plotW - 24) / (days.Length - 1);
        double Y(double score) => Top + plotH - score / top * plotH;

        var parts = new List<Html>();
        for (double v = 0; v <= top + step / 2; v += step)
        {
            string y = F(Y(v));
            parts.Add(Html.Of($"<line class=\"grid\" x1=\"{F(Left)}\" x2=\"{F(Width - Right)}\" y1=\"{y}\" y2=\"{y}\"/>"));
            parts.Add(Html.Of($"<text class=\"tick\" x=\"{F(Left - 6)}\" y=\"{F(Y(v) + 4)}\" text-anchor=\"end\">{v.ToString("0.#", CultureInfo.InvariantCulture)}</text>"));
        }
        // Day labels: at most six (and the last), evenly spread; a dashed line where days without play were left out.
        int every = Math.Max(1, (int)Math.Ceiling(days.Length / 6.0));
        for (int i = 0; i < days.Length; i++)
        {
            if (i > 0 && days[i] - days[i - 1] > 1)
            {
                string gx = F((X(i) + X(i - 1)) / 2);
                long skipped = days[i] - days[i - 1] - 1;
                parts.Add(Html.Of($"<line class=\"gap\" x1=\"{gx}\" x2=\"{gx}\" y1=\"{F(Top)}\" y2=\"{F(Y(0))}\"><title>{t.Count("teacher.plot.gap", (int)skipped)}</title></line>"));
            }
            if (i % every == 0 || i == days.Length - 1)
                parts.Add(Html.Of($"<text class=\"tick\" x=\"{F(X(i))}\" y=\"{F(Y(0) + 18)}\" text-anchor=\"middle\">{shortDays[days[i]]}</text>"));
        }
        parts.Add(Html.Of($"<line class=\"axis\" x1=\"{F(Left)}\" x2=\"{F(Width - Right)}\" y1=\"{F(Y(0))}\" y2=\"{F(Y(0))}\"/>"));
        parts.Add(Html.Of($"<text class=\"label\" x=\"{F(Left + plotW / 2)}\" y=\"{F(Height - 8)}\" text-anchor=\"middle\">{t["teacher.plot.x-axis"]}</text>"));
        parts.Add(Html.Of($"<text class=\"label\" transform=\"translate(14 {F(Top + plotH / 2)}) rotate(-90)\" text-anchor=\"middle\">{t["teacher.plot.y-axis"]}</text>"));

        Html legend, table;
        if (mode == Median)
        {
            var perDay = days.Select(d => (Day: d, Best: figures.Where(f => f.Day == d).Select(f => (double)f.BestScore).Order().ToArray(), Games: figures.Where(f => f.Day == d).Sum(f => f.Games))).ToList();
            var q = perDay.Select(p => (p.Day, p.Games, p.Best.Length, Low: Quantile(p.Best, 0.25), Mid: Quantile(p.Best, 0.5), High: Quantile(p.Best, 0.75))).ToList();
            string upper = string.Join(' ', q.Select((d, i) => F(X(i)) + "," + F(Y(d.High))));
            string lower = string.Join(' ', q.Select((d, i) => F(X(i)) + "," + F(Y(d.Low))).Reverse());
            parts.Add(Html.Of($"<polygon class=\"band\" points=\"{upper} {lower}\"/>"));
            if (q.Count > 1) parts.Add(Html.Of($"<polyline class=\"median\" points=\"{string.Join(' ', q.Select((d, i) => F(X(i)) + "," + F(Y(d.Mid))))}\"/>"));
            for (int i = 0; i < q.Count; i++)
            {
                var d = q[i];
                string label = t.Plain("teacher.plot.median-point", longDays[d.Day], N(d.Mid), N(d.Low), N(d.High), t.Catalogue.Count("teacher.view.students", d.Length), t.Catalogue.Count("teacher.view.games", d.Games));
                parts.Add(Html.Of($"<circle class=\"pt median-pt\" tabindex=\"0\" role=\"img\" aria-label=\"{label}\" cx=\"{F(X(i))}\" cy=\"{F(Y(d.Mid))}\" r=\"5\"><title>{label}</title></circle>"));
            }
            legend = Html.Of($"""
                <ul class="legend"><li><svg width="28" height="12" aria-hidden="true"><line class="median" x1="0" x2="28" y1="6" y2="6"/></svg> {t["teacher.plot.median-legend"]}</li>
                <li><svg width="28" height="12" aria-hidden="true"><rect class="band" width="28" height="12"/></svg> {t["teacher.plot.band-legend"]}</li></ul>
                """);
            table = Html.Of($"""
                <table class="figures"><caption>{t["teacher.plot.figures"]}</caption>
                <thead><tr><th scope="col">{t["teacher.plot.day"]}</th><th scope="col" class="num">{t["teacher.classes.students"]}</th><th scope="col" class="num">{t["teacher.classes.games"]}</th><th scope="col" class="num">{t["teacher.plot.lower"]}</th><th scope="col" class="num">{t["teacher.plot.median"]}</th><th scope="col" class="num">{t["teacher.plot.upper"]}</th></tr></thead>
                <tbody>{Html.Join(q.Select(d => Html.Of($"<tr><th scope=\"row\">{longDays[d.Day]}</th><td class=\"num\">{d.Length}</td><td class=\"num\">{d.Games}</td><td class=\"num\">{N(d.Low)}</td><td class=\"num\">{N(d.Mid)}</td><td class=\"num\">{N(d.High)}</td></tr>")))}</tbody>
                </table>
                """);
        }
        else
        {
            string[] players = figures.Select(f => f.PlayerId).Distinct().Order(StringComparer.OrdinalIgnoreCase).ToArray();
            // Students with the same score on a day would hide each other: each line sits a little to the side.
            double room = days.Length == 1 ? plotW / 2 : (plotW - 24) / (days.Length - 1);
            double dodge = Math.Min(5, room / 2 / Math.Max(1, players.Length));
            var legendItems = new List<Html>();
            for (int s = 0; s < players.Length; s++)
            {
                string colour = Colours[s % Colours.Length], dash = Dashes[s / Colours.Length % Dashes.Length];
                var own = figures.Where(f => f.PlayerId == players[s]).OrderBy(f => f.Day).ToList();
                double shift = (s - (players.Length - 1) / 2.0) * dodge;
                if (own.Count > 1)
                    parts.Add(Html.Of($"<polyline class=\"line\" stroke=\"{colour}\" stroke-dasharray=\"{dash}\" points=\"{string.Join(' ', own.Select(f => F(X(index[f.Day]) + shift) + "," + F(Y(f.BestScore))))}\"/>"));
                foreach (DayFigures f in own)
                {
                    var label = Html.Trusted(Html.Encode(t.Plain("teacher.plot.student-point", players[s], longDays[f.Day], f.BestScore, t.Catalogue.Count("teacher.view.games", f.Games))));
                    parts.Add(Html.Of($"<circle class=\"pt\" tabindex=\"0\" role=\"img\" aria-label=\"{label}\" fill=\"{colour}\" cx=\"{F(X(index[f.Day]) + shift)}\" cy=\"{F(Y(f.BestScore))}\" r=\"4\"><title>{label}</title></circle>"));
                }
                legendItems.Add(Html.Of($"<li><svg width=\"28\" height=\"12\" aria-hidden=\"true\"><line stroke=\"{colour}\" stroke-width=\"2.5\" stroke-dasharray=\"{dash}\" x1=\"0\" x2=\"28\" y1=\"6\" y2=\"6\"/><circle fill=\"{colour}\" cx=\"14\" cy=\"6\" r=\"4\"/></svg> {players[s]}</li>"));
            }
            legend = Html.Of($"<ul class=\"legend\">{Html.Join(legendItems)}</ul>");
            var best = figures.ToDictionary(f => (f.Day, f.PlayerId), f => f.BestScore);
            table = Html.Of($"""
                <table class="figures"><caption>{t["teacher.plot.figures-students"]}</caption>
                <thead><tr><th scope="col">{t["teacher.plot.student"]}</th>{Html.Join(days.Select(d => Html.Of($"<th scope=\"col\" class=\"num\">{shortDays[d]}</th>")))}</tr></thead>
                <tbody>{Html.Join(players.Select(p => Html.Of($"<tr><th scope=\"row\">{p}</th>{Html.Join(days.Select(d => Html.Of($"<td class=\"num\">{(best.TryGetValue((d, p), out int b) ? b.ToString(CultureInfo.InvariantCulture) : "–")}</td>")))}</tr>")))}</tbody>
                </table>
                """);
        }

        string summary = t.Plain(mode == Median ? "teacher.plot.summary-median" : "teacher.plot.summary-lines", t.Catalogue.Count("teacher.plot.lesson-days", days.Length), longDays[days[0]], longDays[days[^1]]);
        return Html.Of($"""
            <div class="plotwrap">
            <figure class="plotfig">
            <svg class="plot" viewBox="0 0 {F(Width)} {F(Height)}" role="group" aria-label="{summary}" xmlns="http://www.w3.org/2000/svg">
            <title>{summary}</title>
            {Html.Join(parts)}
            </svg>
            <figcaption>{legend}</figcaption>
            </figure>
            <div class="scroll figures-wrap">{table}</div>
            </div>
            """);
    }

    /// <summary>The quantile <paramref name="q"/> of sorted values, interpolated between neighbours.</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double at = (sorted.Length - 1) * q;
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>The smallest of 1, 2, 2.5 or 5 times a power of ten that is at least <paramref name="v"/>.</summary>
    public static double NiceCeiling(double v)
    {
        double p = Math.Pow(10, Math.Floor(Math.Log10(v)));
        foreach (double m in new[] { 1, 2, 2.5, 5, 10 })
            if (m * p >= v) return m * p;
        return 10 * p;
    }

    // Days as the page's language writes them ("Jan 4", "4. Jan."; "Mon 2027-01-04", "Mo. 04.01.2027").
    private static string ShortDay(long day, PageText t) => TextFormat.DayMonth(new DateTimeOffset(LocalDays.Date(day).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero), t.Catalogue.Culture);

    private static string LongDay(long day, PageText t) => TextFormat.Day(new DateTimeOffset(LocalDays.Date(day).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero), t.Catalogue.Culture);

    private static string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
