using System.Reflection;
using System.Text;

namespace Dipole.Texts;

/// <summary>
/// Every catalogue built into this assembly: the English template (dipole.pot, whose msgids are the English
/// texts) and one PO file per language beside it. Read once, on first use.
/// </summary>
public static class Catalogues
{
    public const string EnglishLanguage = "en";
    public const string TemplateResource = "Dipole.Texts.dipole.pot";
    private const string ResourcePrefix = "Dipole.Texts.";

    private static readonly Lazy<IReadOnlyList<Catalogue>> Loaded = new(Load);
    private static volatile IReadOnlyList<Catalogue>? withAdded;

    /// <summary>English first, then the other languages in the order of their tags (built in, and any <see cref="Add"/>ed).</summary>
    public static IReadOnlyList<Catalogue> All => withAdded ?? Loaded.Value;

    /// <summary>The built-in catalogues only, whatever was added.</summary>
    public static IReadOnlyList<Catalogue> BuiltIn => Loaded.Value;

    /// <summary>
    /// Adds a catalogue read from elsewhere (a teacher's file), replacing one of the same language: a teacher may
    /// mend a built-in translation. English, the template, is never replaced.
    /// </summary>
    public static void Add(Catalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (string.Equals(catalogue.Language, EnglishLanguage, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("English is the template; it is not replaced.", nameof(catalogue));
        var list = All.Skip(1).Where(c => !string.Equals(c.Language, catalogue.Language, StringComparison.OrdinalIgnoreCase)).Append(catalogue)
            .OrderBy(c => c.Language, StringComparer.Ordinal).ToList();
        list.Insert(0, English);
        withAdded = list;
    }

    /// <summary>Back to the built-in catalogues (tests).</summary>
    internal static void RemoveAdded() => withAdded = null;

    public static Catalogue English => Loaded.Value[0];

    /// <summary>
    /// The catalogue that best suits <paramref name="wanted"/> (a tag such as "pt-BR", "pt_BR.UTF-8" or "fr"):
    /// the same tag, else the same language, else English. Empty or unknown means English.
    /// </summary>
    public static Catalogue Best(string? wanted)
    {
        if (string.IsNullOrWhiteSpace(wanted)) return English;
        string tag = wanted.Trim();
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        tag = tag.Replace('_', '-');
        foreach (Catalogue c in All)
            if (string.Equals(c.Language, tag, StringComparison.OrdinalIgnoreCase)) return c;
        string language = tag.Split('-')[0];
        foreach (Catalogue c in All)
            if (string.Equals(c.Language.Split('-')[0], language, StringComparison.OrdinalIgnoreCase)) return c;
        return English;
    }

    /// <summary>
    /// The best catalogue for a browser's Accept-Language header ("fr-CH, fr;q=0.9, en;q=0.8"): the languages in the
    /// order of their weights, the first one held.
    /// </summary>
    public static Catalogue ForAcceptLanguage(string? header)
    {
        if (string.IsNullOrWhiteSpace(header)) return English;
        var wanted = new List<(string Tag, double Weight, int Order)>();
        string[] parts = header.Split(',');
        for (int i = 0; i < parts.Length; i++)
        {
            string[] bits = parts[i].Split(';');
            string tag = bits[0].Trim();
            double weight = 1;
            foreach (string b in bits.Skip(1))
            {
                string p = b.Trim();
                if (p.StartsWith("q=", StringComparison.Ordinal) &&
                    double.TryParse(p[2..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double q)) weight = q;
            }
            if (tag.Length > 0 && tag != "*" && weight > 0) wanted.Add((tag, weight, i));
        }
        foreach (var (tag, _, _) in wanted.OrderByDescending(w => w.Weight).ThenBy(w => w.Order))
        {
            Catalogue c = Best(tag);
            if (c != English || tag.Split('-')[0].Equals(EnglishLanguage, StringComparison.OrdinalIgnoreCase)) return c;
        }
        return English;
    }

    /// <summary>
    /// The key under <paramref name="prefix"/> whose English is <paramref name="english"/>, or null: how a text that
    /// came in English from elsewhere (the class service's refusals) finds its translation.
    /// </summary>
    public static string? KeyOfEnglish(string prefix, string english)
    {
        foreach (PoEntry e in English.Entries)
            if (e.Key.StartsWith(prefix, StringComparison.Ordinal) && e.English == english) return e.Key;
        return null;
    }

    /// <summary>Every character any catalogue's texts use, English's and the translations', sorted, once each.</summary>
    public static IReadOnlyList<int> Characters()
    {
        var set = new SortedSet<int>();
        foreach (Catalogue c in All)
            foreach (PoEntry e in c.Entries)
            {
                AddRunes(set, e.English);
                AddRunes(set, e.Translation);
            }
        set.Remove('\n');
        set.Remove('\t');
        return [.. set];
    }

    private static void AddRunes(SortedSet<int> set, string text)
    {
        foreach (Rune r in text.EnumerateRunes()) set.Add(r.Value);
    }

    private static IReadOnlyList<Catalogue> Load()
    {
        Assembly assembly = typeof(Catalogues).Assembly;
        Catalogue english = Read(assembly, TemplateResource, EnglishLanguage, null);
        var list = new List<Catalogue> { english };
        foreach (string name in assembly.GetManifestResourceNames().Where(n => n.EndsWith(".po", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string language = name[ResourcePrefix.Length..^".po".Length];
            list.Add(Read(assembly, name, language, english));
        }
        return list;
    }

    /// <summary>A catalogue from PO text: <paramref name="english"/> is null for the template itself.</summary>
    public static Catalogue Parse(string text, string fileName, string language, Catalogue? english)
    {
        var (entries, header) = PoReader.Read(text, fileName);
        return new Catalogue(language, entries, header, english);
    }

    private static Catalogue Read(Assembly assembly, string resource, string language, Catalogue? english)
    {
        using Stream stream = assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The text catalogue {resource} is not built in.");
        using var reader = new StreamReader(stream, new UTF8Encoding(false, true));
        return Parse(reader.ReadToEnd(), resource[ResourcePrefix.Length..], language, english);
    }
}
