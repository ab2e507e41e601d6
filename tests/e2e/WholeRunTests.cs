using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Dipole.Tests.E2E;

/// <summary>
/// One whole first run in process, started as the program starts it (headless engine, every scene registered, the
/// game-data endpoint on a recording loopback listener): menu, tutorial, a real game until the player dies, the
/// posted record, the summary with the score already in the table, the menu again and the score panel.
/// </summary>
[Collection("Engine")]
public sealed class WholeRunTests : IDisposable
{
    private const int Seed = 7;
    private const int Fps = 60;

    private readonly LoopbackServer server = LoopbackServer.Answering();
    private readonly GameRig rig;
    private readonly ThreadLog log;
    private readonly Engine engine;
    private readonly ITestOutputHelper output;
    private int heals;

    public WholeRunTests(ITestOutputHelper output)
    {
        this.output = output;
        // What Program.Run does, on the headless platform: an empty settings store in a temporary data folder.
        rig = new GameRig(
            seed: Seed,
            scene: Program.DefaultScene,
            config: new GameConfig { GameDataUrl = server.Url("/gameData/add") },
            network: NetworkReachability.ReachableViaLocalAreaNetwork);
        engine = rig.Engine;
        log = rig.Logs;
    }

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_first_run_goes_from_the_menu_through_the_tutorial_and_one_game_to_the_score_table()
    {
        // ---- the menu of a first start ----
        engine.Step();
        Assert.Equal("Menu", Scenes.ActiveName);
        foreach (string name in new[] { "Flask", "Gear", "Trophy", MenuScene.MenuObjectName, MenuScene.ScoreTableName, MenuScene.IdCanvasName, MenuScene.HomeCanvasName })
            Assert.True(GameObject.Find(name) != null, $"the menu has no '{name}'");
        Assert.NotNull(Camera.Main);
        Assert.True(PlayerInfo.player.IsAlive(), "the menu made no player profile");
        Assert.True(SceneController.instance.IsAlive(), "the menu made no scene controller");
        var idCanvas = GameObject.Find(MenuScene.IdCanvasName)!;
        Assert.True(idCanvas.ActiveInHierarchy);

        // The welcome pop-up of a first start stands in front of the room; its own button closes it.
        var welcome = StepUntilFound("App Popup Hor", 30);
        Assert.True(engine.Ui.Click(FindChild(welcome, "App Popup Close")), "the welcome pop-up's button did not take the click");
        engine.Step();
        Assert.False(welcome.ActiveSelf);
        StepSeconds(MenuScene.TitleSeconds); // the title animation ends

        // ---- the play object is tapped ----
        var menuAnimator = GameObject.Find(MenuScene.MenuObjectName)!.GetComponent<Animator>()!;
        engine.TouchWorld(GameObject.Find("Flask")!.Transform.Position + new Vector3(0, 0.6f, 0));
        Assert.Equal(PlayButton.MenuToGame, menuAnimator.CurrentStateName);
        Assert.False(idCanvas.ActiveSelf);
        StepUntil(() => Scenes.ActiveName == "Game", Seconds(MenuScene.MenuToGameSeconds + 1), "the game scene after \"MenuToGame\"");

        // ---- the tutorial ----
        Assert.Equal(0, Prefs.GetInt("TutorialComplete"));
        var build = GameScene.LastBuild!;
        var hud = build.Hud;
        var tutorialUi = build.Tutorial;
        var tutorial = Tutorial.instance!;
        var manager = TutorialManager.instance!;
        var player = PlayerController.instance!;
        Assert.Same(tutorialUi.Tutorial, tutorial);
        Assert.True(tutorialUi.Panel.ActiveInHierarchy, "the tutorial panel is hidden in a tutorial game");
        StepUntil(() => tutorialUi.Tutorial.text!.Text == GameTexts.TutorialPrompts[0], Seconds(2), "the first prompt");

        // Step 0, moving: run left and right with the run controls until the movement clip ends the step.
        float startYaw = player.Transform.EulerAngles.Y;
        Hold(hud.LeftRunControl, Seconds(2));
        Assert.True(MathF.Abs(player.Transform.EulerAngles.Y - startYaw) > 1f, "the left run control did not turn the player");
        Hold(hud.RightRunControl, Seconds(2));
        StepUntil(() => tutorial.count == 1, Seconds(Hud.MovementStepSeconds + 1), "the dodging step");
        StepUntil(() => tutorial.text!.Text == GameTexts.TutorialPrompts[1], Seconds(1), "the dodging prompt");

        // Steps 1 to 3 follow on game time; dodge and shoot along the way as the prompts ask, and keep the
        // player alive so the try-again prompt never comes up.
        var seen = new HashSet<string>();
        int frame = 0;
        StepUntil(() =>
        {
            seen.Add(tutorial.text!.Text);
            frame++;
            if (frame % 240 == 60) Tap(hud.LeftDodgeControl);
            if (frame % 240 == 180) Tap(hud.RightDodgeControl);
            if (tutorial.count >= 2 && frame % 30 == 0) Tap(frame % 60 == 0 ? hud.NegativeShotControl : hud.PositiveShotControl);
            KeepAlive(player);
            return tutorial.count == 4;
        }, Seconds(18 + 18 + 6 + 2), "the final-hit step");
        for (int i = 2; i < Tutorial.PromptCount; i++) Assert.Contains(GameTexts.TutorialPrompts[i], seen);
        StepUntil(() => !tutorial.GameObject.ActiveSelf, Seconds(1), "the tutorial box hidden at the last step");

        // Step 4 waits for a hit of the opposite charge (a shot still on its way may already land it); shoot
        // both kinds in turn.
        frame = 0;
        StepUntil(() =>
        {
            frame++;
            if (frame % 20 == 0) Tap(frame % 40 == 0 ? hud.NegativeShotControl : hud.PositiveShotControl);
            KeepAlive(player);
            return manager.timeToEndTutorial;
        }, Seconds(20), "the final hit of the tutorial");
        engine.Step();
        Assert.True(tutorialUi.PromptPanel.ActiveInHierarchy && tutorialUi.ProceedPrompt.ActiveInHierarchy, "the proceed prompt is not shown");
        Assert.False(tutorialUi.TryAgainPrompt.ActiveInHierarchy);
        Assert.Equal(TutorialPanel.Proceed2One, tutorialUi.ManagerAnimator.CurrentStateName);
        Assert.Equal(0, Prefs.GetInt("TutorialComplete"));
        Assert.Empty(server.Requests); // a tutorial sends nothing

        Assert.True(engine.Ui.Click(tutorialUi.ProceedButton), "the proceed button did not take the click");
        Assert.Equal(1, Prefs.GetInt("TutorialComplete"));
        StepUntil(() => GameScene.LastBuild != build, 3, "the game scene loaded again");
        Assert.Equal("Game", Scenes.ActiveName);

        // ---- a real game ----
        build = GameScene.LastBuild!;
        hud = build.Hud;
        player = PlayerController.instance!;
        var level = LevelManager.instance!;
        Assert.Same(build.LevelManager, level);
        engine.Step();
        Assert.False(build.Tutorial.Panel.ActiveInHierarchy, "the tutorial panel is shown in a real game");
        Assert.Equal(1f, Time.TimeScale);

        // Shoot both kinds in turn until the first molecule falls (its defeat stores the score).
        frame = 0;
        StepUntil(() =>
        {
            frame++;
            if (frame % 12 == 0) Tap(frame % 24 == 0 ? hud.NegativeShotControl : hud.PositiveShotControl);
            KeepAlive(player);
            return level.moleculesDefeated >= 1;
        }, Seconds(90), "the first molecule defeated");
        int score = player.score;
        Assert.True(score > 0, "a defeat credited no points");
        Assert.Equal(score, Prefs.GetInt("Score"));
        StepUntil(() => level.moleculeEnemy.IsAlive(), Seconds(5), "the next molecule");

        // The player dies.
        Assert.Empty(server.Requests);
        player.playerHealth = 0;
        StepUntil(() => player.hasPushedData, 3, "the game record being posted");
        float gameSeconds = Time.TimeSinceSceneLoad;
        var posted = WaitForRequest(TimeSpan.FromSeconds(10));
        double deathAt = Time.RealTimeSinceStartup;

        // ---- the record on the wire ----
        Assert.Equal("POST", posted.Method);
        Assert.Equal("/gameData/add", posted.Path);
        Assert.StartsWith("application/json", posted.Headers["Content-Type"]);
        using var body = JsonDocument.Parse(posted.Body);
        Assert.Equal(new[] { "table", "data" }, body.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("tesmar_game_data", body.RootElement.GetProperty("table").GetString());
        using var quillet = JsonDocument.Parse(body.RootElement.GetProperty("data").GetString()!);
        Assert.Equal(new[] { "playerID", "entryTime", "classCodeID", "gameData" }, quillet.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", quillet.RootElement.GetProperty("playerID").GetString()!);
        Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d\.\d{3}$", quillet.RootElement.GetProperty("entryTime").GetString()!);
        Assert.Equal("na&QM", quillet.RootElement.GetProperty("classCodeID").GetString());
        using var game = JsonDocument.Parse(quillet.RootElement.GetProperty("gameData").GetString()!);
        var g = game.RootElement;
        // The four members every record has, then the added ones in their fixed order.
        Assert.Equal(new[] { "timePlayed", "moleculeName", "numMoleculesDefeated", "score", "recordId", "ending", "level", "chemistMode", "answers", "assists" },
            g.EnumerateObject().Select(p => p.Name));
        Assert.Equal("death", g.GetProperty("ending").GetString());
        Assert.Equal(1, g.GetProperty("level").GetInt32());
        Assert.Matches(@"^\d+\.\d\d$", g.GetProperty("timePlayed").GetString()!);
        // The game time of the real game's scene, not counting the menu or the tutorial before it.
        Assert.Equal(gameSeconds, double.Parse(g.GetProperty("timePlayed").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 0.05);
        Assert.False(string.IsNullOrEmpty(g.GetProperty("moleculeName").GetString()));
        Assert.Equal("1", g.GetProperty("numMoleculesDefeated").GetString());
        Assert.Equal(JsonValueKind.Number, g.GetProperty("score").ValueKind);
        Assert.Equal(score, g.GetProperty("score").GetInt32());

        // ---- the summary 2 s of real time after the death, where the menu used to load ----
        var summary = build.Summary;
        StepUntil(() => summary.Summary.IsShown, Seconds(3), "the summary after the death");
        double took = Time.RealTimeSinceStartup - deathAt;
        Assert.InRange(took, 2.0 - 0.1, 2.0 + 0.2);
        Assert.Equal(0f, Time.TimeScale); // the game stands still under it
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), summary.Summary.scoreValue!.Text);
        Assert.True(summary.Summary.newBest!.ActiveInHierarchy, "the first score of a fresh table is not called a new best");
        Assert.Equal("1 molecule", summary.Summary.brokenValue!.Text);
        // The score is in the table already, before any panel is opened.
        Assert.Equal((score, 0, 0), (Prefs.GetInt("HighScoreValue"), Prefs.GetInt("ScoreTwoValue"), Prefs.GetInt("ScoreThreeValue")));
        StepUntil(() => log.Contains("All OK"), 3, "the upload's result in the log");
        Assert.Contains("Status Code: 200", log.Lines);
        Assert.Single(server.Requests);

        Assert.True(engine.Ui.Click(summary.Menu), "the summary's menu button did not take the click");
        StepUntil(() => Scenes.ActiveName == "Menu", 3, "the menu after the summary");
        Assert.Equal(1f, Time.TimeScale);

        // ---- the score panel ----
        engine.Step();
        var scores = GameObject.Find(MenuScene.ScoreTableName)!.GetComponent<Score>()!;
        Assert.Equal(score, Prefs.GetInt("HighScoreValue"));
        Assert.Null(GameObject.Find("App Popup Hor")); // no welcome pop-up on the second visit
        StepSeconds(MenuScene.TitleSeconds);
        engine.PressKey(Key.H);
        Assert.True(GameObject.Find("Trophy")!.GetComponent<ScoreButton>()!.scoreCanvas!.ActiveInHierarchy, "the score panel is not shown");
        StepSeconds(1.5);
        Assert.Equal((score, 0, 0), (Prefs.GetInt("HighScoreValue"), Prefs.GetInt("ScoreTwoValue"), Prefs.GetInt("ScoreThreeValue")));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), scores.highScoreNumber!.Text);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), scores.previousScore!.Text);
        Assert.Equal(Score.TwoPrefix + Score.Empty, scores.scoreTwo!.Text); // places no game has taken
        Assert.Equal(Score.ThreePrefix + Score.Empty, scores.scoreThree!.Text);

        output.WriteLine($"score {score}, molecule {g.GetProperty("moleculeName").GetString()}, time played {g.GetProperty("timePlayed").GetString()} s, "
            + $"{Time.FrameCount} frames, the player healed {heals} times");

        // The whole run logged no error and no behaviour threw.
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().Take(5).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal(0, engine.ErrorCount);
    }

    // ---- driving ----

    private static int Seconds(double s) => (int)Math.Ceiling(s * Fps);

    private void StepSeconds(double s) => engine.Step(Seconds(s));

    /// <summary>Steps one frame at a time until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/> frames.</summary>
    private void StepUntil(Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            engine.Step();
        }
        Assert.True(done(), $"{what} did not come within {maxFrames} frames (scene '{Scenes.ActiveName}', "
            + $"tutorial step {(Tutorial.instance.IsAlive() ? Tutorial.instance!.count : -1)}, "
            + $"player health {(PlayerController.instance.IsAlive() ? PlayerController.instance!.playerHealth : -1)})");
    }

    private GameObject StepUntilFound(string name, int maxFrames)
    {
        StepUntil(() => GameObject.Find(name) != null, maxFrames, $"'{name}'");
        return GameObject.Find(name)!;
    }

    private static GameObject FindChild(GameObject root, string name)
    {
        var all = new List<Transform>();
        root.GetComponentsInChildren(all);
        foreach (var t in all)
            if (t.GameObject.Name == name) return t.GameObject;
        throw new InvalidOperationException($"'{root.Name}' has no child '{name}'.");
    }

    /// <summary>Presses an on-screen control, holds it for some frames, and lets go.</summary>
    private void Hold(GameObject control, int frames)
    {
        Assert.True(engine.Ui.SimulateDown(control), $"'{control.Name}' did not take the press");
        engine.Step(frames);
        engine.Ui.SimulateUp();
        engine.Step();
    }

    /// <summary>Presses and lets go of an on-screen control within this frame (the press acts at once).</summary>
    private void Tap(GameObject control)
    {
        if (!engine.Ui.SimulateDown(control)) return; // covered for a moment (a prompt): the player taps again
        engine.Ui.SimulateUp();
    }

    /// <summary>The player in this test does not lose: whatever hit them is healed before it can add up.</summary>
    private void KeepAlive(PlayerController player)
    {
        if (!player.IsAlive() || player.playerHealth >= 2) return;
        player.playerHealth = 3;
        heals++;
    }

    private ReceivedRequest WaitForRequest(TimeSpan timeout)
    {
        // The transfer runs on the platform's own thread; on a real device frames keep coming meanwhile, so
        // waiting here (loopback, bounded) stands for the 2 s the death sequence leaves it.
        var until = DateTime.UtcNow + timeout;
        while (server.Requests.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(server.Requests.Count > 0, $"nothing reached the game-data listener within {timeout.TotalSeconds} s");
        return server.Requests[0];
    }
}
