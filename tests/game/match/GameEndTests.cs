/*
 * Plays out the last stretch of a match frame by frame: the end at level 8 with its posted record,
 * the spawn with nothing left to draw, and the death sequence that fades to the menu. Each test
 * builds its own MatchFixture, sets the static hooks it needs (network reachability, config,
 * tutorial or scene controller), then steps the engine so that LevelManager does its first run
 * before the test acts. The record test reads what a loopback server received, unwraps it through
 * GameData, and compares it with the captured log and the manager's fields.
 */
using System.Text.Json;

namespace Dipole.Tests.Game.Match;

/// <summary>
/// These tests write process-wide state such as Network.Override, GameConfig.Current and
/// TutorialManager.instance. xUnit runs the tests of one collection one after another, so they
/// don't overwrite each other's values.
/// </summary>
[Collection("Engine")]
public sealed class GameEndTests
{
    /// <summary>
    /// Builds the smallest animator that can show the end: a looping Hidden state to start in and
    /// an EndGame state to be switched to. It replaces TutorialManager.instance, so call it before
    /// the spawn that ends the game.
    /// </summary>
    private static TutorialManager EndScreen()
    {
        var controller = new AnimatorController();
        controller.AddState("Hidden", 1f, loop: true);
        controller.AddState("EndGame", 2f);
        controller.DefaultState = "Hidden";
        var obj = new GameObject("TutorialManager");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var tutorial = obj.AddComponent<TutorialManager>();
        tutorial.Enabled = false; // present for its animator only
        tutorial.tutorialAnimators = animator;
        TutorialManager.instance = tutorial;
        return tutorial;
    }

    /// <summary>Runs frames until the server has seen <paramref name="count"/> requests (the transfer runs in real time).</summary>
    private static void StepUntilRequests(MatchFixture f, LoopbackServer server, int count) =>
        f.WaitUntil(() => server.Requests.Count >= count, 20, $"{count} records");

    /// <summary>
    /// The body is JSON nested as text: the push holds a "data" string, which parses to an object
    /// whose "gameData" string parses again to the record. The result is cloned so that it doesn't
    /// depend on the lifetime of the document it was parsed from.
    /// </summary>
    private static JsonElement GameData(ReceivedRequest request)
    {
        using var push = JsonDocument.Parse(request.Body);
        Assert.Equal("tesmar_game_data", push.RootElement.GetProperty("table").GetString());
        using var quillet = JsonDocument.Parse(push.RootElement.GetProperty("data").GetString()!);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", quillet.RootElement.GetProperty("playerID").GetString());
        return JsonDocument.Parse(quillet.RootElement.GetProperty("gameData").GetString()!).RootElement.Clone();
    }

    [Fact]
    public void Reaching_level_8_posts_the_game_s_one_record_plays_EndGame_and_a_spawn_with_nothing_left_creates_nothing()
    {
        using var server = LoopbackServer.Answering(200);
        using var f = new MatchFixture(startLevel: 7);
        GameConfig.Current = new GameConfig { GameDataUrl = server.Url("/gameData/add") };
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        TutorialManager end = EndScreen();
        using var log = new LogCapture();
        f.Engine.Step();

        // The first step spawned the first molecule, so nine defeats leave the tenth, the boss, on
        // screen.
        for (int n = 1; n <= 9; n++) f.DefeatAndWait();
        Assert.True(f.Current.GetComponent<Jelly>()!.isMegaBoss);
        Assert.Empty(server.Requests);
        Assert.DoesNotContain("Entered case 8", log.Lines);

        // The level-7 boss falls: the spawn that follows ends the game, then one more molecule comes.
        f.DefeatAndWait();
        Assert.Equal(8, f.Lm.level);
        StepUntilRequests(f, server, 1);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/gameData/add", request.Path);
        JsonElement data = GameData(request);
        Assert.Equal("Mol7_9_BS", data.GetProperty("moleculeName").GetString());
        Assert.Equal("10", data.GetProperty("numMoleculesDefeated").GetString());
        // Nine ordinary molecules at 50 points and the boss at 100: 9 * 50 + 100 = 550.
        Assert.Equal(550, data.GetProperty("score").GetInt32());
        Assert.Matches(@"^\d+\.\d\d$", data.GetProperty("timePlayed").GetString());
        Assert.Equal("EndGame", end.tutorialAnimators!.CurrentStateName);

        var lines = log.Lines.ToList();
        int at = lines.IndexOf("Entered case 8");
        Assert.True(at >= 0);
        Assert.Equal(new[] { "Entered case 8", "gameStartTime = 02:05:09", "endTime = 02:05:09" }, lines.Skip(at).Take(3));
        Assert.StartsWith("timePlayed = ", lines[at + 3]);
        float logged = float.Parse(lines[at + 3]["timePlayed = ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Ten defeats each waited 3 s for the next spawn, hence at least 30 s. The upper bound is
        // the live counter, which may have grown since the line was logged.
        Assert.InRange(logged, 10 * 3f, f.Lm.timePlayed);
        Assert.Equal(new[] { "moleculeName = Mol7_9_BS", "moleculesDefeated = 10", "score = 550" }, lines.Skip(at + 4).Take(3));
        Assert.Equal("02:05:09", f.Lm.endTime);

        // The molecule after the end: entry 9 of the eighth set, set up as an ordinary one.
        GameObject last = f.Current;
        Jelly lj = last.GetComponent<Jelly>()!;
        Assert.Equal((8, 9), MatchFixture.Id(last));
        Assert.False(lj.isMegaBoss);
        // Entry 9 keeps its plain BossHealth here, without the 8 a level's boss has on top, and
        // the slider's maximum stays at the ordinary 4 instead of 8.
        Assert.Equal(MatchFixture.BossHealth, lj.jellyHealth);
        Assert.Equal(4f, f.JellySlider!.MaxValue);

        // Its defeat asks for another spawn at level 8: the game-end step again, but the game has its record: no
        // second one, no molecule, no hang.
        f.DefeatAndWait();
        Assert.Empty(f.Molecules());
        Assert.Equal(1, log.Count("No molecule created"));
        // The counts run over the whole log, so 2 is the victory's spawn plus this one, while the
        // single "moleculeName = " line shows that the second pass logged no record.
        Assert.Equal(2, log.Count("Entered case 8"));
        Assert.Equal(1, log.Count("moleculeName = "));
        f.Engine.StepSeconds(1);
        Assert.Single(server.Requests);
        Assert.Equal(0, f.Engine.ErrorCount);
    }

    [Fact]
    public void A_level_8_spawn_with_every_entry_drawn_returns_without_creating_anything()
    {
        using var f = new MatchFixture(startLevel: 8);
        Network.Override = NetworkReachability.NotReachable;
        f.Engine.Step(); // the first run's spawn at level 8 draws from the initial range [0, 6)
        // The upper bound is exclusive, so [9, 10) holds entry 9 alone. With 9 already listed as
        // drawn, no candidate remains, and a draw that kept retrying would hang here.
        f.Lm.lowRange = 9;
        f.Lm.maxRange = 10;
        f.Lm.previousMolecules.Clear();
        f.Lm.previousMolecules.Add(9);
        int before = f.Molecules().Count;
        // Capture starts after the first run's spawn, so the counts below cover the direct
        // SpawnEnemy call only.
        using var log = new LogCapture();

        f.Lm.SpawnEnemy();

        Assert.Equal(before, f.Molecules().Count);
        Assert.Equal(1, log.Count("No molecule created"));
        Assert.Equal(1, log.Count("Entered case 8"));
    }

    [Fact]
    public void The_death_sequence_slows_game_time_to_0_over_1_s_fades_in_and_loads_the_menu_2_s_later()
    {
        using var f = new MatchFixture();
        int menuLoads = 0;
        Scenes.Register("Menu", () => menuLoads++);
        var keeper = new GameObject("DataManager");
        keeper.AddComponent<SceneController>();
        SceneController.instance = keeper.GetComponent<SceneController>();
        // The controller has to outlive the scene change it carries out; the level manager, by
        // contrast, goes with the old scene.
        Objects.DontDestroyOnLoad(keeper);
        f.Engine.Step();
        LevelManager lm = f.Lm;

        lm.InitiateDeath();
        Assert.Equal(1f, Time.TimeScale);
        f.Engine.StepSeconds(0.5);
        Assert.Equal(0.5f, Time.TimeScale, 2);
        Assert.InRange(f.Fade!.Alpha, 0.45f, 0.55f);

        // A death reported again on every frame does not start the ramp over.
        for (int i = 0; i < 30; i++)
        {
            // Thirty frames at 60 per second are the ramp's second half. If a repeated call
            // restarted it, the scale would still be above 0 afterwards.
            lm.InitiateDeath();
            f.Engine.Step();
        }
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Fade.Alpha >= 0.999f);
        // The 2 s count from InitiateDeath, not from the end of the ramp: 0.5 + 0.5 + 0.9 = 1.9 s
        // is still too early, and the next 0.1 s brings the load.
        f.Engine.StepSeconds(0.9);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, menuLoads);

        f.Engine.StepSeconds(0.1);
        Assert.Equal(1, menuLoads);
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(lm.GameObject.IsDestroyed);
        Assert.Null(LevelManager.instance);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(0, f.Engine.ErrorCount);
    }

    [Fact]
    public void Time_scaling_runs_on_real_time_from_its_start_to_its_end()
    {
        using var f = new MatchFixture();
        f.Engine.Step();
        f.Lm.PauseGame(); // game time stopped: the ramp must still move

        f.Lm.StartCoroutine(f.Lm.ScaleTime(0f, 2f, 1f));
        Assert.Equal(0f, Time.TimeScale);
        // A quarter of the way from 0 to 2 is 0.5. A ramp driven by game time would stay at 0,
        // since the scale it starts from stops that clock.
        f.Engine.StepSeconds(0.25);
        Assert.Equal(0.5f, Time.TimeScale, 3);
        f.Engine.StepSeconds(0.75);
        Assert.Equal(2f, Time.TimeScale);
    }
}
