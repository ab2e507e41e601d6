/*
 * Runs the catalogue checks over the built-in catalogues and over small ones written as PO text
 * inside the tests. Po builds that text and Catalogues.Parse turns it into a catalogue; Template
 * is the English side that the made-up translations are compared with and fall back to. Expected
 * problems are whole messages, line numbers included, so they depend on the exact layout Po
 * writes. The last tests cover how a language is picked from a tag or from the computer's locale.
 */
using Dipole.Texts;

namespace Dipole.Tests.Texts;

/// <summary>
/// Every catalogue built in beside the English template: no key missing or extra, none left untranslated, the same
/// placeholders as the English; and the check itself, on a small translation with each fault once.
/// </summary>
public sealed class CatalogueCheckTests
{
    private static string Po(string plural, params (string Key, string English, string Translation)[] entries) =>
        $"msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: {plural}\\n\"\n\n"
        + string.Concat(entries.Select(e => $"msgctxt {PoReader.Quote(e.Key)}\nmsgid {PoReader.Quote(e.English)}\nmsgstr {PoReader.Quote(e.Translation)}\n\n"));

    private static readonly Catalogue Template = Catalogues.Parse(Po("nplurals=2; plural=(n != 1);",
        ("a.hello", "Hello", ""), ("a.score", "Level {0}, molecule {1} of 10", ""), ("a.left", "Left", ""),
        ("a.count.one", "{0} molecule", ""), ("a.count.other", "{0} molecules", "")), "test.pot", "en", null);

    [Fact]
    public void The_template_and_every_catalogue_built_in_have_no_problem()
    {
        Assert.Empty(CatalogueCheck.TemplateProblems(Catalogues.English));
        Assert.Equal("en", Catalogues.English.Language);
        Assert.True(Catalogues.English.Entries.Count > 200, "the template lost its entries");
        // Skip(1) relies on English standing first in All; a translation in that place would go
        // unchecked.
        var problems = Catalogues.All.Skip(1).SelectMany(c => CatalogueCheck.Problems(Catalogues.English, c)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_translation_with_faults_is_told_each_one()
    {
        Catalogue xx = Catalogues.Parse(Po("nplurals=2; plural=(n > 1);",
            ("a.hello", "Hello", "Salut"),
            ("a.score", "Level {0}, molecule {1} of 10", "Niveau {0}, molécule sur 10"), // {1} lost
            ("a.count.one", "{0} molecule", "{0} molécule"),
            ("a.count.other", "{0} molecules", ""), // untranslated
            ("a.gone", "Gone", "Parti")), // not in the template; a.left is missing
            "xx.po", "xx", Template);

        // The order counts: faults of entries come in file order, then the missing keys, which
        // have no line to name.
        Assert.Equal(new[]
        {
            "xx: a.score has the placeholders [0], the English [0, 1] (line 9)",
            "xx: a.count.other is not translated (line 17)",
            "xx: the key a.gone is not in the template (line 21)",
            "xx: the key a.left is missing",
        }, CatalogueCheck.Problems(Template, xx));
        // What is missing or untranslated still shows, in English.
        Assert.Equal(("Salut", "Left", "{0} molecules"), (xx["a.hello"], xx["a.left"], xx["a.count.other"]));
    }

    [Theory]
    [InlineData("nplurals=2; plural=(n != 1);", 0, "0 molecules")]
    [InlineData("nplurals=2; plural=(n != 1);", 1, "1 molecule")]
    [InlineData("nplurals=2; plural=(n != 1);", 2, "2 molecules")]
    [InlineData("nplurals=2; plural=(n > 1);", 0, "0 molécule")]
    [InlineData("nplurals=2; plural=(n > 1);", 1, "1 molécule")]
    [InlineData("nplurals=2; plural=(n > 1);", 2, "2 molécules")]
    public void A_count_takes_the_form_its_language_says(string plural, int n, string expected)
    {
        // Only the rule n > 1 holds a '>', so it picks the French texts. For n = 0, n != 1 is true
        // and gives the other form, while n > 1 is false and gives the one form.
        bool french = plural.Contains('>');
        Catalogue c = Catalogues.Parse(Po(plural,
            ("a.count.one", "{0} molecule", french ? "{0} molécule" : "{0} molecule"),
            ("a.count.other", "{0} molecules", french ? "{0} molécules" : "{0} molecules")), "c.po", "c", Template);
        Assert.Equal(expected, c.Count("a.count", n));
    }

    [Fact]
    public void The_template_is_checked_for_its_own_faults()
    {
        Catalogue bad = Catalogues.Parse(Po("nplurals=2; plural=(n != 1);",
            ("a.x", "X", ""), ("a.x", "X again", ""), ("a.n.one", "{0} thing", ""), ("a.filled", "Filled", "Rempli")), "bad.pot", "en", null);
        // a.n.one stands before a.filled in the text, yet its problem comes last: a missing plural
        // partner is told after the faults of single entries.
        Assert.Equal(new[]
        {
            "en: the key a.x is there twice (line 9)",
            "en: the template's msgstr of a.filled should stay empty",
            "en: the count a.n.one needs a.n.other too",
        }, CatalogueCheck.TemplateProblems(bad));
    }

    /// <summary>
    /// Each number comes back once, in ascending order, and a format such as :N0 is left out of it.
    /// </summary>
    [Theory]
    [InlineData("No placeholder", new int[0])]
    [InlineData("{1} and {0} and {0:N0}", new[] { 0, 1 })]
    [InlineData("Class: {0}", new[] { 0 })]
    public void Placeholders_are_the_numbered_holes(string text, int[] expected) =>
        Assert.Equal(expected, CatalogueCheck.Placeholders(text));

    [Theory]
    [InlineData(null, "en")]
    [InlineData("", "en")]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("xx-YY", "en")]
    public void The_best_catalogue_falls_back_to_english(string? wanted, string expected) =>
        Assert.Equal(expected, Catalogues.Best(wanted).Language);

    /// <summary>
    /// The lookup answers null for every variable but the row's own. C and POSIX name no language,
    /// so the UI culture is returned instead, even when it is empty.
    /// </summary>
    [Theory]
    [InlineData("LANG", "de_DE.UTF-8", "", "de_DE.UTF-8")]
    [InlineData("LANG", "C.UTF-8", "fr-FR", "fr-FR")]
    [InlineData("LC_ALL", "POSIX", "", "")]
    public void The_computers_language_comes_from_the_locale(string variable, string value, string uiCulture, string expected) =>
        Assert.Equal(expected, SystemLanguage.Tag(name => name == variable ? value : null, uiCulture));
}
