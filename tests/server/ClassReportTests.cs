namespace Dipole.Tests.Server;

using Dipole.Server.Storage;
using Dipole.Server.Web;

/// <summary>The figures, the CSV cells and the plot of the teacher's page.</summary>
public sealed class ClassReportTests
{
    private static readonly DateTimeOffset T0 = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    private static StoredGame Game(string player, int defeated, int score, string molecule = "Water", double seconds = 60, int minutes = 0) =>
        new(0, player, "x", seconds, molecule, defeated, score, T0.AddMinutes(minutes));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(69, 7)]
    [InlineData(70, 8)]
    [InlineData(500, 8)]
    public void The_level_reached_counts_ten_molecules_a_level_up_to_the_last(int defeated, int level) =>
        Assert.Equal(level, ClassReport.LevelReached(defeated));

    [Fact]
    public void Each_student_gets_their_own_figures_and_ids_that_played_unregistered_are_listed_too()
    {
        RosterEntry[] roster = [new("b17", T0), new("A2", T0), new("idle", T0)];
        StoredGame[] games =
        [
            Game("b17", 4, 200, "Water", 95.5, 1),
            Game("b17", 23, 1450, "Ammonia", 300, 2),
            Game("b17", 23, 900, "Methane", 10, 3), // as far, later: its molecule is the one reached
            Game("A2", 0, 0, "HF", 9.5, 4),
            Game("changed-id", 12, 600, "Ozone", 100, 5),
        ];

        IReadOnlyList<StudentRow> rows = ClassReport.Students(roster, games);

        Assert.Equal(new[] { "A2", "b17", "changed-id", "idle" }, rows.Select(r => r.PlayerId));
        Assert.Equal(new StudentRow("b17", true, 3, 1450, 3, "Methane", 50, 405.5, T0.AddMinutes(3)), rows[1]);
        Assert.Equal(new StudentRow("A2", true, 1, 0, 1, "HF", 0, 9.5, T0.AddMinutes(4)), rows[0]);
        Assert.Equal(new StudentRow("changed-id", false, 1, 600, 2, "Ozone", 12, 100, T0.AddMinutes(5)), rows[2]);
        Assert.Equal(new StudentRow("idle", true, 0, null, null, "", 0, 0, null), rows[3]);
    }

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
        Assert.Equal(shown, ClassReport.Students([new("S1", T0)], [Game("S1", 3, 150, stored)])[0].MoleculeReached);
        Assert.Contains("," + shown + ",", Csv.Games([Game("S1", 3, 150, stored)], TimeZoneInfo.Utc), StringComparison.Ordinal);
    }

    [Fact]
    public void A_student_registered_under_the_ascii_form_of_their_id_is_one_student_with_their_real_id()
    {
        // The game sends the registration in ASCII and the records in UTF-8.
        RosterEntry[] roster = [new("Zo?", T0), new("J?rg", T0)];
        IReadOnlyList<StudentRow> rows = ClassReport.Students(roster, [Game("Zoë", 3, 150), Game("Zoé", 1, 50)]);

        Assert.Equal(new[] { ("J?rg", true, 0), ("Zoé", false, 1), ("Zoë", true, 1) }, rows.Select(r => (r.PlayerId, r.OnRoster, r.Games)));
    }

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
    public void The_plot_has_a_dot_per_game_scaled_to_a_round_top_and_encodes_what_students_typed()
    {
        StoredGame[] games = [Game("<b>x</b>", 1, 120), Game("S2", 2, 480, minutes: 90)];

        string svg = ScorePlot.Render(games, TimeZoneInfo.Utc, Dipole.Texts.Catalogues.English).ToString();

        Assert.Equal(2, svg.Split("<circle class=\"dot\"").Length - 1);
        Assert.Contains("&lt;b&gt;x&lt;/b&gt;: 120 points", svg, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>", svg, StringComparison.Ordinal);
        // 480 points: gridlines every 200 up to 600.
        Assert.Equal(new[] { "0", "200", "400", "600" }, System.Text.RegularExpressions.Regex.Matches(svg, "text-anchor=\"end\">([0-9.]+)</text>").Select(m => m.Groups[1].Value));
        Assert.DoesNotContain("polyline", svg, StringComparison.Ordinal); // one day: no line of daily means
        Assert.Contains("No games yet", ScorePlot.Render([], TimeZoneInfo.Utc, Dipole.Texts.Catalogues.English).ToString(), StringComparison.Ordinal);
    }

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
        Html inner = Html.Of($"<em>{text}</em>");
        Assert.Equal("<p title=\"&lt;i&gt;&quot;&amp;&#x27;\"><em>&lt;i&gt;&quot;&amp;&#x27;</em>42</p>", Html.Of($"<p title=\"{text}\">{inner}{42}</p>").ToString());
    }
}
