using System.Globalization;
using System.Text;
using Dipole.Contract;
using Dipole.Server.Storage;

namespace Dipole.Server.Web;

/// <summary>The per-student figures of a class, from its roster and its game records.</summary>
public static class ClassReport
{
    /// <summary>Each level of the game is nine molecules and a boss.</summary>
    public const int MoleculesPerLevel = 10;

    /// <summary>After the seventh boss comes the last molecule, counted as level 8.</summary>
    public const int LastLevel = 8;

    /// <summary>The level a game reached, from the molecules defeated in it (for records that do not say it).</summary>
    public static int LevelReached(int moleculesDefeated) => Math.Min(LastLevel, 1 + moleculesDefeated / MoleculesPerLevel);

    /// <summary>The level a game reached: the one its record names (the game's own summary), else worked out as older records need.</summary>
    public static int LevelReached(StoredGame game) => game.Level ?? LevelReached(game.MoleculesDefeated);

    /// <summary>
    /// A molecule as a teacher reads it: the record's model name without the model's ending ("Water_S" is
    /// "Water"). The stored record keeps the name as it came.
    /// </summary>
    public static string MoleculeTitle(string modelName) => ModelNames.Title(modelName);

    /// <summary>
    /// One row per student on the roster, and one per student ID that sent games without being on it (a student
    /// who changed their ID after registering); in order of the ID.
    /// </summary>
    public static IReadOnlyList<StudentRow> Students(IReadOnlyList<RosterEntry> roster, IReadOnlyList<StoredGame> games)
    {
        var byPlayer = new Dictionary<string, List<StoredGame>>(StringComparer.Ordinal);
        foreach (StoredGame g in games)
        {
            if (!byPlayer.TryGetValue(g.PlayerId, out List<StoredGame>? list)) byPlayer[g.PlayerId] = list = new List<StoredGame>();
            list.Add(g);
        }
        var onRoster = new HashSet<string>(roster.Select(r => r.PlayerId), StringComparer.Ordinal);
        // The game registers in ASCII (each other character sent as "?") but sends its records in UTF-8: "Zoë"
        // is on the roster as "Zo?". Such a roster entry is the student whose records fold to it.
        foreach (string id in byPlayer.Keys.Where(id => !onRoster.Contains(id)).ToList())
        {
            string folded = Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(id));
            if (folded != id && onRoster.Remove(folded)) onRoster.Add(id);
        }
        var ids = new SortedSet<string>(onRoster.Concat(byPlayer.Keys), StringComparer.OrdinalIgnoreCase.ThenBy(StringComparer.Ordinal));

        var rows = new List<StudentRow>(ids.Count);
        foreach (string id in ids)
        {
            if (!byPlayer.TryGetValue(id, out List<StoredGame>? played) || played.Count == 0)
            {
                rows.Add(new StudentRow(id, onRoster.Contains(id), 0, null, null, "", 0, 0, null));
                continue;
            }
            // The furthest game: most molecules defeated, the later one of equals.
            StoredGame furthest = played[0];
            foreach (StoredGame g in played)
                if (g.MoleculesDefeated >= furthest.MoleculesDefeated) furthest = g;
            rows.Add(new StudentRow(
                id,
                onRoster.Contains(id),
                played.Count,
                played.Max(g => g.Score),
                LevelReached(furthest),
                MoleculeTitle(furthest.MoleculeName),
                played.Sum(g => g.MoleculesDefeated),
                played.Sum(g => g.TimePlayed),
                played.Max(g => g.ReceivedAt)));
        }
        return rows;
    }

    /// <summary>A duration as the page writes it: m:ss, or h:mm:ss from an hour on.</summary>
    public static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(Math.Max(0, seconds)));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }

    /// <summary>A moment as the CSV writes it (data, the same in every language): the server's local time, to the minute.</summary>
    public static string When(DateTimeOffset time, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(time, zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
