/*
 * Tests the calculations and renderers behind the teacher's page on hand-made records, with no
 * server or database. Small builders make games, student rows and day figures, which go straight
 * into ClassReport, Csv, ScorePlot, SchoolTime, LocalDays or Html; the results are compared with
 * literals. Days are whole numbers throughout: 20514 is Monday 2026-03-02, the day of T0. One test
 * swaps the current culture and has to put it back.
 */
namespace Dipole.Tests.Server;

using Dipole.Server.Storage;
using Dipole.Server.Web;

/// <summary>The figures, the CSV cells, the times and the plot of the teacher's page.</summary>
public sealed class ClassReportTests
{
    private static readonly DateTimeOffset T0 = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    private static readonly SchoolTime Utc = new("UTC");

    private static readonly PageText English = new(Dipole.Texts.Catalogues.ForAcceptLanguage(""));

    /// <summary>
    /// Takes the level from ClassReport.LevelReached, so level and defeated count cannot contradict
    /// each other: 3 defeated gives level 1.
    /// </summary>
    private static GameLine Game(string player, int defeated, int score, string molecule = "Water", double seconds = 60, int minutes = 0) =>
        new(0, player, T0.AddMinutes(minutes), "x", score, ClassReport.LevelReached(defeated), molecule, defeated, "death", seconds, 0, 0);

    /// <summary>
    /// With zero games the best score, level and last game are null and the molecule is empty, as
    /// for a student who registered but has not played.
    /// </summary>
    private static StudentFigures Student(string id, int games) =>
        new(id, true, games, games == 0 ? null : 100, games == 0 ? null : 1, games == 0 ? "" : "Water", 0, 0, games == 0 ? null : T0, 0, 0, 0, 0);

    private static DayFigures Day(long day, string player, int best) => new(day, player, 1, best, best);

    private static int Count(string text, string part) => text.Split(part).Length - 1;

    /// <summary>
    /// The rows sit on both sides of a step: 9 to 10 leaves level 1 and 69 to 70 enters level 8.
    /// The last row shows the cap, since 500 defeated would otherwise give level 51.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(69, 7)]
    [InlineData(70, 8)]
    [InlineData(500, 8)]
    public void The_level_reached_counts_ten_molecules_a_level_up_to_the_last(int defeated, int level) =>
        Assert.Equal(level, ClassReport.LevelReached(defeated));

    /// <summary>
    /// An ending is cut when the name closes with the whole of it and something remains: _S, _SP
    /// and _BS go, while Gas_Sx keeps its tail.
    /// </summary>
    [Theory]
    [InlineData("Water_S", "Water")]
    [InlineData("Benzene_SP", "Benzene")]
    [InlineData("Caffeine_BS", "Caffeine")]
    [InlineData("Hydrogen peroxide", "Hydrogen peroxide")] // a name without the model's ending stays
    [InlineData("_S", "_S")] // nothing would be left
    [InlineData("Gas_Sx", "Gas_Sx")]
    [InlineData("", "")]
    public void A_molecule_is_named_without_the_models_ending_on_the_page_and_in_the_csv(string stored, string shown)
    {
        Assert.Equal(shown, ClassReport.MoleculeTitle(stored));
        var sb = new System.Text.StringBuilder();
        Csv.Games(sb, [Game("S1", 3, 150, stored)], Utc);
        Assert.Contains("," + shown + ",", sb.ToString(), StringComparison.Ordinal);
        Assert.Contains("," + shown + ",", Csv.Students([Student("S1", 1) with { MoleculeReached = stored }], Utc), StringComparison.Ordinal);
    }

    [Fact]
    public void A_student_registered_under_the_ascii_form_of_their_id_is_one_student_with_their_real_id()
    {
        // The game sends the registration in ASCII and the records in UTF-8.
        StudentFigures[] figures = [Student("Zo?", 0), Student("J?rg", 0), Student("Zoë", 1) with { OnRoster = false }, Student("Zoé", 1) with { OnRoster = false }];
        // Zo? fits both Zoë and Zoé, but one registration counts for one student. Zoë, first in
        // the input, takes it and joins the roster; Zoé stays off it. J?rg has no games to match
        // and keeps its ASCII form.
        IReadOnlyList<StudentFigures> rows = ClassReport.Students(figures);

        Assert.Equal(new[] { ("J?rg", true, 0), ("Zoé", false, 1), ("Zoë", true, 1) }, rows.Select(r => (r.PlayerId, r.OnRoster, r.Games)));
    }

    /// <summary>
    /// The apostrophe goes in front of the raw value and the quotes go round the result, so a cell
    /// needing both has the apostrophe inside the quotes. Blanks and invisible characters ahead of
    /// a formula sign are looked past, yet a blank before plain text, as in the S17 row, adds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("S17", "S17")]
    [InlineData("=1+1", "'=1+1")]
    [InlineData("+49 123", "'+49 123")]
    [InlineData("-2", "'-2")]
    [InlineData("@SUM(A1)", "'@SUM(A1)")]
    [InlineData("\tcmd", "'\tcmd")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("=A1,\"x\"", "\"'=A1,\"\"x\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("", "")]
    [InlineData(" =1+1", "' =1+1")]
    [InlineData("\u00A0=1+1", "'\u00A0=1+1")]
    [InlineData("\u200B=1+1", "'\u200B=1+1")]
    [InlineData("\uFEFF=1+1", "'\uFEFF=1+1")]
    [InlineData("\n=1+1", "\"'\n=1+1\"")]
    [InlineData(" \u200B\t@SUM(A1)", "' \u200B\t@SUM(A1)")]
    [InlineData("|calc", "'|calc")]
    [InlineData(" S17", " S17")]
    [InlineData("a|b", "a|b")]
    public void A_csv_text_cell_cannot_start_a_formula_and_is_quoted_when_it_holds_a_separator(string value, string cell) =>
        Assert.Equal(cell, Csv.Text(value));

    [Fact]
    public void The_plot_has_a_point_per_student_and_lesson_day_that_takes_the_focus_and_leaves_out_days_without_play()
    {
        // Monday, Tuesday, then the Monday two weeks later: three lesson days, one gap.
        DayFigures[] days = [Day(20514, "<b>x</b>", 120), Day(20514, "S2", 480), Day(20515, "S2", 300), Day(20528, "<b>x</b>", 200), Day(20528, "S2", 100)];

        string svg = ScorePlot.Render(days, ScorePlot.Students, English).ToString();

        Assert.Equal(5, Count(svg, "<circle class=\"pt\" tabindex=\"0\""));
        Assert.Contains("&lt;b&gt;x&lt;/b&gt;, Mon 2026-03-02: best 120, 1 game", svg, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>", svg, StringComparison.Ordinal);
        Assert.Equal(2, Count(svg, "<polyline class=\"line\""));
        Assert.Equal(2, Count(svg, "<li><svg")); // a legend entry per student
        // The gap lies between the last two lesson days: 20528 - 20515 - 1 = 12.
        Assert.Contains("12 days without play", svg, StringComparison.Ordinal);
        Assert.Contains("Best score of the day", svg, StringComparison.Ordinal);
        Assert.Contains("<table class=\"figures\"", svg, StringComparison.Ordinal);
        // 480 points: gridlines every 200 up to 600.
        Assert.Equal(new[] { "0", "200", "400", "600" }, System.Text.RegularExpressions.Regex.Matches(svg, "text-anchor=\"end\">([0-9.]+)</text>").Select(m => m.Groups[1].Value));
        // Three lesson days take three even steps, whatever the calendar says; two students' points on one day stand apart.
        double[] xs = System.Text.RegularExpressions.Regex.Matches(svg, "aria-label=\"S2, [^\"]*\" fill=\"[^\"]*\" cx=\"([0-9.]+)\"").Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(3, xs.Length);
        // The first step spans 1 calendar day and the second 13, yet both must be equally wide;
        // the final argument compares to one decimal place.
        Assert.Equal(xs[1] - xs[0], xs[2] - xs[1], 1);
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(svg, "Mon 2026-03-02: best [^\"]*\" fill=\"[^\"]*\" cx=\"([0-9.]+)\"").Select(m => m.Groups[1].Value).Distinct().Count());

        string median = ScorePlot.Render(days, ScorePlot.Median, English).ToString();
        Assert.Equal(3, Count(median, "class=\"pt median-pt\" tabindex=\"0\""));
        // Monday's scores are 120 and 480, so the median is 300. The quartiles are interpolated
        // over the 360 between them: 120 + 90 = 210 and 480 - 90 = 390.
        Assert.Contains("Mon 2026-03-02: median 300, middle half 210 to 390, 2 students, 2 games", median, StringComparison.Ordinal);
        Assert.Contains("<polygon class=\"band\"", median, StringComparison.Ordinal);
        Assert.Contains("No games in these days", ScorePlot.Render([], ScorePlot.Students, English).ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, ScorePlot.MaxDays)]
    [InlineData(30, 13)]
    [InlineData(500, 5)]
    public void The_plot_asks_for_fewer_days_the_more_lines_it_draws(int lines, int days)
    {
        Assert.Equal(days, ScorePlot.DaysFor(ScorePlot.Students, lines));
        Assert.Equal(ScorePlot.MaxDays, ScorePlot.DaysFor(ScorePlot.Median, lines));
    }

    /// <summary>
    /// Most rows sit where the UTC date and the school's date or offset part: 22:30Z on 24 October
    /// is already the 25th in Berlin, and 03:00Z on 3 March is still the 2nd in New York.
    /// </summary>
    [Theory]
    [InlineData("Europe/Berlin", "2026-03-29T00:30:00Z", "2026-03-29T01:30:00+01:00", 20541)] // before the change to summer time
    [InlineData("Europe/Berlin", "2026-03-29T01:30:00Z", "2026-03-29T03:30:00+02:00", 20541)]
    [InlineData("Europe/Berlin", "2026-10-24T22:30:00Z", "2026-10-25T00:30:00+02:00", 20751)]
    [InlineData("America/New_York", "2026-03-03T03:00:00Z", "2026-03-02T22:00:00-05:00", 20514)]
    [InlineData("Asia/Kolkata", "2026-03-02T19:00:00Z", "2026-03-03T00:30:00+05:30", 20515)]
    [InlineData("UTC", "2026-03-02T23:59:59Z", "2026-03-02T23:59:59+00:00", 20514)]
    public void A_moment_is_written_with_the_schools_offset_and_falls_on_the_schools_day(string zone, string utc, string iso, long day)
    {
        var time = new SchoolTime(zone);
        DateTimeOffset t = DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(iso, time.Iso(t));
        Assert.Equal(day, LocalDays.DayOf(t.ToUnixTimeMilliseconds(), time.Zone));
        // A day includes its start and excludes the start of the next. The end comes from
        // StartOf(day + 1), not from adding 24 hours, because 29 March 2026 has 23 hours in
        // Berlin.
        Assert.True(LocalDays.StartOf(day, time.Zone) <= t.ToUnixTimeMilliseconds() && t.ToUnixTimeMilliseconds() < LocalDays.StartOf(day + 1, time.Zone));
    }

    [Fact]
    public void The_csv_files_read_the_same_in_every_locale_whatever_the_servers_culture()
    {
        // Restored in the finally block even when an assertion throws; otherwise later code on
        // this thread could format with a decimal comma.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // A culture that writes a decimal comma and groups thousands with a point, as de-DE does.
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        comma.DateTimeFormat.DateSeparator = ".";
        System.Globalization.CultureInfo.CurrentCulture = comma;
        try
        {
            var berlin = new SchoolTime("Europe/Berlin");
            // 1234.6 seconds are 20.577 minutes, so the cell must read 20.58 with a point; 12500
            // must stay without a group separator.
            StudentFigures s = Student("S1", 2) with { BestScore = 12500, SecondsPlayed = 1234.6, LastGame = T0, FirstShots = 10, FirstRight = 7, AnswersRight = 9 };
            Assert.Equal("S1,yes,2,12500,1,Water,0,20.58,2026-03-02T10:00:00+01:00,10,7\r\n", Csv.Students([s], berlin).Split("\r\n", 2)[1]);
            Assert.Equal("Student ID,Best score,Games,Answers right,Last played\r\nS1,12500,2,9,2026-03-02T10:00:00+01:00\r\n", Csv.Gradebook([s], berlin));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The expected values are 1, 2, 2.5 or 5 times a power of ten: 1450 goes up to 2000, but 2100
    /// to 2500. A maximum that is already round, 10, stays.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(11, 20)]
    [InlineData(480, 500)]
    [InlineData(1450, 2000)]
    [InlineData(2100, 2500)]
    public void The_top_of_the_score_axis_is_a_round_number(double max, double top) => Assert.Equal(top, ScorePlot.NiceCeiling(max));

    [Fact]
    public void Every_value_put_in_html_is_encoded_unless_it_is_html_itself()
    {
        string text = "<i>\"&'";
        // Being of type Html and not string, this is inserted below as it stands. Encoded twice,
        // its ampersands would be escaped again and the em element would show as text.
        Html inner = Html.Of($"<em>{text}</em>");
        Assert.Equal("<p title=\"&lt;i&gt;&quot;&amp;&#x27;\"><em>&lt;i&gt;&quot;&amp;&#x27;</em>42</p>", Html.Of($"<p title=\"{text}\">{inner}{42}</p>").ToString());
    }
}
