using System.Numerics;
using Dipole.Tests.Game.Menus;
using Dipole.Texts;

namespace Dipole.Tests.Game.Startup;

/// <summary>
/// The language setting: a tap on the settings panel's language control stores it and shows the menu in it at
/// once, still on the settings panel; an empty setting follows the computer's locale; the list names each
/// language by its own name. A made-up language (a teacher's file) stands in for a second one.
/// </summary>
[Collection("Language")]
public sealed class GameLanguageTests : IDisposable
{
    private readonly Catalogue pseudo = PseudoLanguage.Catalogue();
    private readonly string? locale = Environment.GetEnvironmentVariable("LC_ALL");

    public GameLanguageTests()
    {
        Catalogues.Add(pseudo);
        // "Automatic" is English here, whatever the machine's language.
        Environment.SetEnvironmentVariable("LC_ALL", "en_US.UTF-8");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        Lang.Use(Catalogues.English);
        Catalogues.RemoveAdded();
        GameLanguage.CommandLine = null;
    }

    [Fact]
    public void A_tap_on_the_language_control_shows_the_menu_in_that_language_at_once()
    {
        using var rig = new MenuRig();
        rig.CloseWelcome();
        rig.Settings.OnTap();
        rig.StepSeconds(2);
        Assert.Equal(MenuTexts.LanguageAutomatic, Shown("Language Name"));
        Assert.Contains("Settings", AllShown()); // the panel's title, in English

        // Automatic first, then English; the made-up language sorts last, so the one before Automatic.
        TapOn("Language Next", rig.Engine);
        Assert.Equal("en", Prefs.GetString(DefaultPrefKeys.PP_LANGUAGE));
        rig.Step();
        TapOn("Language Previous", rig.Engine);
        Assert.Equal("", Prefs.GetString(DefaultPrefKeys.PP_LANGUAGE));
        rig.Step();
        TapOn("Language Previous", rig.Engine);
        Assert.Equal(PseudoLanguage.Tag, Prefs.GetString(DefaultPrefKeys.PP_LANGUAGE));
        Assert.Equal(PseudoLanguage.Tag, Lang.Language);
        rig.Step();
        rig.Step();

        // The menu stands again in the new language, facing the settings panel, without a turn.
        Assert.True(rig.Settings.settingsCanvas!.ActiveInHierarchy);
        Assert.True(rig.AngleTo(SettingsButton.PanelEuler) < 0.5f, "the camera turned away from the settings panel");
        Assert.Equal(pseudo.Name, Shown("Language Name"));
        foreach (string key in new[] { "menu.settings-title", "menu.language-label", "menu.back-button", "menu.sound-label", "menu.title" })
            Assert.Contains(pseudo.Get(key), AllShown());
        Assert.DoesNotContain("Settings", AllShown());

        // The ring goes round: next is Automatic again, which here (no locale of the made-up language) is English.
        TapOn("Language Next", rig.Engine);
        Assert.Equal("", Prefs.GetString(DefaultPrefKeys.PP_LANGUAGE));
        rig.Step();
        rig.Step();
        Assert.Contains("Settings", AllShown());
    }

    [Fact]
    public void The_keyboard_alone_changes_the_language_and_keeps_its_focus_on_the_control()
    {
        using var rig = new MenuRig();
        var engine = rig.Engine;
        rig.StepSeconds(3);
        rig.CloseWelcome();
        engine.PressKey(Key.S);
        rig.StepSeconds(2);
        var previous = GameObject.Find("Language Previous")!.GetComponent<Button>()!;
        for (int i = 0; i < 60 && engine.Ui.Focus.Current != previous; i++) engine.PressKey(Key.Tab);
        Assert.Same(previous, engine.Ui.Focus.Current);

        engine.PressKey(Key.Enter); // Automatic, then the made-up language sorts last: the one before
        Assert.Equal(PseudoLanguage.Tag, Lang.Language);
        rig.StepSeconds(0.2);
        Assert.Contains(pseudo.Get("menu.settings-title"), AllShown());
        Assert.Equal("Language Previous", engine.Ui.Focus.Current?.GameObject.Name);
        Assert.NotSame(previous, engine.Ui.Focus.Current); // the new menu's own

        engine.PressKey(Key.Space); // Space chooses too: the language before it
        Assert.NotEqual(PseudoLanguage.Tag, Lang.Language);
        Assert.Equal(Catalogues.All[^2].Language, Prefs.GetString(DefaultPrefKeys.PP_LANGUAGE));
    }

    [Theory]
    [InlineData("", "qps_XX.UTF-8", PseudoLanguage.Tag)] // empty: the computer's
    [InlineData("", "sw_KE.UTF-8", "en")] // a language the game does not have: English
    [InlineData("en", "qps_XX.UTF-8", "en")] // a choice wins over the computer's
    [InlineData("qps", "C.UTF-8", PseudoLanguage.Tag)]
    [InlineData("xx", "qps_XX.UTF-8", "en")] // a stored tag no catalogue has: the best match, English
    public void The_setting_chooses_and_an_empty_one_follows_the_computer(string setting, string computers, string expected)
    {
        Environment.SetEnvironmentVariable("LC_ALL", computers);
        try
        {
            Prefs.Store = null;
            Prefs.SetString(DefaultPrefKeys.PP_LANGUAGE, setting);
            GameLanguage.Apply();
            Assert.Equal(expected, Lang.Language);
        }
        finally
        {
            Prefs.Store = null;
        }
    }

    [Fact]
    public void The_command_line_wins_for_the_run_and_a_choice_in_the_panel_ends_it()
    {
        Prefs.Store = null;
        Prefs.SetString(DefaultPrefKeys.PP_LANGUAGE, "en");
        GameLanguage.CommandLine = PseudoLanguage.Tag;
        GameLanguage.Apply();
        Assert.Equal(PseudoLanguage.Tag, Lang.Language);
        Assert.Equal("en", Prefs.GetString(DefaultPrefKeys.PP_LANGUAGE)); // not stored
        GameLanguage.Choose("en");
        Assert.Equal("en", Lang.Language);
        Prefs.Store = null;
    }

    [Fact]
    public void The_list_names_each_language_by_its_own_name()
    {
        var choices = GameLanguage.Choices();
        Assert.Equal(("", "Automatic"), choices[0]);
        Assert.Equal(Catalogues.All.Select(c => (c.Language, c.Name)), choices.Skip(1));
        Assert.Contains(("en", "English"), choices);
        Assert.Contains((PseudoLanguage.Tag, "Pséüdø"), choices);
        Assert.All(Catalogues.BuiltIn.Skip(1), c => Assert.NotEqual("English", c.Name)); // each translation names itself
    }

    private static string Shown(string name) => GameObject.Find(name)?.GetComponentInChildren<UiText>()?.Text ?? "";

    private static List<string> AllShown()
    {
        var texts = new List<UiText>();
        Engine.Current!.FindAll(texts);
        return [.. texts.Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Text)];
    }

    private static void TapOn(string name, Engine engine)
    {
        var r = GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        engine.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }
}
