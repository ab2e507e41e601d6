using System.Globalization;
using System.Text;
using Dipole.Server.Storage;

namespace Dipole.Server.Web;

/// <summary>
/// CSV files of a class (RFC 4180: comma-separated, CRLF lines, quoted where needed). A text cell that a
/// spreadsheet would read as a formula (starting with =, +, -, @, a tab or a carriage return) gets a leading
/// apostrophe, so a student ID such as "=HYPERLINK(…)" stays text when the teacher opens the file.
/// </summary>
public static class Csv
{
    public static readonly string[] StudentColumns =
    [
        "Student ID", "On roster", "Games played", "Best score", "Highest level", "Molecule reached",
        "Molecules broken", "Seconds played", "Last game",
    ];

    public static readonly string[] GameColumns =
    [
        "Student ID", "Received", "Entry time (student's clock)", "Seconds played", "Molecule reached", "Level reached",
        "Molecules broken", "Score",
    ];

    public static string Students(IReadOnlyList<StudentRow> rows, TimeZoneInfo zone)
    {
        var sb = new StringBuilder();
        Line(sb, StudentColumns.Select(Text));
        foreach (StudentRow r in rows)
        {
            Line(sb,
            [
                Text(r.PlayerId), r.OnRoster ? "yes" : "no", Number(r.Games), Number(r.BestScore), Number(r.HighestLevel),
                Text(r.MoleculeReached), Number(r.MoleculesBroken), Seconds(r.SecondsPlayed),
                r.LastGame is { } last ? ClassReport.When(last, zone) : "",
            ]);
        }
        return sb.ToString();
    }

    public static string Games(IReadOnlyList<StoredGame> games, TimeZoneInfo zone)
    {
        var sb = new StringBuilder();
        Line(sb, GameColumns.Select(Text));
        foreach (StoredGame g in games)
        {
            Line(sb,
            [
                Text(g.PlayerId), ClassReport.When(g.ReceivedAt, zone), Text(g.EntryTime), Seconds(g.TimePlayed),
                Text(ClassReport.MoleculeTitle(g.MoleculeName)), Number(ClassReport.LevelReached(g)), Number(g.MoleculesDefeated), Number(g.Score),
            ]);
        }
        return sb.ToString();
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

    private static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    private static void Line(StringBuilder sb, IEnumerable<string> cells)
    {
        sb.AppendJoin(',', cells);
        sb.Append("\r\n");
    }
}
