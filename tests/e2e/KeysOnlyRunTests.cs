namespace Dipole.Tests.E2E;

/// <summary>
/// A student with only a keyboard, or only a gamepad, goes through the menu (the welcome, a setting changed through
/// the focus, back home), a game, its pause (left through the focus), End game and the summary back to the menu:
/// in process, as the program starts, with the engine's own key and pad input and no pointer at all.
/// </summary>
[Collection("Engine")]
public sealed class KeysOnlyRunTests : IDisposable
{
    private readonly GameRig rig = new(seed: 3, scene: Program.DefaultScene, tutorialComplete: 1);

    public void Dispose() => rig.Dispose();

    // What each device presses for each move (the names PressNamed takes).
    public static TheoryData<string, string, string, string, string, string, string, string> Devices => new()
    {
        // device,   next control (or moves tried in turn),    act,         back,          settings,     pause,       end game,   play
        { "keyboard", "Tab", "Enter", "Escape", "S", "Escape", "End", "Enter" },
        { "gamepad", "pad DpadDown,pad DpadRight", "pad South", "pad East", "pad Select", "pad Start", "pad Select", "pad South" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Menu_game_pause_end_game_and_summary_are_worked_without_a_pointer(
        string device, string next, string act, string back, string settings, string pause, string endGame, string play)
    {
        var engine = rig.Engine;
        var ui = engine.Ui;
        rig.StepSeconds(0.2);
        var welcome = GameObject.Find("App Popup Hor");
        Assert.True(welcome != null && welcome.ActiveInHierarchy, "no welcome on a first start");
        engine.PressNamed(act);
        Assert.False(welcome.ActiveInHierarchy, $"{device}: the welcome stayed");
        rig.StepSeconds(MenuScene.TitleSeconds);

        // The settings panel: reduced motion switched on through the focus, then home.
        engine.PressNamed(settings);
        rig.StepSeconds(SettingsButton.TurnSeconds + 0.5);
        var toggle = GameObject.Find("Reduced Motion Toggle")!.GetComponent<Toggle>()!;
        FocusOn(toggle, next, device);
        Assert.True(ui.Focus.Visible);
        engine.PressNamed(act);
        Assert.True(toggle.IsOn, $"{device}: the focused toggle did not switch");
        Assert.Equal(1, Prefs.GetInt(DefaultPrefKeys.PP_REDUCED_MOTION));
        engine.PressNamed(back);
        rig.StepSeconds(SettingsButton.HomeSeconds + 0.5);
        Assert.Equal(MenuScene.HomeCanvasName, ui.Focus.Scope?.Name);

        // A game, paused and resumed through the focus.
        engine.PressNamed(play);
        rig.StepUntil(() => Scenes.ActiveName == SceneNames.Game, MenuScene.MenuToGameSeconds + 2, "the game scene");
        rig.StepSeconds(3);
        var build = GameScene.LastBuild!;
        engine.PressNamed(pause);
        rig.Step();
        Assert.True(build.Pause.Panel.ActiveInHierarchy, $"{device}: no pause view");
        Assert.Same(build.Pause.Panel.GetComponent<FocusScope>(), ui.Focus.Scope);
        FocusOn(build.Pause.Resume, next, device);
        engine.PressNamed(act);
        rig.Step(2);
        Assert.False(build.Pause.Panel.ActiveInHierarchy, $"{device}: the focused Resume did not resume");

        // End game: kept playing once (back), then confirmed: the menu's score panel.
        engine.PressNamed(endGame);
        rig.Step(2);
        Assert.True(build.EndGame.Dialog.ActiveInHierarchy, $"{device}: End game asked nothing");
        engine.PressNamed(back);
        rig.Step(2);
        Assert.False(build.EndGame.Dialog.ActiveInHierarchy, $"{device}: back did not keep playing");
        Assert.False(build.Summary.Summary.IsShown);
        engine.PressNamed(endGame);
        rig.Step(2);
        engine.PressNamed(act);
        rig.StepUntil(() => Scenes.ActiveName == SceneNames.Menu, 10, "the menu after End game");
        rig.StepSeconds(ScoreButton.TurnSeconds + 1);
        engine.PressNamed(back);
        rig.StepSeconds(ScoreButton.TurnSeconds + 1);

        // A second game to its end: its summary, left through the focus for the menu.
        engine.PressNamed(play);
        rig.StepUntil(() => Scenes.ActiveName == SceneNames.Game, MenuScene.MenuToGameSeconds + 2, "the second game");
        rig.StepSeconds(2);
        build = GameScene.LastBuild!;
        PlayerController.instance!.playerHealth = 0;
        rig.StepUntil(() => build.Summary.Summary.IsShown, 10, "the summary");
        rig.StepSeconds(1);
        Assert.Same(build.Summary.View.GetComponent<FocusScope>(), ui.Focus.Scope);
        FocusOn(build.Summary.Menu, next, device);
        engine.PressNamed(act);
        rig.StepUntil(() => Scenes.ActiveName == SceneNames.Menu, 10, "the menu after the summary");
    }

    /// <summary>Moves the focus with <paramref name="next"/> until it is on <paramref name="target"/> (each control visited once at most).</summary>
    private void FocusOn(Selectable target, string next, string device)
    {
        var engine = rig.Engine;
        // A gamepad moves down a column, and along a row where the column ends.
        var moves = next.Split(',');
        for (int i = 0; i < 40 && engine.Ui.Focus.Current != target; i++)
        {
            var before = engine.Ui.Focus.Current;
            for (int m = 0; m < moves.Length && engine.Ui.Focus.Current == before; m++) engine.PressNamed(moves[m]);
        }
        Assert.True(engine.Ui.Focus.Current == target, $"{device}: '{next}' never reached '{target.Name}' (it stopped on '{engine.Ui.Focus.Current?.Name}')");
    }

    [Fact]
    public void The_class_panel_opens_from_the_keyboard_and_takes_a_code_typed_into_its_field()
    {
        var engine = rig.Engine;
        var ui = engine.Ui;
        rig.StepSeconds(0.2);
        engine.PressKey(Key.Enter); // the welcome
        rig.StepSeconds(MenuScene.TitleSeconds);
        var plus = GameObject.Find(IdCanvasBuilder.ClassCodePanelName + " Button")!.GetComponent<Button>()!;
        engine.PressKey(Key.Tab);
        Assert.Same(plus, ui.Focus.Current); // the first stop of the home view, top left
        engine.PressKey(Key.Enter);
        rig.StepSeconds(1.5);
        var field = MenuUi.FindDeep(GameObject.Find(MenuScene.IdCanvasName)!.Transform, IdCanvasBuilder.ClassCodePanelName + " Field")!.GetComponent<InputField>()!;
        Assert.True(field.IsActiveAndEnabled, "the panel did not open");
        engine.PressKey(Key.Tab);
        Assert.Same(field, ui.Focus.Current);
        engine.PressKey(Key.Enter);
        Assert.True(field.IsFocused);
        foreach (char c in "CHEM7")
        {
            engine.Input.AddTyped(c);
            rig.Step();
        }
        Assert.Equal("CHEM7", field.Text);
        Assert.Equal(MenuScene.HomeCanvasName, ui.Focus.Scope?.Name); // 'H' typed into the field turned nothing
    }
}
