namespace Dipole.Tests.E2E;

/// <summary>
/// The same window, worked by the keyboard alone (xdotool keys, the pointer only resting over the window): the
/// welcome, a setting switched through the focus (the picture shows the ring), then a game paused and resumed
/// through the focus, End game asked and declined, the game to its summary and back to the menu.
/// </summary>
public sealed partial class GameOverWindowTests
{
    [Fact]
    public void The_menu_a_game_its_pause_End_game_and_the_summary_are_worked_by_the_keyboard_alone()
    {
        string? missing = XvfbSession.MissingTool();
        Assert.True(missing == null, missing);
        int tabs = TabsToReducedMotion();
        string data = Path.Combine(dir, "keys");
        Directory.CreateDirectory(data);
        using var x = XvfbSession.Start();

        string settingsShot = Run(x, data, Array.Empty<string>(), (game, window) =>
        {
            WaitForLog(data, MainMenuFeedbackAd.AdLine, game, TimeSpan.FromSeconds(20));
            Thread.Sleep(2500); // the title's turn of the camera
            x.MoveTo(window, 4, Height - 4); // keys go to the window under the pointer; the corner holds no control
            x.Tap("Return"); // the welcome
            Thread.Sleep(600);
            x.Tap("s");
            Thread.Sleep(2500); // the turn to the settings panel and its slide
            x.Keys(0.06, 0.12, Enumerable.Repeat("Tab", tabs + 1).ToArray()); // the first Tab shows the focus
            x.Tap("space");
            WaitFor(() => StoredInt(data, DefaultPrefKeys.PP_REDUCED_MOTION) == 1, TimeSpan.FromSeconds(5), "reduced motion stored", game, data);
            Thread.Sleep(500);
        });
        var (w, h, ch, px) = PngReader.Read(settingsShot);
        Assert.Equal((Width, Height), (w, h));
        Assert.True(CountNear(px, ch, new Color32(255, 210, 40), 24) > 300, "no focus ring in the settings picture");

        // A game: paused and resumed through the focus, End game asked and declined, then to its summary.
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), "{\"TutorialComplete\":{\"t\":\"int\",\"v\":1}}");
        Run(x, data, new[] { "--scene", "Game" }, (game, window) =>
        {
            x.MoveTo(window, 4, Height - 4);
            WaitForLog(data, " starting; data folder ", game, TimeSpan.FromSeconds(20));
            Thread.Sleep(3500); // the molecule's start-up pause
            x.Tap("Escape");
            WaitForLog(data, PauseToggle.ShownLine, game, TimeSpan.FromSeconds(5));
            x.Keys(0.08, 0.3, "Down", "Return"); // the first arrow shows the focus on Resume
            WaitForLog(data, PauseToggle.ResumedLine, game, TimeSpan.FromSeconds(5));
            x.Tap("End");
            WaitForLog(data, EndGameQuestion.AskedLine, game, TimeSpan.FromSeconds(5));
            x.Tap("Escape");
            WaitForLog(data, EndGameQuestion.KeptPlayingLine, game, TimeSpan.FromSeconds(5));
            var volley = Enumerable.Repeat(new[] { "j", "k" }, 6).SelectMany(k => k).ToArray();
            for (int i = 0; i < 6 && !Log(data).Contains(BrokenLine) && !game.HasExited; i++)
            {
                x.Keys(0.08, 0.12, volley);
                Thread.Sleep(1500);
            }
            WaitForLog(data, "Game summary: ", game, TimeSpan.FromSeconds(120));
            Thread.Sleep(1500);
            x.Tap("Escape"); // the summary's Menu
            WaitFor(() => Log(data).IndexOf("Loaded data, games = ", Log(data).IndexOf("Game summary: ", StringComparison.Ordinal), StringComparison.Ordinal) > 0,
                TimeSpan.FromSeconds(10), "the menu after the summary", game, data);
        }, staging: "lastlife");

        SaveScreenshot(settingsShot, "settings-keyboard-focus");
    }

    /// <summary>How many Tabs after the first (which shows the focus) reach the reduced-motion switch at 1280x720.</summary>
    private static int TabsToReducedMotion()
    {
        using var rig = new GameRig(scene: MenuScene.Name, screenWidth: Width, screenHeight: Height);
        var engine = rig.Engine;
        engine.Step(120);
        engine.PressKey(Key.Enter);
        engine.PressKey(Key.S);
        engine.Step(150);
        engine.PressKey(Key.Tab);
        for (int n = 0; n < 40; n++)
        {
            if (engine.Ui.Focus.Current?.Name == "Reduced Motion Toggle") return n;
            engine.PressKey(Key.Tab);
        }
        throw new InvalidOperationException("Tab never reached the reduced-motion switch.");
    }
}
