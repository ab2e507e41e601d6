using Dipole.Desktop;
using Dipole.Texts;

namespace Dipole.Tests.Game.ScenesTests;

/// <summary>
/// The window layout's checks in every language the game has (and a made-up one 40% longer than English, so the
/// test bites before a long translation comes) at the smallest window and at 2560x1440: nothing overlaps, nothing
/// leaves the window, and every text fits its box, laid out with the real font's widths as the window lays it out.
/// </summary>
[Collection("Language")]
public sealed class LanguageLayoutTests
{
    private static readonly Lazy<TrueTypeFont> Font = new(() =>
        TrueTypeFont.Load(TextRenderer.FindFont() ?? throw new InvalidOperationException("No font the game draws with is installed (fonts-dejavu-core).")));

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string tag in Catalogues.All.Select(c => c.Language).Append(PseudoLanguage.Tag))
            foreach (var (w, h) in new[] { (WindowSizes.MinWidth, WindowSizes.MinHeight), (2560, 1440) })
                data.Add(tag, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_menu_holds_in_every_language(string language, int width, int height) =>
        InLanguage(language, () => WindowLayoutTests.MenuHolds(width, height, Fits(language, width, height)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_scene_holds_in_every_language(string language, int width, int height) =>
        InLanguage(language, () => WindowLayoutTests.GameSceneHolds(width, height, Fits(language, width, height)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_summary_holds_in_every_language(string language, int width, int height) =>
        InLanguage(language, () => WindowLayoutTests.SummaryHolds(width, height, Fits(language, width, height)));

    [Fact]
    public void The_fit_check_finds_a_text_too_long_for_its_box()
    {
        UiDraw Box(string text, float w, float h) => new() { Kind = UiDrawKind.Text, Text = text, W = w, H = h, FontSize = 20 };
        var problems = TextFit.Problems([Box("Fits well", 200, 30), Box("Unbreakablewordthatisfartoolong", 100, 60), Box("many short words that wrap onto four lines", 120, 30)], Font.Value);
        Assert.DoesNotContain(problems, p => p.Contains("'Fits well'"));
        Assert.Contains(problems, p => p.StartsWith("'Unbreakable", StringComparison.Ordinal) && p.Contains("breaks between letters"));
        Assert.Contains(problems, p => p.StartsWith("'many short", StringComparison.Ordinal) && p.Contains("taller than the box"));
    }

    /// <summary>The headless engine measures text with the real font, so what fits text to its box sees real widths.</summary>
    internal static void MeasureWithFont(Engine engine, bool on)
    {
        if (on && engine.Platform is HeadlessPlatform headless) headless.Measure = Font.Value.Measure;
    }

    private static Action<Engine, string> Fits(string language, int width, int height) => (engine, where) =>
    {
        var problems = TextFit.Problems(engine.Frame.Ui.AsSpan().ToArray(), Font.Value);
        Assert.True(problems.Count == 0, $"In {language} at {width}x{height}, {where}:\n" + string.Join("\n", problems));
    };

    private static void InLanguage(string language, Action check)
    {
        Catalogue c = language == PseudoLanguage.Tag ? PseudoLanguage.Catalogue() : Catalogues.All.Single(x => x.Language == language);
        Lang.Use(c);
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
