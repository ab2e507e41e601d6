using System.Text;
using System.Text.RegularExpressions;
using Dipole.Tests.Game.Menus;
using Dipole.Texts;

namespace Dipole.Tests.Texts;

/// <summary>
/// Every text the real scenes show, built and driven headless (the menu with all its panels, pop-ups and the
/// survey; the game with and without the tutorial, between molecules, paused, at its summary after a death and a
/// victory), is a text of the catalogue, a catalogue text with its placeholders filled, or a value that is data:
/// a number or sign, or a molecule file's name, formula, fact or reason. And the font is prepared with every
/// character they use.
/// </summary>
[Collection("Engine")]
public sealed class ShownTextsTests
{
    [Fact]
    public void The_menu_shows_only_catalogue_texts() => MenuShowsOnlyCatalogueTexts();

    internal static void MenuShowsOnlyCatalogueTexts()
    {
        using var rig = new MenuRig();
        rig.StepSeconds(2);
        AssertAllKnown(rig.Engine, "the menu");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_game_shows_only_catalogue_texts(int tutorialComplete) => GameShowsOnlyCatalogueTexts(tutorialComplete);

    internal static void GameShowsOnlyCatalogueTexts(int tutorialComplete)
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: tutorialComplete);
        GameSceneRefs refs = ctx.Load();
        for (int i = 0; i < 12; i++)
        {
            ctx.StepSeconds(2); // the tutorial's prompts change every few seconds
            AssertAllKnown(ctx.Engine, $"the game after {(i + 1) * 2} s");
        }
        refs.Pause.Canvas.GameObject.SetActive(true);
        ctx.Step();
        AssertAllKnown(ctx.Engine, "the pause view");
        refs.Summary.Summary.ShowGameOver();
        ctx.Step();
        AssertAllKnown(ctx.Engine, "the summary after a death");
        refs.Summary.Summary.ShowVictory(canContinue: true);
        ctx.Step();
        AssertAllKnown(ctx.Engine, "the summary after a victory");
    }

    [Fact]
    public void A_text_that_is_not_in_the_catalogue_is_found()
    {
        var known = new KnownTexts(Lang.Current);
        Assert.True(known.IsKnown(GameTexts.SummaryTitle));
        Assert.True(known.IsKnown("Level 3, molecule 7 of 10")); // a filled template
        Assert.True(known.IsKnown("01 /10"));
        Assert.True(known.IsKnown(MoleculeCatalog.Sets[0][0].Name));
        Assert.False(known.IsKnown("Game over!"));
        Assert.False(known.IsKnown("Paused for now"));
    }

    private static void AssertAllKnown(Engine engine, string where)
    {
        var known = new KnownTexts(Lang.Current);
        var glyphs = new HashSet<int>(GameGlyphs.All());
        var problems = new List<string>();
        var shown = Shown(engine).ToList();
        Assert.True(shown.Count(s => s.Text.Any(char.IsLetter)) >= 30, $"only {shown.Count} texts were found in {where}");
        foreach (var (path, text) in shown)
        {
            if (!known.IsKnown(text)) problems.Add($"'{text}' on {path} is not a text of the catalogue");
            foreach (Rune r in text.EnumerateRunes())
                if (r.Value >= 32 && !glyphs.Contains(r.Value)) problems.Add($"'{text}' on {path} uses U+{r.Value:X4}, which the font is not prepared with");
        }
        Assert.True(problems.Count == 0, $"In {where}:\n" + string.Join("\n", problems.Distinct()));
    }

    private static IEnumerable<(string Path, string Text)> Shown(Engine engine)
    {
        var texts = new List<UiText>();
        engine.FindAllIncludingInactive(texts);
        foreach (UiText t in texts) yield return (PathOf(t.GameObject), t.Text);
        var fields = new List<InputField>();
        engine.FindAllIncludingInactive(fields);
        foreach (InputField f in fields) yield return (PathOf(f.GameObject) + " (placeholder)", f.Placeholder);
    }

    private static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (Transform? t = o.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>What may be shown: the catalogue's texts, its templates filled, and data.</summary>
    private sealed class KnownTexts
    {
        private readonly HashSet<string> exact = new(StringComparer.Ordinal);
        private readonly List<Regex> templates = [];

        public KnownTexts(Catalogue catalogue)
        {
            foreach (string key in catalogue.Keys)
            {
                string text = catalogue[key];
                exact.Add(text);
                if (CatalogueCheck.Placeholders(text).Count > 0)
                    templates.Add(new Regex("^" + Regex.Replace(Regex.Escape(text), @"\\\{\d+(?:[,:][^}]*)?}", "(.*)") + "$", RegexOptions.Singleline));
            }
            // Molecule files are data: a teacher's own file brings its own words.
            foreach (IReadOnlyList<MoleculeData> set in MoleculeCatalog.Sets)
                foreach (MoleculeData m in set)
                    foreach (string s in (string[])[m.Name, m.Fact.Trim(), m.PolarityReason.Trim(), MoleculeTexts.Subscripted(m.Formula)])
                        exact.Add(s);
        }

        public bool IsKnown(string text) =>
            string.IsNullOrWhiteSpace(text) || !text.Any(char.IsLetter) || exact.Contains(text) || templates.Any(t => t.IsMatch(text));
    }
}
