using System.Globalization;
using System.Text;
using Dipole.Server.Storage;

namespace Dipole.Server.Web;

/// <summary>
/// CSV files of a class (RFC 4180: comma-separated, CRLF lines, quoted where needed). A text cell that a
/// spreadsheet would read as a formula (starting with =, +, -, @, a tab or a carriage return) gets a leading
/// apostrophe, so a student ID such as "=HYPERLINK(…)" stays text when the teacher opens the file. Read the same
/// in every locale: times in ISO 8601 with the school's offset, durations in minutes, numbers with a point and
/// no grouping.
/// </summary>
public static class Csv
{
    public static readonly string[] StudentColumns =
    [
        "Student ID", "On roster", "Games played", "Best score", "Highest level", "Molecule reached",
        "Molecules broken", "Minutes played", "Last game", "First shots", "First shots right",
    ];

    public static readonly string[] GameColumns =
    [
        "Student ID", "Received", "Entry time (student's clock)", "Minutes played", "Molecule reached", "Level reached",
        "Molecules broken", "Score", "Ending", "First shots", "First shots right",
    ];

    public static readonly string[] GradebookColumns = ["Student ID", "Best score", "Games", "Answers right", "Last played"];

    public static string Students(IReadOnlyList<StudentFigures> rows, SchoolTime time)
    {
        var sb = new StringBuilder();
        Line(sb, StudentColumns.Select(Text));
        foreach (StudentFigures r in rows)
        {
            Line(sb,
            [
                Text(r.PlayerId), r.OnRoster ? "yes" : "no", Number(r.Games), Number(r.BestScore), Number(r.HighestLevel),
                Text(ClassReport.MoleculeTitle(r.MoleculeReached)), Number(r.MoleculesBroken), Minutes(r.SecondsPlayed),
                r.LastGame is { } last ? time.Iso(last) : "", Number(r.FirstShots), Number(r.FirstRight),
            ]);
        }
        return sb.ToString();
    }

    /// <summary>One row per student for a school's learning platform: best score, games, answers right, last played.</summary>
    public static string Gradebook(IReadOnlyList<StudentFigures> rows, SchoolTime time)
    {
        var sb = new StringBuilder();
        Line(sb, GradebookColumns.Select(Text));
        foreach (StudentFigures r in rows)
            Line(sb, [Text(r.PlayerId), Number(r.BestScore ?? 0), Number(r.Games), Number(r.AnswersRight), r.LastGame is { } last ? time.Iso(last) : ""]);
        return sb.ToString();
    }

    public static void GamesHeader(StringBuilder sb) => Line(sb, GameColumns.Select(Text));

    public static void Games(StringBuilder sb, IEnumerable<GameLine> games, SchoolTime time)
    {
        foreach (GameLine g in games)
        {
            Line(sb,
            [
                Text(g.PlayerId), time.Iso(g.ReceivedAt), Text(g.EntryTime), Minutes(g.TimePlayed),
                Text(ClassReport.MoleculeTitle(g.MoleculeName)), Number(g.Level), Number(g.MoleculesDefeated), Number(g.Score),
                Text(g.Ending), Number(g.FirstShots), Number(g.FirstRight),
            ]);
        }
    }

    /// <summary>A text cell: neutralised if it could be read as a formula, then quoted if it holds a separator.</summary>
    public static string Text(string? value)
    {
        string v = value ?? "";
        if (StartsFormula(v)) v = "'" + v;
        return v.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + v.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : v;
    }

    /// <summary>
    /// True when a spreadsheet could read the cell as a formula or a command: a first character of = + - @ |,
    /// also behind leading blanks, line breaks and invisible characters (no-break and zero-width spaces, a
    /// byte-order mark), which some spreadsheets skip; a cell opening with a tab or a line break is marked too.
    /// </summary>
    public static bool StartsFormula(string v)
    {
        if (v.Length == 0) return false;
        if (v[0] is '\t' or '\r' or '\n') return true;
        int i = 0;
        while (i < v.Length && (char.IsWhiteSpace(v[i]) || char.IsControl(v[i]) || char.GetUnicodeCategory(v[i]) == UnicodeCategory.Format)) i++;
        return i < v.Length && v[i] is '=' or '+' or '-' or '@' or '|';
    }

    private static string Number(int? n) => n?.ToString(CultureInfo.InvariantCulture) ?? "";

    /// <summary>A duration in minutes with two decimals and a point, whatever the server's culture.</summary>
    public static string Minutes(double seconds) => (Math.Max(0, seconds) / 60).ToString("0.00", CultureInfo.InvariantCulture);

    private static void Line(StringBuilder sb, IEnumerable<string> cells)
    {
        sb.AppendJoin(',', cells);
        sb.Append("\r\n");
    }
}
