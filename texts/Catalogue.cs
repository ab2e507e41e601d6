using System.Globalization;

namespace Dipole.Texts;

/// <summary>
/// One language's texts, by key. A key the language leaves untranslated (an empty msgstr) or does not hold shows
/// the English, so a half-done translation still shows every text; <see cref="CatalogueCheck"/> lists those gaps.
/// Lookups are dictionary reads and allocate nothing.
/// </summary>
public sealed class Catalogue
{
    private readonly Dictionary<string, string> texts;
    private readonly Catalogue? fallback;
    private readonly bool oneIsOnlyOne;

    internal Catalogue(string language, IReadOnlyList<PoEntry> entries, IReadOnlyDictionary<string, string> header, Catalogue? english)
    {
        Language = language;
        Entries = entries;
        Header = header;
        fallback = english;
        texts = new Dictionary<string, string>(entries.Count, StringComparer.Ordinal);
        foreach (PoEntry e in entries)
            texts[e.Key] = english == null || e.Translation.Length == 0 ? (english == null ? e.English : english.Get(e.Key)) : e.Translation;
        string rule = header.TryGetValue("Plural-Forms", out string? r) ? r.Replace(" ", "") : "";
        PluralRule = rule;
        // French and Brazilian Portuguese say "0 molécule"; English, Spanish and German "0 molecules".
        oneIsOnlyOne = !rule.Contains("plural=(n>1)", StringComparison.Ordinal);
        Culture = TextFormat.Culture(Get, english == null ? null : english.Get);
    }

    /// <summary>The language's tag as the file names it: "en", "es", "pt-BR".</summary>
    public string Language { get; }

    /// <summary>The entries as the file holds them, in its order (for the checks and tools).</summary>
    public IReadOnlyList<PoEntry> Entries { get; }

    public IReadOnlyDictionary<string, string> Header { get; }

    /// <summary>The header's Plural-Forms, spaces removed: which count takes a key's ".one" text.</summary>
    public string PluralRule { get; }

    /// <summary>How numbers, dates and times are written in this language (its format.* texts; see <see cref="TextFormat"/>).</summary>
    public CultureInfo Culture { get; }

    /// <summary>The language's own name, as a list of languages shows it ("Español").</summary>
    public string Name => Get(NameKey);

    public const string NameKey = "language.name";

    public IEnumerable<string> Keys => texts.Keys;

    public bool Contains(string key) => texts.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/>; an unknown key shows itself, so a slip is seen, never a crash.</summary>
    public string Get(string key) =>
        texts.TryGetValue(key, out string? text) ? text : fallback != null ? fallback.Get(key) : key;

    public string this[string key] => Get(key);

    /// <summary>The text of <paramref name="key"/>, or null when neither this language nor English holds it.</summary>
    public string? Find(string key) =>
        texts.TryGetValue(key, out string? text) ? text : fallback?.Find(key);

    /// <summary>The text of <paramref name="key"/> with its numbered placeholders ({0}, {1}, ...) filled.</summary>
    public string Format(string key, params object?[] args) => string.Format(Culture, Get(key), args);

    /// <summary>
    /// The text for a count: the key's ".one" entry when the language says that count is singular, else its
    /// ".other" entry ("1 molecule", "{0} molecules"). Both entries are ordinary keys of every catalogue.
    /// </summary>
    public string Count(string key, int n)
    {
        bool one = oneIsOnlyOne ? n == 1 : n is 0 or 1;
        return string.Format(Culture, Get(one ? key + OneSuffix : key + OtherSuffix), n);
    }

    public const string OneSuffix = ".one", OtherSuffix = ".other";
}
