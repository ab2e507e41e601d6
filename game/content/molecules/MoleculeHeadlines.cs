using System.Reflection;

namespace Dipole;

/// <summary>
/// The fact card's headline of each molecule, at most <see cref="MaxWords"/> words: the built-in molecules' from the
/// table embedded beside their files (headlines.txt, "Name|Headline"); any other (a teacher's) is cut from its fact:
/// the fact itself when short enough, else its first clause, else its first words and an ellipsis.
/// </summary>
public static class MoleculeHeadlines
{
    public const int MaxWords = 12;
    public const string Resource = "Dipole.Molecules.headlines.txt";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> Table = new(Load);

    public static string For(string name, string fact) =>
        Table.Value.TryGetValue(name ?? "", out var headline) ? headline : FromFact(fact);

    /// <summary>Whether the table gives this molecule a headline of its own.</summary>
    public static bool HasOwn(string name) => Table.Value.ContainsKey(name ?? "");

    /// <summary>A headline cut from a fact of any length.</summary>
    public static string FromFact(string fact)
    {
        string f = (fact ?? "").Trim();
        if (Words(f).Length <= MaxWords) return f;
        int cut = f.IndexOfAny(new[] { ',', ';', ':', '.' });
        if (cut > 0)
        {
            string clause = f[..cut].Trim();
            if (Words(clause).Length is > 2 and <= MaxWords) return clause + ".";
        }
        return string.Join(' ', Words(f).Take(MaxWords - 1)) + "\u2026";
    }

    /// <summary>Parses the table's text: "Name|Headline" lines, "#" comments and blank lines skipped.</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int bar = line.IndexOf('|', StringComparison.Ordinal);
            if (bar <= 0 || bar == line.Length - 1) continue;
            table[line[..bar].Trim()] = line[(bar + 1)..].Trim();
        }
        return table;
    }

    private static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static IReadOnlyDictionary<string, string> Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Resource);
        if (stream == null)
        {
            Log.Warning("The molecules' headlines are missing from the program; the card cuts them from the facts.");
            return new Dictionary<string, string>();
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
