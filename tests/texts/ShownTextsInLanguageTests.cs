using Dipole.Texts;

namespace Dipole.Tests.Texts;

/// <summary>
/// The shown-texts checks in a language other than English (a made-up one, so every text differs from the English):
/// every text the menu and the game show is then that language's, so no text is left in English by code that reads
/// it elsewhere than from the catalogue in use.
/// </summary>
[Collection("Language")]
public sealed class ShownTextsInLanguageTests
{
    [Fact]
    public void The_menu_shows_only_the_languages_texts() => InPseudoLanguage(ShownTextsTests.MenuShowsOnlyCatalogueTexts);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_game_shows_only_the_languages_texts(int tutorialComplete) =>
        InPseudoLanguage(() => ShownTextsTests.GameShowsOnlyCatalogueTexts(tutorialComplete));

    private static void InPseudoLanguage(Action check)
    {
        Lang.Use(PseudoLanguage.Catalogue());
        try
        {
            check();
        }
        finally
        {
            Lang.Use(Catalogues.English);
        }
    }
}
