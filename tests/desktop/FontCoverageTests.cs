using Dipole.Desktop;
using Dipole.Texts;

namespace Dipole.Tests.Desktop;

/// <summary>
/// The font the game draws with has a glyph of its own for every character it is prepared with: every letter of
/// every catalogue (a teacher's included), the molecule files' and what a typed ID needs. A catalogue holding a
/// character the font lacks (which would show as '?') is found, with the character and its language.
/// </summary>
[Collection("Language")]
public sealed class FontCoverageTests
{
    private static TrueTypeFont Font() =>
        TrueTypeFont.Load(TextRenderer.FindFont() ?? throw new InvalidOperationException("No font the game draws with is installed (fonts-dejavu-core)."));

    /// <summary>Each character of the game's glyph set the font has no glyph for, with the catalogues that use it.</summary>
    private static List<string> Missing(TrueTypeFont font) =>
        [.. GameGlyphs.All().Where(c => !font.Has(c)).Select(c =>
            $"U+{c:X4} '{char.ConvertFromUtf32(c)}' (used by: {string.Join(", ", Catalogues.All.Where(k => k.Entries.Any(e => e.Translation.Contains(char.ConvertFromUtf32(c)) || e.English.Contains(char.ConvertFromUtf32(c)))).Select(k => k.Language))})")];

    [Fact]
    public void The_font_draws_every_character_of_every_catalogue()
    {
        var font = Font();
        var glyphs = GameGlyphs.All();
        foreach (Catalogue c in Catalogues.All)
            foreach (PoEntry e in c.Entries)
                foreach (System.Text.Rune r in (e.English + e.Translation).EnumerateRunes())
                    if (r.Value >= 32) Assert.Contains(r.Value, glyphs);
        var missing = Missing(font);
        Assert.True(missing.Count == 0, "The font has no glyph for:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_catalogue_with_a_character_the_font_lacks_is_found()
    {
        Catalogue zh = Catalogues.Parse(
            "msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\n"
            + "msgctxt \"language.name\"\nmsgid \"English\"\nmsgstr \"中文\"\n\n", "zh.po", "zh", Catalogues.English);
        Catalogues.Add(zh);
        try
        {
            var missing = Missing(Font());
            Assert.Contains(missing, m => m.StartsWith("U+4E2D '中' (used by: zh)", StringComparison.Ordinal));
        }
        finally
        {
            Catalogues.RemoveAdded();
        }
    }
}
