/*
 * Tests how SceneController switches scenes, directly or by way of the loading scene, and which
 * pair of scenes it remembers. The constructor registers two bare scenes and the loading scene,
 * starts recording loads, creates the controller from DataManager's template and then loads Menu,
 * so each test starts there. A test asks the controller for a switch, steps the engine until it
 * takes effect, and compares the active scene, the record of loads and the controller's two names.
 * The last tests cover the loading text and the profile that outlives a switch.
 */
namespace Dipole.Tests.Game.Menus;

/// <summary>Scene switching through the scene controller and the loading screen.</summary>
[Collection("Engine")]
public sealed class SceneFlowTests : IDisposable
{
    private readonly GameRig rig = new();
    private readonly Engine engine;
    private readonly List<string> loaded = new();

    public SceneFlowTests()
    {
        engine = rig.Engine;
        Scenes.Register("Menu", () => new GameObject("menu thing"));
        Scenes.Register("Game", () => new GameObject("game thing"));
        LoadingScene.Register();
        // Subscribed before the first load, so the record contains the Menu that each test starts
        // from.
        Scenes.Loaded += loaded.Add;
        Objects.Instantiate(DataManager.Template); // the run's profile and scene controller, as LoadData makes them
        engine.LoadSceneNow("Menu");
    }

    public void Dispose() => rig.Dispose();

    private static SceneController Controller => SceneController.instance!;

    [Fact]
    public void DirectSwitchRemembersBothScenesAndTakesEffectAtTheEndOfTheFrame()
    {
        Controller.LoadScene("Game");
        Assert.Equal("Menu", Scenes.ActiveName); // not before the end of the frame
        Assert.Equal(("Menu", "Game"), (Controller.GetPreviousScene(), Controller.GetCurrentScene()));
        engine.Step();
        Assert.Equal("Game", Scenes.ActiveName);

        // Going back is itself a recorded switch: the pair Menu, Game becomes Game, Menu, and so a
        // second call leads to Game again.
        Controller.LoadLastScene();
        engine.Step();
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal(("Game", "Menu"), (Controller.GetPreviousScene(), Controller.GetCurrentScene()));

        Controller.LoadLastScene(); // going back twice returns to where one started
        engine.Step();
        Assert.Equal("Game", Scenes.ActiveName);
    }

    [Fact]
    public void SwitchThroughLoadingShowsTheLoadingSceneFirstAndNeverRecordsIt()
    {
        Controller.LoadSceneWithLoading("Game");
        // The load takes several frames. The limit of 20 turns a load that never finishes into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 20 && Scenes.ActiveName != "Game"; i++) engine.Step();

        // Skipping to the first Menu drops whatever was loaded before the test's starting point.
        // Loading appears among the loaded scenes here but must not appear in the controller's
        // pair below.
        Assert.Equal(new[] { "Menu", "Loading", "Game" }, loaded.Skip(loaded.IndexOf("Menu")).ToArray());
        Assert.Equal(("Menu", "Game"), (Controller.GetPreviousScene(), Controller.GetCurrentScene()));

        Controller.LoadLastSceneWithLoading();
        for (int i = 0; i < 20 && Scenes.ActiveName != "Menu"; i++) engine.Step();
        Assert.Equal(new[] { "Loading", "Menu" }, loaded.TakeLast(2).ToArray());
        Assert.Equal(("Game", "Menu"), (Controller.GetPreviousScene(), Controller.GetCurrentScene()));
    }

    [Fact]
    public void BackgroundLoadCompletesWhileGameTimeIsStopped()
    {
        // With game time stopped, a load that waited on scaled time would never end, and the loop
        // would run out with Loading still active.
        Time.TimeScale = 0;
        Controller.LoadSceneWithLoading("Game");
        for (int i = 0; i < 20 && Scenes.ActiveName != "Game"; i++) engine.Step();
        Assert.Equal("Game", Scenes.ActiveName);
    }

    [Fact]
    public void UnknownTargetIsRefusedWithALogLineAndTheLoadingScreenStays()
    {
        using var log = new LogCapture();
        Controller.LoadScene("Nowhere");
        engine.Step();
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal("Nowhere", Controller.GetCurrentScene()); // the fields are updated all the same
        Assert.True(log.Contains("Nowhere"));

        // Here the loading scene does come up, but its target cannot be loaded, so ten frames
        // later it is still the active one.
        Controller.LoadSceneWithLoading("Nowhere");
        engine.Step(10);
        Assert.Equal("Loading", Scenes.ActiveName);
    }

    [Fact]
    public void GoingBackBeforeAnySwitchDoesNothing()
    {
        using var log = new LogCapture();
        Controller.LoadLastScene();
        Controller.LoadLastSceneWithLoading();
        engine.Step(3);
        Assert.Equal("Menu", Scenes.ActiveName);
        // Each of the two calls, direct and with loading, writes its own line.
        Assert.Equal(2, log.Count("no previous scene"));
    }

    [Fact]
    public void LoadingTextCyclesEveryThreeTenthsOfGameTimeAndStandsStillWhenPaused()
    {
        engine.LoadSceneNow("Loading");
        var text = GameObject.Find("Now Loading")!.GetComponent<UiText>()!;
        var seen = new List<(int Frame, string Text)>();
        string last = text.Text;
        for (int f = 1; f <= 110; f++)
        {
            engine.Step();
            // Stores the frame and the new text, and the assignment inside the tuple makes that
            // text the one to compare with next. Changes every 18 frames give six entries in 110
            // frames, the last at 108.
            if (text.Text != last) seen.Add((f, last = text.Text));
        }
        // 0.3 s is 18 frames of 1/60 s.
        Assert.Equal(new[] { (18, "Now Loading.."), (36, "Now Loading..."), (54, "Now Loading."), (72, "Now Loading.."), (90, "Now Loading..."), (108, "Now Loading.") }, seen);

        Time.TimeScale = 0;
        engine.Step(60);
        Assert.Equal("Now Loading.", text.Text);
    }

    [Fact]
    public void LoadDataCreatesTheProfileOnceAndItSurvivesSwitches()
    {
        Scenes.Register("WithLoader", DataManager.AddLoader);
        engine.LoadSceneNow("WithLoader");
        var first = PlayerInfo.player;
        Assert.NotNull(first);

        engine.LoadSceneNow("WithLoader");
        // The second load runs the loader again, but it must keep the existing profile, so the
        // static field still holds the same object.
        Assert.Same(first, PlayerInfo.player);
        Assert.False(first!.GameObject.IsDestroyed);
        Assert.Single(AllNamed("DataManager"));
    }

    private List<GameObject> AllNamed(string name)
    {
        var found = new List<GameObject>();
        var o = GameObject.Find(name);
        if (o != null) found.Add(o);
        return found;
    }
}
