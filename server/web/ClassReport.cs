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
    /// The rows as a teacher reads them, in order of the ID. The game registers in ASCII (each other character sent
    /// as "?") but sends its records in UTF-8: "Zoë" is on the roster as "Zo?". Such a roster entry without games
    /// is the student whose games fold to it, shown under their real ID.
    /// </summary>
    public static IReadOnlyList<StudentFigures> Students(IReadOnlyList<StudentFigures> rows)
    {
        var byId = rows.ToDictionary(r => r.PlayerId, StringComparer.Ordinal);
        foreach (StudentFigures r in rows)
        {
            if (r.OnRoster) continue;
            string folded = Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(r.PlayerId));
            if (folded != r.PlayerId && byId.TryGetValue(folded, out StudentFigures? entry) && entry.OnRoster && entry.Games == 0)
            {
                byId.Remove(folded);
                byId[r.PlayerId] = r with { OnRoster = true };
            }
        }
        return byId.Values.OrderBy(r => r.PlayerId, StringComparer.OrdinalIgnoreCase.ThenBy(StringComparer.Ordinal)).ToList();
    }

    /// <summary>The catalogue key of how a game ended, as the page says it (a record that did not say has its own).</summary>
    public static string EndingKey(string ending) => ending switch
    {
        "death" or "victory" or "endGame" or "restart" or "quitToMenu" or "windowClosed" => "teacher.ending." + ending,
        _ => "teacher.ending.unknown",
    };

    /// <summary>A duration as the page writes it: m:ss, or h:mm:ss from an hour on.</summary>
    public static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(Math.Max(0, seconds)));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }
}
