using Dipole.Texts;

namespace Dipole.Tests.Texts;

/// <summary>
/// A change of language: raised once, only when the catalogue changes; the texts read afterwards and the lists
/// made once per language come from the new catalogue; what it lacks shows in English.
/// </summary>
[Collection("Language")]
public sealed class LangTests
{
    [Fact]
    public void A_new_language_is_told_once_and_its_texts_are_read_from_then_on()
    {
        Catalogue xx = Catalogues.Parse(
            "msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: nplurals=2; plural=(n > 1);\\n\"\n\n"
            + "msgctxt \"game.paused-title\"\nmsgid \"Paused\"\nmsgstr \"En pause\"\n\n"
            + "msgctxt \"game.tutorial-prompts.0\"\nmsgid \"x\"\nmsgstr \"Bienvenue\"\n\n"
            + "msgctxt \"game.summary-molecules.one\"\nmsgid \"{0} molecule\"\nmsgstr \"{0} molécule\"\n\n",
            "xx.po", "xx", Catalogues.English);
        string[] promptsBefore = GameTexts.TutorialPrompts;
        Assert.Same(promptsBefore, GameTexts.TutorialPrompts); // made once, not per read
        int changes = 0;
        void Count() => changes++;
        Lang.Changed += Count;
        try
        {
            Lang.Use(xx);
            Lang.Use(xx);
            Assert.Equal(1, changes);
            Assert.Equal("xx", Lang.Language);
            Assert.Equal("En pause", GameTexts.PausedTitle);
            Assert.Equal("Bienvenue", GameTexts.TutorialPrompts[0]);
            Assert.Equal(promptsBefore[1], GameTexts.TutorialPrompts[1]); // not translated: English
            Assert.Equal("0 molécule", GameTexts.SummaryMolecules(0)); // French counts 0 as one

            Lang.Use("en-GB");
            Assert.Equal(2, changes);
            Assert.Equal("en", Lang.Language);
            Assert.Equal("Paused", GameTexts.PausedTitle);
            Assert.Equal(promptsBefore, GameTexts.TutorialPrompts);
        }
        finally
        {
            Lang.Changed -= Count;
            Lang.Use(Catalogues.English);
        }
    }
}
