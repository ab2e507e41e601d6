namespace Dipole.Tests.Game.Menus;

/// <summary>The home view's Quit: a button and Esc, both asking first; quitting ends the run as closing the window does.</summary>
[Collection("Engine")]
public sealed class MenuQuitTests
{
    private static GameObject QuestionRoot() => MenuUi.FindDeep(GameObject.Find("Quit Canvas")!.Transform, MenuScene.QuitQuestionName)!;

    [Theory]
    [InlineData("Escape", "Enter")]
    [InlineData("pad East", "pad South")]
    [InlineData("button", "Yes Button")]
    public void Quit_asks_first_and_cancel_keeps_the_menu_going(string ask, string yes)
    {
        using var rig = new MenuRig();
        rig.CloseWelcome();
        rig.Engine.StepSeconds(MenuScene.TitleSeconds);
        var engine = rig.Engine;
        void Press(string what)
        {
            if (what == "button") Assert.True(engine.Ui.Click(GameObject.Find(MenuScene.QuitButtonName)!));
            else if (what.EndsWith("Button", StringComparison.Ordinal)) Assert.True(engine.Ui.Click(MenuUi.FindDeep(QuestionRoot().Transform, what)!));
            else engine.PressNamed(what);
        }

        Press(ask);
        Assert.True(QuestionRoot().ActiveInHierarchy, "nothing asked before quitting");
        Assert.False(engine.QuitRequested);
        engine.Step(); // the home view's keys go off under the question

        engine.PressKey(Key.Escape); // the question's cancel, not the home view's Quit again
        Assert.False(QuestionRoot().ActiveInHierarchy);
        Assert.False(engine.QuitRequested);
        Assert.NotEqual(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);

        engine.Step(); // the home view's keys come back
        Press(ask);
        Press(yes);
        Assert.True(engine.QuitRequested);
        Assert.Contains(MenuBehaviours.QuitLine, rig.Logs.Lines);
        Assert.NotEqual(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName); // Enter answered the question, it did not play
    }

    [Fact]
    public void Esc_on_a_panel_goes_back_and_does_not_ask_to_quit()
    {
        using var rig = new MenuRig();
        rig.CloseWelcome();
        rig.Engine.PressKey(Key.S);
        rig.Engine.StepSeconds(1.5);
        rig.Engine.PressKey(Key.Escape);
        Assert.True(rig.Settings.backClicked);
        Assert.False(QuestionRoot().ActiveInHierarchy);
    }
}
