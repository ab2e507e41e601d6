/*
 * Gathers the faults of parsed catalogues as readable lines, going on after each fault, so one run
 * reports them together; an empty list means none was found. One method judges the template alone,
 * the other one translation beside it, and both finish with the format.* checks of TextFormat.
 * They walk the raw Entries because a catalogue's lookups put English in the gaps, which would
 * hide what is sought here.
 */
using System.Text.RegularExpressions;

namespace Dipole.Texts;

/// <summary>
/// What is wrong with a catalogue beside the English template: keys it lacks or leaves untranslated, keys the
/// template does not have, English that no longer matches the template's, and translations whose numbered
/// placeholders ({0}, {1:N0}) are not the template's. Also what is wrong with the template itself: a key twice,
/// a count without both forms.
/// </summary>
public static partial class CatalogueCheck
{
    /// <summary>
    /// Captures the number only, leaving out alignment and format: "{1,5:N0}" gives 1.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>The numbered placeholders of <paramref name="text"/>, sorted, each once ("{0}" and "{0:N0}" are both 0).</summary>
    public static IReadOnlyList<int> Placeholders(string text) =>
        [.. PlaceholderPattern().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().Order()];

    public static IReadOnlyList<string> TemplateProblems(Catalogue template)
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (PoEntry e in template.Entries)
        {
            if (!seen.Add(e.Key)) problems.Add($"{template.Language}: the key {e.Key} is there twice (line {e.Line})");
            if (e.English.Length == 0) problems.Add($"{template.Language}: the key {e.Key} has no English");
            if (e.Translation.Length != 0) problems.Add($"{template.Language}: the template's msgstr of {e.Key} should stay empty");
        }
        // A second pass, since a key's partner may stand later in the file: seen must be complete
        // first.
        foreach (PoEntry e in template.Entries)
        {
            // "x.one" asks for "x.other" and the reverse. Catalogue.Count picks either by the
            // number, and a missing one would show its bare key.
            string? other = e.Key.EndsWith(Catalogue.OneSuffix, StringComparison.Ordinal) ? e.Key[..^Catalogue.OneSuffix.Length] + Catalogue.OtherSuffix
                : e.Key.EndsWith(Catalogue.OtherSuffix, StringComparison.Ordinal) ? e.Key[..^Catalogue.OtherSuffix.Length] + Catalogue.OneSuffix
                : null;
            if (other != null && !seen.Contains(other)) problems.Add($"{template.Language}: the count {e.Key} needs {other} too");
        }
        foreach (string p in TextFormat.Problems(template.Find)) problems.Add($"{template.Language}: {p}");
        return problems;
    }

    public static IReadOnlyList<string> Problems(Catalogue template, Catalogue translation)
    {
        var problems = new List<string>();
        string lang = translation.Language;
        // Grouping first keeps a key repeated in the template from making ToDictionary throw; its
        // first entry is the one compared.
        var english = template.Entries.GroupBy(e => e.Key, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (PoEntry e in translation.Entries)
        {
            if (!present.Add(e.Key)) { problems.Add($"{lang}: the key {e.Key} is there twice (line {e.Line})"); continue; }
            if (!english.TryGetValue(e.Key, out PoEntry? source)) { problems.Add($"{lang}: the key {e.Key} is not in the template (line {e.Line})"); continue; }
            // No continue here: an entry with outdated English still has its translation checked
            // against the template's present text.
            if (e.English != source.English) problems.Add($"{lang}: the English of {e.Key} is not the template's (line {e.Line}): update its msgid and check the translation");
            if (e.Translation.Length == 0) { problems.Add($"{lang}: {e.Key} is not translated (line {e.Line})"); continue; }
            // Order and repeats don't count: "{1}: {0}" agrees with "{0} {1:N0}", both [0, 1]. A
            // number the caller gives no argument for would make string.Format throw.
            IReadOnlyList<int> want = Placeholders(source.English), have = Placeholders(e.Translation);
            if (!want.SequenceEqual(have))
                problems.Add($"{lang}: {e.Key} has the placeholders [{string.Join(", ", have)}], the English [{string.Join(", ", want)}] (line {e.Line})");
        }
        // Untranslated keys are in present too, so they are not reported again as missing.
        foreach (PoEntry e in template.Entries)
            if (!present.Contains(e.Key)) problems.Add($"{lang}: the key {e.Key} is missing");
        // PluralRule has its spaces removed, hence the compact forms compared below.
        if (!translation.Header.ContainsKey("Plural-Forms")) problems.Add($"{lang}: the header has no Plural-Forms");
        else if (translation.PluralRule is not ("nplurals=2;plural=(n!=1);" or "nplurals=2;plural=(n>1);"))
            problems.Add($"{lang}: the Plural-Forms \"{translation.PluralRule}\" is not one the game reads: \"nplurals=2; plural=(n != 1);\" or \"nplurals=2; plural=(n > 1);\"");
        // An untranslated text gives null and is not judged; translation.Find would give the
        // English instead.
        foreach (string p in TextFormat.Problems(key => translation.Entries.FirstOrDefault(e => e.Key == key && e.Translation.Length > 0)?.Translation)) problems.Add($"{lang}: {p}");
        return problems;
    }
}
