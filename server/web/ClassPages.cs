/*
 * Answers the requests for one class's pages and CSV files, reading only. Each handler first finds
 * the class by teacher and id, then reads the chosen days from the request, asks ClassViews for
 * figures of that range and turns them into a page or a file. The private helpers below build the
 * tables, bars and links from figures already read and ask the database nothing. No state is kept
 * between requests: days, sort order, plot and page number travel in the query string, so each
 * link and form has to carry along what should last.
 */
using System.Globalization;
using System.Text;
using Dipole.Server.Storage;
using Microsoft.AspNetCore.Antiforgery;

namespace Dipole.Server.Web;

/// <summary>
/// One class's pages: its overview (students, the plot, where games end, what the class struggles with, the
/// molecules), the list of its games, one student's page and the CSV files, all for the days chosen (see
/// <see cref="Period"/>), all from figures the database sums up. The class is always looked up together with the
/// signed-in teacher. Changing the class and its roster is <see cref="ManagePages"/>.
/// </summary>
public static class ClassPages
{
    /// <summary>
    /// Both the size asked of the database and the divisor in Pager; the two must agree, or the
    /// page count would not fit the rows shown.
    /// </summary>
    public const int GamesPerPage = 50;
    /// <summary>
    /// Passed to the query as its limit, so the class page never holds more kinds than this.
    /// </summary>
    public const int StrugglesShown = 8;
    /// <summary>
    /// Limits the molecule bars in EndingsView, after the query; the list of ways a game ended is
    /// shown whole.
    /// </summary>
    public const int EndingsShown = 8;
    /// <summary>
    /// The limit of atom kinds on a student's page, passed to the same query as the class page's.
    /// </summary>
    public const int ReviewShown = 3;

    /// <summary>
    /// The handlers read the teacher's id from the request, so the group given here has to be one
    /// for signed-in teachers. The long constraint keeps an id that is not a number from matching
    /// these routes at all.
    /// </summary>
    public static void Map(RouteGroupBuilder teacher)
    {
        teacher.MapGet("/classes/{id:long}", ClassAsync);
        teacher.MapGet("/classes/{id:long}/games", GamesAsync);
        teacher.MapGet("/classes/{id:long}/student", StudentAsync);
        teacher.MapGet("/classes/{id:long}/students.csv", StudentsCsvAsync);
        teacher.MapGet("/classes/{id:long}/gradebook.csv", GradebookCsvAsync);
        teacher.MapGet("/classes/{id:long}/games.csv", GamesCsvAsync);
        ManagePages.Map(teacher);
    }

    // ---- the class ----

    private static async Task<IResult> ClassAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassEdits edits, ClassViews views, SchoolTime time, long id,
        string? sort, string? dir, string? plot)
    {
        // This must come before the views are asked: they take the class id alone, and only this
        // look-up ties the class to the teacher. Another teacher's class and one that does not
        // exist get the same answer.
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        if (c == null) return TeacherPages.NotFound(context);
        Period period = Period.Read(context.Request, time, PageText.For(context));
        // Whatever is not the median, an absent or unknown value included, becomes the students'
        // lines, so the code below meets just two modes.
        string mode = plot == ScorePlot.Median ? ScorePlot.Median : ScorePlot.Students;
        // The start of the day in the school's zone, not the server's; it goes to the query beside
        // the chosen range, for the figure of games played today.
        long today = LocalDays.StartOf(time.Today, time.Zone);

        // The views are separate aggregates, each on its own connection: asked at once, the page waits for the
        // slowest of them instead of their sum (both databases answer readers side by side). On the thread pool,
        // since SQLite's driver runs its "async" queries on the caller's thread.
        Task<IReadOnlyList<StudentFigures>> studentsAsked = Task.Run(() => views.StudentsAsync(id, period.Range, today));
        Task<IReadOnlyList<MoleculeFigures>> moleculesAsked = Task.Run(() => views.MoleculesAsync(id, period.Range));
        Task<IReadOnlyList<KindFigures>> strugglesAsked = Task.Run(() => views.StrugglesAsync(id, period.Range, StrugglesShown));
        Task<IReadOnlyList<(string Ending, int Games)>> endingsAsked = Task.Run(() => views.EndingsAsync(id, period.Range));
        // This and the settings take no range: they describe the class as a whole, whichever days
        // are chosen.
        Task<RefusedRegistrations> refusedAsked = Task.Run(() => edits.RefusedAsync(id));
        Task<ClassGameSettings?> settingsAsked = Task.Run(() => edits.SettingsAsync(id));
        // Every one awaited, so that a failing database's exception is observed on each, not only the first.
        await Task.WhenAll(studentsAsked, moleculesAsked, strugglesAsked, endingsAsked, refusedAsked, settingsAsked);
        // The tasks are all complete by now, so these awaits only hand over their results.
        IReadOnlyList<StudentFigures> students = ClassReport.Students(await studentsAsked);
        // Asked after the others because the number of days depends on how many students have
        // games in the range. With none of them the count is raised to 1, so DaysFor is never
        // given zero students.
        IReadOnlyList<DayFigures> days = await views.DaysAsync(id, period.Range, time.Zone, ScorePlot.DaysFor(mode, Math.Max(1, students.Count(s => s.Games > 0))));
        IReadOnlyList<MoleculeFigures> molecules = await moleculesAsked;
        IReadOnlyList<KindFigures> struggles = await strugglesAsked;
        IReadOnlyList<(string Ending, int Games)> endings = await endingsAsked;
        RefusedRegistrations refused = await refusedAsked;
        ClassGameSettings? settings = await settingsAsked;
        // Summed from the molecules' rows instead of a query of its own: rows of 5, 3 and 2 games
        // give 10. It is the whole that the shares in EndingsView are taken of, and the number in
        // the link to the games list.
        int games = molecules.Sum(m => m.Games);

        string link = $"/classes/{c.Id}";
        PageText t = PageText.For(context);
        // First and Last are read only when something was refused; the code relies on both being
        // set whenever Count is above zero.
        Html refusedNote = refused.Count == 0 ? Html.Empty : Html.Of($"""
            <p class="warn" id="refused" role="status">{t.Format("teacher.view.refused", Html.Of($"<strong>{t.Count("teacher.view.refused-count", refused.Count)}</strong>"), t.Count("teacher.view.refused-ids", refused.Students), time.When(refused.First!.Value, t), time.When(refused.Last!.Value, t))} <a href="{link}/manage#places">{t["teacher.view.more-places"]}</a></p>
            """);
        // The places and games under the title come from the class summary, which knows no period,
        // so they can differ from the figures further down. The filter is handed the plot only
        // when it is the median, since a missing plot already means the lines.
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">{t["teacher.classes.title"]}</a></p>
            <section class="card">
            <h1>{c.Name}</h1>
            <p class="bigcode">{t.Format("teacher.class.code", Html.Of($"<strong class=\"code\" id=\"class-code\">{c.Code}</strong>"))}</p>
            <p>{t.Format("teacher.class.places", c.Registered, c.Capacity, t.Count("teacher.class.games-played", c.Games))} · {SettingsLine(t, settings)}</p>
            {refusedNote}
            <p class="actions"><a href="{link}/manage">{t["teacher.view.change-link"]}</a></p>
            </section>
            {Filter(t, period, link, [("plot", mode == ScorePlot.Median ? mode : null), ("sort", sort), ("dir", dir)])}
            <section class="card">
            <h2>{t["teacher.class.students-title"]}</h2>
            {StudentTable(t, c, students, period, sort, dir, time)}
            <p class="downloads"><a href="{period.Link(link + "/students.csv")}" download>{t["teacher.class.download-students"]}</a> <a href="{period.Link(link + "/gradebook.csv")}" download>{t["teacher.view.download-gradebook"]}</a> <a href="{period.Link(link + "/games.csv")}" download>{t["teacher.class.download-games"]}</a></p>
            <p class="hint">{t["teacher.view.files-hint"]}</p>
            </section>
            <section class="card" id="plot">
            <h2>{t["teacher.view.plot-title"]}</h2>
            {PlotSwitch(t, period, link, mode, sort, dir)}
            {ScorePlot.Render(days, mode, t)}
            </section>
            <section class="card" id="endings">
            <h2>{t["teacher.view.endings-title"]}</h2>
            {EndingsView(t, molecules, endings, games)}
            </section>
            <section class="card" id="struggles">
            <h2>{t["teacher.view.struggles-title"]}</h2>
            {StrugglesView(t, struggles, t["teacher.view.struggles-none"])}
            </section>
            <section class="card" id="molecules">
            <h2>{t["teacher.view.molecules-title"]}</h2>
            {MoleculeTable(t, molecules)}
            <p><a href="{period.Link(link + "/games")}">{t.Format("teacher.view.every-game", games)}</a></p>
            </section>
            <p class="zone">{time.Note(t)}</p>
            <p><a class="danger" href="{link}/delete">{t["teacher.class.delete-link"]}</a></p>
            """);
        return TeacherPages.Page(context, antiforgery, c.Name, body, StatusCodes.Status200OK);
    }

    /// <summary>
    /// Null and all-off are different answers: null means the class has no settings of its own to
    /// show, while a record with each switch off and both percentages at 100 reads as all off. An
    /// attack speed of 80 with the waiting tutorial gives two entries, joined by the catalogue's
    /// separator.
    /// </summary>
    internal static string SettingsLine(PageText t, ClassGameSettings? s)
    {
        if (s == null) return t.Plain("teacher.settings.own");
        var on = new List<string>();
        if (s.ChemistMode) on.Add(t.Plain("teacher.settings.chemist-mode"));
        if (s.AttackSpeedPercent != 100) on.Add(t.Plain("teacher.settings.attack-speed", s.AttackSpeedPercent));
        if (s.MoreHealth) on.Add(t.Plain("teacher.settings.more-health"));
        if (s.TutorialWaits) on.Add(t.Plain("teacher.settings.tutorial-waits"));
        if (s.TextScalePercent != 100) on.Add(t.Plain("teacher.settings.text-scale", s.TextScalePercent));
        return on.Count == 0 ? t.Plain("teacher.settings.all-off") : t.Plain("teacher.settings.class-sets", string.Join(t.Plain("teacher.settings.separator"), on));
    }

    /// <summary>The form that chooses the days; <paramref name="hidden"/> are the page's other choices, kept.</summary>
    private static Html Filter(PageText t, Period period, string path, IEnumerable<(string Name, string? Value)> hidden)
    {
        // Marks the option whose value equals the period's key, so the form comes back showing the
        // days in force.
        static Html Option(string value, Html label, string chosen) =>
            value == chosen ? Html.Of($"<option value=\"{value}\" selected>{label}</option>") : Html.Of($"<option value=\"{value}\">{label}</option>");
        // A form sent with GET replaces the query string of its action with its own fields, so the
        // page's other choices would be lost unless they were fields too. Empty ones are left out:
        // with sort "best" and no dir, one hidden field is written.
        Html keep = Html.Join(hidden.Where(h => !string.IsNullOrEmpty(h.Value)).Select(h => Html.Of($"<input type=\"hidden\" name=\"{h.Name}\" value=\"{h.Value}\">")));
        // The page number is not among the fields, so choosing other days starts again at the
        // first page. A problem with the dates is shown along with the label of the days really in
        // use.
        return Html.Of($"""
            <section class="card filter">
            <form method="get" action="{path}" class="inline">
            {keep}
            <div><label for="period">{t["teacher.view.days"]}</label>
            <select id="period" name="period">{Option(Period.All, t["teacher.view.days-all"], period.Key)}{Option(Period.Today, t["teacher.view.days-today"], period.Key)}{Option(Period.Week, t["teacher.view.days-week"], period.Key)}{Option(Period.Dates, t["teacher.view.days-range"], period.Key)}</select></div>
            <div><label for="from">{t["teacher.view.from"]}</label><input id="from" name="from" type="date" value="{period.FromText}"></div>
            <div><label for="to">{t["teacher.view.to"]}</label><input id="to" name="to" type="date" value="{period.ToText}"></div>
            <button type="submit">{t["teacher.view.show"]}</button>
            </form>
            {TeacherPages.Notice(period.Problem, "error")}
            <p class="hint">{t.Format("teacher.view.showing", Html.Of($"<strong>{period.Label}</strong>"))}</p>
            </section>
            """);
    }

    private static Html PlotSwitch(PageText t, Period period, string path, string mode, string? sort, string? dir)
    {
        // Both values come from the query string as they were sent, so they are escaped; an
        // ampersand inside one would otherwise begin another parameter. With sort "best" and no
        // dir this is "&sort=best".
        string extra = (sort == null ? "" : "&sort=" + Uri.EscapeDataString(sort)) + (dir == null ? "" : "&dir=" + Uri.EscapeDataString(dir));
        // The fragment goes after the whole query and brings the reader back to the plot once the
        // page has loaded. The current choice stays a link and is marked for screen readers.
        Html Choice(string value, Html label) => value == mode
            ? Html.Of($"<a class=\"seg on\" aria-current=\"true\" href=\"{period.Link(path, "plot=" + value + extra)}#plot\">{label}</a>")
            : Html.Of($"<a class=\"seg\" href=\"{period.Link(path, "plot=" + value + extra)}#plot\">{label}</a>");
        return Html.Of($"<p class=\"switch\" role=\"group\" aria-label=\"{t["teacher.view.plot-switch"]}\">{Choice(ScorePlot.Students, t["teacher.view.plot-lines"])}{Choice(ScorePlot.Median, t["teacher.view.plot-median"])}</p>");
    }

    /// <summary>The columns of the students' table: the sort key, the catalogue key of the title, and whether it holds figures.</summary>
    private static readonly (string Key, string Title, bool Numeric)[] Columns =
    [
        ("id", "teacher.roster.student-id", false), ("games", "teacher.roster.games", true), ("best", "teacher.roster.best-score", true),
        ("level", "teacher.roster.highest-level", true), ("molecule", "teacher.roster.molecule-reached", false), ("broken", "teacher.roster.molecules-broken", true),
        ("time", "teacher.roster.time-played", true), ("shots", "teacher.view.first-shots-right", true), ("last", "teacher.roster.last-game", false),
        ("today", "teacher.view.played-today", true),
    ];

    /// <summary>
    /// Sorts in memory the rows already read. The keys in the switch are those of Columns; a key
    /// without a case would fall through to the order by ID.
    /// </summary>
    private static IEnumerable<StudentFigures> Sorted(IReadOnlyList<StudentFigures> rows, string key, bool descending)
    {
        // A missing figure counts as -1, or as the earliest date, and so stands below a real zero:
        // best scores of 40, none and 0 come out as none, 0, 40. First shots are ordered by the
        // share that was right, so 1 of 1 is above 9 of 10; the cast keeps that division from
        // being cut to whole numbers.
        IOrderedEnumerable<StudentFigures> o = key switch
        {
            "games" => rows.OrderBy(r => r.Games),
            "best" => rows.OrderBy(r => r.BestScore ?? -1),
            "level" => rows.OrderBy(r => r.HighestLevel ?? -1),
            "molecule" => rows.OrderBy(r => ClassReport.MoleculeTitle(r.MoleculeReached), StringComparer.OrdinalIgnoreCase),
            "broken" => rows.OrderBy(r => r.MoleculesBroken),
            "time" => rows.OrderBy(r => r.SecondsPlayed),
            "shots" => rows.OrderBy(r => r.FirstShots == 0 ? -1 : (double)r.FirstRight / r.FirstShots),
            "last" => rows.OrderBy(r => r.LastGame ?? DateTimeOffset.MinValue),
            "today" => rows.OrderBy(r => r.GamesToday),
            _ => rows.OrderBy(r => r.PlayerId, StringComparer.OrdinalIgnoreCase),
        };
        // Equal figures are ordered by ID without regard to case, then by exact characters, so
        // that "ab" and "AB" too have a fixed order and the table does not shuffle between
        // requests.
        IEnumerable<StudentFigures> sorted = o.ThenBy(r => r.PlayerId, StringComparer.OrdinalIgnoreCase).ThenBy(r => r.PlayerId, StringComparer.Ordinal);
        // Reversing the finished list turns the ties round as well: students A and B with five
        // games each stand as A, B ascending and as B, A descending.
        return descending ? sorted.Reverse() : sorted;
    }

    private static Html StudentTable(PageText t, ClassSummary c, IReadOnlyList<StudentFigures> students, Period period, string? sort, string? dir, SchoolTime time)
    {
        if (students.Count == 0)
            return Html.Of($"<p class=\"empty\">{t.Format("teacher.class.no-students", Html.Of($"<strong class=\"code\">{c.Code}</strong>"))}</p>");
        // An unknown or missing key becomes "id" here, so that the order of the rows and the
        // column marked as sorted agree.
        string key = Columns.Any(k => k.Key == sort) ? sort! : "id";
        // Only the exact word "desc" turns the order; anything else is ascending.
        bool descending = dir == "desc";
        string path = $"/classes/{c.Id}";
        Html headers = Html.Join(Columns.Select(col =>
        {
            // Decides where a click leads: sorted by games descending, the games header links to
            // ascending, while the best-score header links to descending.
            bool current = col.Key == key;
            // A first click on a figure puts the highest first; on a text, A first.
            string next = current ? (descending ? "asc" : "desc") : (col.Numeric || col.Key == "last" ? "desc" : "asc");
            // The words are those the aria-sort attribute knows; the arrow after the title says
            // the same to the eye.
            string aria = current ? (descending ? "descending" : "ascending") : "none";
            string mark = current ? (descending ? " ▼" : " ▲") : "";
            return Html.Of($"<th scope=\"col\" aria-sort=\"{aria}\"{(col.Numeric ? Html.Trusted(" class=\"num\"") : Html.Empty)}><a href=\"{period.Link(path, $"sort={col.Key}&dir={next}")}\">{t[col.Title]}{mark}</a></th>");
        }));
        // The cells are written out in the order of Columns, so a column added there needs its
        // cell here, at the same place, and its case in Sorted. A student without a roster entry
        // keeps a row and gets a tag. IDs are escaped in the link, since they stand in a query
        // string.
        Html rows = Html.Join(Sorted(students, key, descending).Select(s => Html.Of($"""
            <tr><th scope="row"><a href="{period.Link(path + "/student", "p=" + Uri.EscapeDataString(s.PlayerId))}">{s.PlayerId}</a>{(s.OnRoster ? Html.Empty : Html.Of($" <span class=\"tag\" title=\"{t["teacher.class.not-on-roster-why"]}\">{t["teacher.class.not-on-roster"]}</span>"))}</th>
            <td class="num">{s.Games}</td><td class="num best">{TeacherPages.Dash(s.BestScore)}</td><td class="num">{TeacherPages.Dash(s.HighestLevel)}</td>
            <td>{(s.MoleculeReached.Length == 0 ? "–" : t.Molecule(ClassReport.MoleculeTitle(s.MoleculeReached)))}</td><td class="num">{s.MoleculesBroken}</td>
            <td class="num">{ClassReport.Duration(s.SecondsPlayed)}</td><td class="num">{Right(s.FirstRight, s.FirstShots)}</td>
            <td>{(s.LastGame is { } last ? time.When(last, t) : "–")}</td><td class="num">{(s.GamesToday == 0 ? Html.Of($"–") : Html.Of($"<span class=\"today\">{t.Format("teacher.view.today-yes", s.GamesToday)}</span>"))}</td></tr>
            """)));
        return Html.Of($"""
            <div class="scroll"><table id="roster">
            <thead><tr>{headers}</tr></thead>
            <tbody>{rows}</tbody>
            </table></div>
            <p class="hint">{t["teacher.view.sort-hint"]}</p>
            """);
    }

    /// <summary>"7 of 9 (78%)", or a dash without first shots.</summary>
    internal static string Right(int right, int shots) =>
        shots == 0 ? "–" : string.Create(CultureInfo.InvariantCulture, $"{right} of {shots} ({Math.Round(100.0 * right / shots)}%)");

    private static Html EndingsView(PageText t, IReadOnlyList<MoleculeFigures> molecules, IReadOnlyList<(string Ending, int Games)> endings, int games)
    {
        // Has to come before the rest: Max throws on an empty list, and past this point at least
        // one molecule has a game, so the divisions by most and by games are never by zero.
        if (games == 0) return Html.Of($"<p class=\"empty\">{t["teacher.view.no-games"]}</p>");
        // The scale of the bars, taken over all molecules and not just those shown. Of 25 games,
        // 20 at one molecule and 5 at another give bars 100 and 25 wide, but shares of 80% and
        // 20%.
        int most = molecules.Max(m => m.Games);
        // Takes the first molecules in the order the query returned them. The shares are still of
        // all games, so with more molecules than are shown they add up to less than 100%.
        Html bars = Html.Join(molecules.Take(EndingsShown).Select(m => Html.Of($"""
            <li><span class="bar-name">{t.Molecule(ClassReport.MoleculeTitle(m.MoleculeName))} <span class="muted">{t.Format("teacher.view.level-in-brackets", m.Level)}</span></span>
            <svg class="bar" viewBox="0 0 100 10" preserveAspectRatio="none" aria-hidden="true"><rect width="{F(100.0 * m.Games / most)}" height="10"/></svg>
            <span class="bar-value">{t.Count("teacher.view.games", m.Games)} · {Percent(m.Games, games)} · {t.Count("teacher.view.students", m.Students)}</span></li>
            """)));
        Html how = Html.Join(endings.Select(e => Html.Of($"<li>{t[ClassReport.EndingKey(e.Ending)]}: <strong>{e.Games}</strong></li>")));
        return Html.Of($"""
            <p>{t["teacher.view.endings-text"]}</p>
            <ol class="bars">{bars}</ol>
            <p class="muted">{t.Format("teacher.view.endings-how", t.Count("teacher.view.games", games))}</p>
            <ul class="endings">{how}</ul>
            """);
    }

    /// <summary>
    /// The caller supplies the text for an empty list, as its meaning depends on the page. The
    /// share is the like-charge shots out of the first shots at that kind: 3 of 12 reads 25%.
    /// </summary>
    internal static Html StrugglesView(PageText t, IReadOnlyList<KindFigures> kinds, Html empty)
    {
        if (kinds.Count == 0) return Html.Of($"<p class=\"empty\">{empty}</p>");
        Html rows = Html.Join(kinds.Select(k => Html.Of($"""
            <tr><th scope="row">{k.Kind}</th><td class="num">{k.LikeCharge}</td><td class="num">{k.FirstShots}</td><td class="num">{Percent(k.LikeCharge, k.FirstShots)}</td><td class="num">{t.Format("teacher.view.n-of-m", k.StudentsWrong, k.Students)}</td></tr>
            """)));
        return Html.Of($"""
            <p>{t["teacher.view.struggles-text"]}</p>
            <div class="scroll"><table id="struggles-table">
            <thead><tr><th scope="col">{t["teacher.view.atom-kind"]}</th><th scope="col" class="num">{t["teacher.view.like-charge"]}</th><th scope="col" class="num">{t["teacher.view.first-shots"]}</th><th scope="col" class="num">{t["teacher.view.share"]}</th><th scope="col" class="num">{t["teacher.classes.students"]}</th></tr></thead>
            <tbody>{rows}</tbody>
            </table></div>
            """);
    }

    internal static Html MoleculeTable(PageText t, IReadOnlyList<MoleculeFigures> molecules)
    {
        if (molecules.Count == 0) return Html.Of($"<p class=\"empty\">{t["teacher.view.no-games"]}</p>");
        // Ordered anew by level and then name for reading down the table; the list itself stays in
        // the query's order, which EndingsView goes by.
        Html rows = Html.Join(molecules.OrderBy(m => m.Level).ThenBy(m => m.MoleculeName, StringComparer.Ordinal).Select(m => Html.Of($"""
            <tr><th scope="row">{t.Molecule(ClassReport.MoleculeTitle(m.MoleculeName))}</th><td class="num">{m.Level}</td><td class="num">{m.Games}</td><td class="num">{m.Students}</td>
            <td class="num">{m.Deaths}</td><td class="num">{m.Left}</td><td class="num">{m.Victories}</td><td class="num">{F(m.MeanScore)}</td><td class="num">{m.BestScore}</td></tr>
            """)));
        return Html.Of($"""
            <div class="scroll"><table id="molecule-table">
            <thead><tr><th scope="col">{t["teacher.view.molecule"]}</th><th scope="col" class="num">{t["teacher.view.level"]}</th><th scope="col" class="num">{t["teacher.view.ended-here"]}</th><th scope="col" class="num">{t["teacher.classes.students"]}</th>
            <th scope="col" class="num">{t["teacher.ending.death"]}</th><th scope="col" class="num">{t["teacher.view.left"]}</th><th scope="col" class="num">{t["teacher.ending.victory"]}</th><th scope="col" class="num">{t["teacher.view.mean-score"]}</th><th scope="col" class="num">{t["teacher.roster.best-score"]}</th></tr></thead>
            <tbody>{rows}</tbody>
            </table></div>
            """);
    }

    // ---- the games list ----

    private static async Task<IResult> GamesAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassViews views, SchoolTime time, long id, int? page)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        if (c == null) return TeacherPages.NotFound(context);
        Period period = Period.Read(context.Request, time, PageText.For(context));
        // Pages are counted from 1 in the address and from 0 in here: no number, 0 and 1 all mean
        // the first page, and 3 becomes 2.
        int p = Math.Max(0, (page ?? 1) - 1);
        (IReadOnlyList<GameLine> games, int total) = await views.GamesAsync(id, period.Range, p, GamesPerPage);
        string path = $"/classes/{c.Id}";
        PageText t = PageText.For(context);
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">{t["teacher.classes.title"]}</a> › <a href="{period.Link(path)}">{c.Name}</a></p>
            <section class="card">
            <h1>{t.Format("teacher.view.games-of", c.Name)}</h1>
            <p>{t.Format("teacher.view.games-count", period.Label, t.Count("teacher.view.games", total))}</p>
            {GameTable(t, games, withStudent: true, path, period, time)}
            {Pager(t, period, path + "/games", "", p, total)}
            </section>
            <p class="zone">{time.Note(t)}</p>
            """);
        return TeacherPages.Page(context, antiforgery, t.Plain("teacher.view.games-of", c.Name), body, StatusCodes.Status200OK);
    }

    /// <summary>
    /// Serves the class's list and the student's page; on the latter the ID would be the same in
    /// each row, so the caller turns that column off.
    /// </summary>
    private static Html GameTable(PageText t, IReadOnlyList<GameLine> games, bool withStudent, string classPath, Period period, SchoolTime time)
    {
        if (games.Count == 0) return Html.Of($"<p class=\"empty\">{t["teacher.view.no-games"]}</p>");
        // The heading and the cell in each row hang on the same flag; testing it in only one of
        // the two would shift the columns against their titles.
        Html student = withStudent ? Html.Of($"<th scope=\"col\">{t["teacher.roster.student-id"]}</th>") : Html.Empty;
        Html rows = Html.Join(games.Select(g => Html.Of($"""
            <tr><th scope="row">{time.When(g.ReceivedAt, t)}</th>{(withStudent ? Html.Of($"<td><a href=\"{period.Link(classPath + "/student", "p=" + Uri.EscapeDataString(g.PlayerId))}\">{g.PlayerId}</a></td>") : Html.Empty)}
            <td class="num best">{g.Score}</td><td>{t.Format("teacher.view.level-molecule", g.Level, ClassReport.MoleculeTitle(g.MoleculeName))}</td><td class="ending">{t[ClassReport.EndingKey(g.Ending)]}</td>
            <td class="num">{Right(g.FirstRight, g.FirstShots)}</td><td class="num">{ClassReport.Duration(g.TimePlayed)}</td></tr>
            """)));
        return Html.Of($"""
            <div class="scroll"><table id="games">
            <thead><tr><th scope="col">{t["teacher.view.date"]}</th>{student}<th scope="col" class="num">{t["teacher.view.score"]}</th><th scope="col">{t["teacher.view.level-molecule-title"]}</th><th scope="col">{t["teacher.view.how-ended"]}</th><th scope="col" class="num">{t["teacher.view.first-shots-right"]}</th><th scope="col" class="num">{t["teacher.view.time"]}</th></tr></thead>
            <tbody>{rows}</tbody>
            </table></div>
            """);
    }

    /// <summary>
    /// Takes the page counted from 0 and the other parameters its links must keep: none for the
    /// class's list, the student's ID for a student's page.
    /// </summary>
    private static Html Pager(PageText t, Period period, string path, string query, int page, int total)
    {
        // Division rounded up: 100 games give 149 / 50 = 2 pages, 101 give 150 / 50 = 3. No games
        // would give 0, raised to 1, and a single page needs no pager.
        int pages = Math.Max(1, (total + GamesPerPage - 1) / GamesPerPage);
        if (pages == 1) return Html.Empty;
        // Goes back to counting from 1 for the address, and drops an empty query so that no stray
        // ampersand is left: Q(1) is "page=2" for the class and "p=ann&page=2" for a student
        // called ann.
        string Q(int n) => string.Join('&', new[] { query, "page=" + (n + 1).ToString(CultureInfo.InvariantCulture) }.Where(x => x.Length > 0));
        Html previous = page > 0 ? Html.Of($"<a rel=\"prev\" href=\"{period.Link(path, Q(page - 1))}\">{t["teacher.view.newer"]}</a>") : Html.Empty;
        // With 3 pages the last has the number 2 in here, and 2 + 1 is not below 3, so no further
        // link is offered.
        Html next = page + 1 < pages ? Html.Of($"<a rel=\"next\" href=\"{period.Link(path, Q(page + 1))}\">{t["teacher.view.older"]}</a>") : Html.Empty;
        return Html.Of($"<nav class=\"pager\" aria-label=\"{t["teacher.view.pages"]}\">{previous}<span>{t.Format("teacher.view.page", page + 1, pages)}</span>{next}</nav>");
    }

    // ---- one student ----

    private static async Task<IResult> StudentAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassViews views, SchoolTime time, long id, string? p, int? page)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        // A request without a student is answered like one for an unknown class, before a query is
        // run with no ID to narrow it.
        if (c == null || string.IsNullOrEmpty(p)) return TeacherPages.NotFound(context);
        Period period = Period.Read(context.Request, time, PageText.For(context));
        long today = LocalDays.StartOf(time.Today, time.Zone);
        // The ID narrows the query to that student, and SingleOrDefault expects one row at most:
        // none gives null and the message below, more than one would throw.
        StudentFigures? s = (await views.StudentsAsync(id, period.Range, today, p)).SingleOrDefault();
        if (s == null) return TeacherPages.MessagePage(context, "teacher.not-found.title", "teacher.view.no-such-student", StatusCodes.Status404NotFound);
        int n = Math.Max(0, (page ?? 1) - 1);
        (IReadOnlyList<GameLine> games, int total) = await views.GamesAsync(id, period.Range, n, GamesPerPage, p);
        // A single student is drawn as one line, so the plot may use the full number of days,
        // where the class page works out a limit from its number of students. These queries run
        // one after another.
        IReadOnlyList<DayFigures> days = await views.DaysAsync(id, period.Range, time.Zone, ScorePlot.MaxDays, p);
        IReadOnlyList<KindFigures> review = await views.StrugglesAsync(id, period.Range, ReviewShown, p);
        IReadOnlyList<MoleculeFigures> ended = await views.MoleculesAsync(id, period.Range, p);
        string path = $"/classes/{c.Id}";
        // Escaped once here, for the pager's links; the queries above are given the ID as it came.
        string query = "p=" + Uri.EscapeDataString(p);
        PageText t = PageText.For(context);

        // The empty text is only for a student with neither kinds nor molecules. With games but no
        // kinds to review, the list has the molecule's line and then the one saying there are
        // none. The first molecule is whichever the query put first, and it is read only after the
        // count is checked.
        Html reviewList = review.Count == 0 && ended.Count == 0
            ? Html.Of($"<p class=\"empty\">{t["teacher.view.nothing-yet"]}</p>")
            : Html.Of($"""
                <ul class="review">
                {Html.Join(review.Select(k => Html.Of($"<li>{t.Format("teacher.view.review-kind", Html.Of($"<strong>{k.Kind}</strong>"), k.LikeCharge, k.FirstShots, Percent(k.LikeCharge, k.FirstShots))}</li>")))}
                {(ended.Count == 0 ? Html.Empty : Html.Of($"<li>{t.Format("teacher.view.review-molecule", Html.Of($"<strong>{ClassReport.MoleculeTitle(ended[0].MoleculeName)}</strong>"), ended[0].Level, ended[0].Games, total)}</li>"))}
                {(review.Count == 0 ? Html.Of($"<li>{t["teacher.view.review-none"]}</li>") : Html.Empty)}
                </ul>
                """);
        // The filter has to carry the student's ID: without it, choosing other days would lead to
        // the not-found page.
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">{t["teacher.classes.title"]}</a> › <a href="{period.Link(path)}">{c.Name}</a></p>
            <section class="card">
            <h1>{s.PlayerId}</h1>
            <p>{(s.OnRoster ? t["teacher.view.on-roster"] : t["teacher.view.not-on-roster"])} · {t.Format("teacher.view.student-summary", period.Label, t.Count("teacher.view.games", s.Games), TeacherPages.Dash(s.BestScore), TeacherPages.Dash(s.HighestLevel), Right(s.FirstRight, s.FirstShots), ClassReport.Duration(s.SecondsPlayed))}{(s.GamesToday > 0 ? Html.Of($" · {t.Format("teacher.view.played-today-n", s.GamesToday)}") : Html.Empty)}</p>
            </section>
            {Filter(t, period, path + "/student", [("p", p)])}
            <section class="card" id="review">
            <h2>{t["teacher.view.review-title"]}</h2>
            {reviewList}
            </section>
            <section class="card" id="progress">
            <h2>{t["teacher.view.progress-title"]}</h2>
            {ScorePlot.Render(days, ScorePlot.Students, t)}
            </section>
            <section class="card">
            <h2>{t["teacher.roster.games"]}</h2>
            {GameTable(t, games, withStudent: false, path, period, time)}
            {Pager(t, period, path + "/student", query, n, total)}
            </section>
            <p class="zone">{time.Note(t)}</p>
            """);
        return TeacherPages.Page(context, antiforgery, s.PlayerId + " · " + c.Name, body, StatusCodes.Status200OK);
    }

    // ---- files ----

    private static async Task<IResult> StudentsCsvAsync(HttpContext context, ClassStore store, ClassViews views, SchoolTime time, long id)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        // The files answer a bare 404, without the page that the other handlers show.
        if (c == null) return Results.NotFound();
        Period period = Period.Read(context.Request, time, PageText.For(context));
        // The same figures as in the class page's table for these days, but in the order
        // ClassReport.Students gives; the sort chosen on the page plays no part.
        var rows = ClassReport.Students(await views.StudentsAsync(id, period.Range, LocalDays.StartOf(time.Today, time.Zone)));
        return TeacherPages.CsvFile(context, Csv.Students(rows, time), $"dipole-{c.Code}-students.csv");
    }

    private static async Task<IResult> GradebookCsvAsync(HttpContext context, ClassStore store, ClassViews views, SchoolTime time, long id)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        if (c == null) return Results.NotFound();
        Period period = Period.Read(context.Request, time, PageText.For(context));
        // The same rows as in the students' file; only the writer and the file's name differ.
        var rows = ClassReport.Students(await views.StudentsAsync(id, period.Range, LocalDays.StartOf(time.Today, time.Zone)));
        return TeacherPages.CsvFile(context, Csv.Gradebook(rows, time), $"dipole-{c.Code}-gradebook.csv");
    }

    private static async Task<IResult> GamesCsvAsync(HttpContext context, ClassStore store, ClassViews views, SchoolTime time, long id)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        if (c == null) return Results.NotFound();
        Period period = Period.Read(context.Request, time, PageText.For(context));
        var sb = new StringBuilder();
        // Written once, before the loop, so a class without games still gets a file with its
        // headings.
        Csv.GamesHeader(sb);
        // Page by page, the oldest game first, so the rows are never all read at once before writing.
        const int chunk = 1000;
        // A page shorter than the chunk is the last. 2500 games are read as 1000, 1000 and 500;
        // 2000 take a third, empty read that adds no rows. With the oldest first, a game arriving
        // meanwhile belongs at the end and does not shift the pages already read.
        for (int page = 0; ; page++)
        {
            (IReadOnlyList<GameLine> games, _) = await views.GamesAsync(id, period.Range, page, chunk, oldestFirst: true);
            Csv.Games(sb, games, time);
            if (games.Count < chunk) break;
        }
        return TeacherPages.CsvFile(context, sb.ToString(), $"dipole-{c.Code}-games.csv");
    }

    /// <summary>
    /// Nothing out of nothing is a dash, not 0%. Multiplying by 100.0 first keeps the fraction
    /// until the rounding: 2 of 3 gives 67%.
    /// </summary>
    private static string Percent(int part, int whole) =>
        whole == 0 ? "–" : (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// One decimal at most, and none when it is zero: 12.34 gives "12.3", 12.0 gives "12". The
    /// invariant culture writes a point, which the width of an SVG bar needs whatever the server's
    /// language.
    /// </summary>
    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
