/*
 * Drives the real menu scene frame by frame and checks what a player sees and what gets stored.
 * MenuRig registers the scenes and loads the menu, and its properties look their objects up by
 * name at each access, so they still work after a test reloads the scene. A test builds a rig,
 * steps it at least once, acts through touches, keys, UI clicks or direct calls, then steps game
 * time and reads the result. CloseWelcome has to come before input meant for the room, because the
 * pop-up of a first start takes it. StateEntries is added to an animator state to count how often
 * it is entered.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Menus;

/// <summary>A game rig with the real menu scene, and handles on its behaviours.</summary>
internal sealed class MenuRig : GameRig
{
    /// <summary>
    /// The defaults give a 16:9 window and a fixed seed. Tests of layout pass another size, and
    /// tests of random choice pass another seed.
    /// </summary>
    public MenuRig(int seed = 1, int width = 1280, int height = 720, Action? beforeLoad = null)
        : base(seed: seed, screenWidth: width, screenHeight: height)
    {
        RegisterGameScenes();
        // Starting play loads a scene named "Game", so one has to exist. It is registered here
        // only when RegisterGameScenes has not done so, as the existence check shows.
        if (!Scenes.Exists("Game")) Scenes.Register("Game", static () => new GameObject("game stand-in"));
        // Runs after the registration and before the load, so a caller can prepare state that the
        // menu reads while it is created.
        beforeLoad?.Invoke();
        Load(MenuScene.Name);
    }

    /// <summary>
    /// A missing object and a missing component both end in an exception naming the type and the
    /// object, so a renamed object fails at the lookup and not later as a null reference.
    /// </summary>
    public static T Find<T>(string objectName) where T : class =>
        GameObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{objectName}'.");

    public PlayButton Play => Find<PlayButton>("Flask");
    public SettingsButton Settings => Find<SettingsButton>("Gear");
    public ScoreButton Scores => Find<ScoreButton>("Trophy");
    public Score Score => Find<Score>(MenuScene.ScoreTableName);
    public MenuBehaviours Menu => Find<MenuBehaviours>(MenuScene.MenuObjectName);
    public Animator MenuAnimator => Find<Animator>(MenuScene.MenuObjectName);
    public Transform Camera => Dipole.Core.Rendering.Camera.Main!.Transform;
    public GameObject IdCanvas => Settings.idCanvas!;

    /// <summary>Degrees between the camera's rotation and the one with these Euler angles.</summary>
    public float AngleTo(Vector3 euler)
    {
        var q = MathUtil.Euler(euler);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped. The angle is then twice its arc cosine: a quarter turn gives a dot of 0.7071,
        // an arc cosine of 0.7854 rad and so 90 degrees. The clamp below keeps a dot rounded to
        // just above 1 from giving NaN.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(Camera.Rotation), q));
        return 2f * MathF.Acos(Math.Clamp(dot, 0f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>Game time from now until <paramref name="done"/> holds (frames of 1/60 s, at most 5 s).</summary>
    public float SecondsUntil(Func<bool> done) => StepUntil(done, 5);

    /// <summary>Closes the welcome pop-up of a first start, which keeps taps and keys from the room.</summary>
    public void CloseWelcome()
    {
        // The first frame lets the pop-up appear before it is hidden. Both layouts are tried,
        // since the window's shape decides which one is there, and a missing one is skipped. The
        // frame afterwards lets the home view's keys come back.
        Engine.Step();
        foreach (var name in new[] { "App Popup Hor", "App Popup Vert" }) GameObject.Find(name)?.SetActive(false);
        Engine.Step();
    }
}

/// <summary>Counts entries into the states of an animation controller.</summary>
internal sealed class StateEntries : StateMachineBehaviour
{
    /// <summary>
    /// Entries made before this behaviour was added to the state are not counted.
    /// </summary>
    public int Count;

    public override void OnStateEnter(Animator animator) => Count++;
}

/// <summary>
/// Time, Prefs, Scenes and the object lookup are static, so tests that use them must not overlap.
/// xUnit does not run the classes of one collection in parallel.
/// </summary>
[Collection("Engine")]
public sealed class MenuTests
{
    private static readonly Vector3 Home = PanelTurnButton.HomeEuler;

    /// <summary>
    /// One body covers both panels. Counter tells the phase of a turn: 1 on the way to the panel, 2
    /// on the way home and 0 at rest.
    /// </summary>
    [Theory]
    [InlineData(false, 0.7f)]
    [InlineData(true, 1.0f)]
    public void TurnToAPanelLastsItsTimeOnGameTimeThenRestsWithThePanelShownAndTheIdCanvasHidden(bool scores, float seconds)
    {
        using var rig = new MenuRig();
        rig.Engine.Step(3);
        var settings = rig.Settings;
        var score = rig.Scores;
        Behaviour tapped = scores ? score : settings;
        // These are functions and not values because they are read again after later frames; a
        // plain copy would keep the number from before the tap.
        Func<int> counter = scores ? () => score.Counter : () => settings.Counter;
        Func<bool> pressed = scores ? () => score.buttonPressed : () => settings.buttonPressed;
        var canvas = scores ? score.scoreCanvas! : settings.settingsCanvas!;
        var target = scores ? ScoreButton.PanelEuler : SettingsButton.PanelEuler;

        // Taken before the tap, because OnTap already makes the first small turn and the later
        // comparison has to see it.
        float before = rig.AngleTo(target);
        tapped.OnTap();
        Assert.Equal(1, counter()); // the turn's first step runs with the tap
        Assert.True(pressed());
        Assert.False(rig.MenuAnimator.Enabled);
        Assert.True(canvas.ActiveSelf);
        Assert.False(rig.IdCanvas.ActiveSelf);
        Assert.True(rig.AngleTo(target) < before);
        Assert.Equal(scores ? ScoreButton.MenuSlide02 : SettingsButton.MenuSlide, canvas.GetComponent<Animator>()!.CurrentStateName);

        float took = rig.SecondsUntil(() => counter() == 0);
        // The end can fall only on a frame, so up to one frame more is accepted, and 1e-3 covers
        // rounding. For 0.7 s that admits 42 frames (0.700 s) or 43 (0.717 s).
        Assert.InRange(took, seconds - 1e-3f, seconds + 1f / 60f + 1e-3f);
        Assert.False(pressed());
        // A further second shows that the turn does not start again and that both canvases stay as
        // they were.
        rig.Engine.Step(60);
        Assert.Equal(0, counter());
        Assert.True(canvas.ActiveSelf);
        Assert.False(rig.IdCanvas.ActiveSelf);
        // Eased: close to the target, but without a fixed end.
        Assert.InRange(rig.AngleTo(target), 0.01f, 6f);
    }

    /// <summary>
    /// The way home takes one second from either panel, so the flag alone is enough as test data.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackTurnsHomeForOneSecondShowsTheIdCanvasAndLeavesThePanelShown(bool scores)
    {
        using var rig = new MenuRig();
        rig.Engine.Step(3);
        var settings = rig.Settings;
        var score = rig.Scores;
        if (scores) score.OnTap(); else settings.OnTap();
        // Longer than both turns (0.7 s and 1.0 s), so Back starts from rest and not in the middle
        // of a turn.
        rig.Engine.StepSeconds(1.5);
        var canvas = scores ? score.scoreCanvas! : settings.settingsCanvas!;

        if (scores) score.BackPressed(); else settings.BackPressed();
        Func<int> counter = scores ? () => score.Counter : () => settings.Counter;
        Func<bool> back = scores ? () => score.backClicked : () => settings.backClicked;
        Assert.Equal(2, counter());
        Assert.True(back());
        // The id canvas is back as soon as the way home starts, not when it ends.
        Assert.True(rig.IdCanvas.ActiveSelf);

        float took = rig.SecondsUntil(() => counter() == 0);
        Assert.InRange(took, 1f - 1e-3f, 1f + 1f / 60f + 1e-3f);
        Assert.False(back());
        Assert.True(canvas.ActiveSelf);
        Assert.True(rig.IdCanvas.ActiveSelf);
        Assert.InRange(rig.AngleTo(Home), 0f, 1.5f);
        // Coming home does not switch the animator on again; starting the game does, as the key
        // test below checks.
        Assert.False(rig.MenuAnimator.Enabled);
    }

    [Fact]
    public void TurnsStandStillWhileGameTimeIsStopped()
    {
        using var rig = new MenuRig();
        rig.Engine.Step(3);
        var settings = rig.Settings;
        // Stopped before the tap, so that the first step made inside OnTap also gets no time and
        // leaves the camera where it is.
        Time.TimeScale = 0f;
        settings.OnTap();
        var rotation = rig.Camera.Rotation;
        // 120 frames would be 2 s of running time, well over the 0.7 s of the turn. The rotation
        // may be compared exactly because a step of zero time must not change it at all.
        rig.Engine.Step(120);
        Assert.Equal(1, settings.Counter);
        Assert.Equal(rotation, rig.Camera.Rotation);
        Time.TimeScale = 1f;
        // The full 0.7 s is still to come once time runs again, so nothing was used up while it
        // stood still.
        float took = rig.SecondsUntil(() => settings.Counter == 0);
        Assert.InRange(took, 0.7f - 1e-3f, 0.7f + 1f / 60f + 1e-3f);
    }

    [Fact]
    public void TappingThePlayObjectHidesTheIdCanvasPlaysMenuToGameAndThenLoadsTheGame()
    {
        using var rig = new MenuRig();
        rig.CloseWelcome();
        var flask = GameObject.Find("Flask")!;
        // Touching a world point 0.6 above the flask's origin tests that the touch finds the
        // flask, not just that its handler works.
        rig.Engine.TouchWorld(flask.Transform.Position + new Vector3(0, 0.6f, 0));
        Assert.False(rig.IdCanvas.ActiveSelf);
        Assert.Equal(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);
        // The load waits for the animation, so the menu is still the active scene right after the
        // touch.
        Assert.Equal("Menu", Scenes.ActiveName);
        // Gives the load at most 120 frames (2 s) and stops at the scene change. If it does not
        // come, the loop ends and the next assertion fails instead of the test hanging.
        for (int i = 0; i < 120 && Scenes.ActiveName == "Menu"; i++) rig.Engine.Step();
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Null(SceneController.instance!.GetPreviousScene()); // the direct load leaves the controller's scenes alone
    }

    [Fact]
    public void TapsOnTheGearAndTheTrophyAreIgnoredWhileTheGameStarts()
    {
        using var rig = new MenuRig();
        rig.CloseWelcome();
        rig.Engine.PressKey(Key.Enter);
        Assert.Equal(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);

        // Calling OnTap directly skips the search for a touched object, so the buttons themselves
        // have to refuse the tap.
        rig.Settings.OnTap();
        rig.Scores.OnTap();
        rig.Engine.Step();

        Assert.False(rig.Settings.buttonPressed);
        Assert.False(rig.Scores.buttonPressed);
        // An accepted tap would have switched the animator off, as the turn test shows.
        Assert.True(rig.MenuAnimator.Enabled);
        Assert.Equal(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);
        for (int i = 0; i < 120 && Scenes.ActiveName == "Menu"; i++) rig.Engine.Step();
        Assert.Equal("Game", Scenes.ActiveName);
    }

    [Fact]
    public void KeysWorkTheObjectsOfTheViewThatIsFacedOnly()
    {
        using var rig = new MenuRig();
        rig.Engine.Step(3);
        rig.Engine.PressKey(Key.Enter); // the welcome pop-up of a first start is in front of the room
        Assert.NotEqual(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);
        rig.CloseWelcome();
        rig.Engine.PressKey(Key.S);
        Assert.True(rig.Settings.buttonPressed);
        // Outlasts the 0.7 s turn, so the settings view is the one faced when the next key comes.
        rig.Engine.StepSeconds(1.5);

        rig.Engine.PressKey(Key.Enter); // the play key belongs to the home view
        Assert.NotEqual(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);
        Assert.False(rig.IdCanvas.ActiveSelf);

        rig.Engine.PressKey(Key.Escape); // the settings panel's back button
        Assert.True(rig.Settings.backClicked);
        // Outlasts the one-second turn home, after which the play keys count again.
        rig.Engine.StepSeconds(1.5);

        rig.Engine.PressKey(Key.Space);
        Assert.Equal(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);
        Assert.True(rig.MenuAnimator.Enabled);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("Escape")]
    [InlineData("pad South")]
    [InlineData("pad East")]
    public void TheWelcomeClosesWithAKeyOrAPadButtonThatNeitherPlaysNorAsksToQuit(string press)
    {
        using var rig = new MenuRig();
        var engine = rig.Engine;
        engine.Step(3);
        // Single fails when neither layout or both are showing. The object is kept in a variable
        // so that it can still be asked once it is hidden.
        var welcome = new[] { "App Popup Hor", "App Popup Vert" }.Select(GameObject.Find).Single(o => o != null && o.ActiveInHierarchy)!;
        engine.PressNamed(press);

        Assert.False(welcome.ActiveInHierarchy);
        // Leaves time for a wrongly started game or quit question to show up before the checks,
        // and for the title to finish before Enter is tried.
        engine.StepSeconds(MenuScene.TitleSeconds);
        Assert.NotEqual(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);
        Assert.False(MenuUi.FindDeep(GameObject.Find("Quit Canvas")!.Transform, MenuScene.QuitQuestionName)!.ActiveInHierarchy);
        engine.PressKey(Key.Enter); // the home view's keys are back
        Assert.Equal(PlayButton.MenuToGame, rig.MenuAnimator.CurrentStateName);
    }

    [Fact]
    public void SoundSwitchSwapsColorsAndClickabilityAndTwiceRestoresThem()
    {
        using var rig = new MenuRig();
        rig.Engine.Step();
        var menu = rig.Menu;
        var on = menu.soundOnIcon!;
        var off = menu.soundOffIcon!;
        // The colour belongs to the image on the button's own object. Looks gathers the on icon's
        // colour and clickability, then the same for the off icon, so one comparison covers the
        // pair.
        UiImage Img(Button b) => b.GameObject.GetComponent<UiImage>()!;
        (Color32, bool, Color32, bool) Looks() => (Img(on).Color, on.Interactable, Img(off).Color, off.Interactable);
        // Despite its name this is an amber tone. It marks the current choice, whose button cannot
        // be clicked, while the half-clear white marks the choice that can.
        var green = new Color32(240, 168, 68, 255);
        var white = new Color32(255, 255, 255, 93);

        Assert.True(menu.SoundOn);
        Assert.Equal((green, false, white, true), Looks());
        menu.SoundSwitch();
        Assert.False(menu.SoundOn);
        Assert.Equal((white, true, green, false), Looks());
        menu.SoundSwitch();
        Assert.Equal((green, false, white, true), Looks());
    }

    [Fact]
    public void SoundButtonsStoreTheChoiceAndTheSceneStartsWithTheStoredOne()
    {
        using var rig = new MenuRig();
        rig.Engine.Step();
        // The sound buttons sit on the settings canvas, so it is shown directly, without the
        // camera turn, and given a frame before the clicks.
        rig.Settings.settingsCanvas!.SetActive(true);
        rig.Engine.Step();
        rig.Engine.Ui.Click(rig.Menu.soundOffIcon!);
        Assert.Equal(0, Prefs.GetInt("Sound"));
        Assert.False(rig.Menu.SoundOn);
        rig.Engine.Ui.Click(rig.Menu.soundOffIcon!); // the current choice cannot be pressed again
        Assert.False(rig.Menu.SoundOn);

        // The reload builds the scene anew, so the choice can come only from the stored 0. The
        // canvas must be shown once more, because this is a new one.
        rig.Engine.LoadSceneNow("Menu");
        rig.Engine.Step();
        rig.Settings.settingsCanvas!.SetActive(true);
        rig.Engine.Step();
        Assert.False(rig.Menu.SoundOn);
        Assert.True(rig.Menu.soundOnIcon!.Interactable);
        rig.Engine.Ui.Click(rig.Menu.soundOnIcon!);
        Assert.Equal(1, Prefs.GetInt("Sound"));
    }

    [Fact]
    public void ResetDataClearsTheTutorialKeysOnlyAndLogsIt()
    {
        using var rig = new MenuRig();
        string[] tutorial =
        {
            "TutorialStarted", "TutorialPlayerHit", "TutorialMoleculeHit", "TutorialShoot",
            "TutorialComplete", "DodgePromptComplete", "ShootPromptComplete",
        };
        // These get 77, which differs from both the 1 put into the tutorial keys and the 0 a reset
        // writes, so a stray write would be noticed.
        string[] kept = { "Score", "HighScoreValue", "ScoreTwoValue", "ScoreThreeValue" };
        foreach (var k in tutorial) Prefs.SetInt(k, 1);
        foreach (var k in kept) Prefs.SetInt(k, 77);
        Prefs.SetString("ClassCode", "ABC123");
        Prefs.SetString("Player_ID", "s42");
        using var log = new LogCapture();

        rig.Menu.ResetData();

        // Clearing means writing 0: the keys must still exist afterwards, not be deleted.
        Assert.All(tutorial, k => Assert.Equal((true, 0), (Prefs.HasKey(k), Prefs.GetInt(k))));
        Assert.All(kept, k => Assert.Equal(77, Prefs.GetInt(k)));
        Assert.Equal(("ABC123", "s42"), (Prefs.GetString("ClassCode"), Prefs.GetString("Player_ID")));
        Assert.Contains("Data has been reset", log.Lines);
    }

    [Fact]
    public void TheTutorialResetAsksFirstAndCancelChangesNothing()
    {
        using var rig = new MenuRig();
        rig.Engine.Step();
        Prefs.SetInt("TutorialComplete", 1);
        var canvas = rig.Settings.settingsCanvas!;
        canvas.SetActive(true);
        var reset = FindButton(canvas, "Reset Tutorial Button");
        // The first click just opens the question, so the value must still be 1. After Cancel the
        // same button has to open it again for Yes to be reached.
        rig.Engine.Ui.Click(reset);
        Assert.Equal(1, Prefs.GetInt("TutorialComplete"));
        rig.Engine.Ui.Click(FindButton(canvas, "Cancel Button"));
        Assert.Equal(1, Prefs.GetInt("TutorialComplete"));
        rig.Engine.Ui.Click(reset);
        rig.Engine.Ui.Click(FindButton(canvas, "Yes Button"));
        Assert.Equal(0, Prefs.GetInt("TutorialComplete"));
    }

    /// <summary>
    /// Searches below the given root because names such as "Yes Button" occur in other questions
    /// too. Single throws when the name is missing or used twice there.
    /// </summary>
    private static Button FindButton(GameObject root, string name)
    {
        var list = new List<Button>();
        root.GetComponentsInChildren(list);
        return list.Single(b => b.Name == name);
    }

    [Fact]
    public void PopUpEntersThenEveryNineSecondsFadesItsTextAndChangesItWhileItsControllerIsOn()
    {
        using var rig = new MenuRig();
        var popUp = GameObject.Find("Dash Pop-up")!;
        var anim = popUp.GetComponent<Animator>()!;
        var text = popUp.Transform.Find("Text")!.GameObject.GetComponent<UiText>()!;
        rig.Engine.Step();
        float t0 = Time.GameTime;
        // Takes a time counted from t0, not a further wait, so the calls below read as a timeline.
        // The small tolerance keeps rounding from adding a frame.
        void StepTo(float seconds)
        {
            while (Time.GameTime < t0 + seconds - 1e-4f) rig.Engine.Step();
        }

        Assert.Equal(PopUpBehaviours.CirclePanelEnter, anim.CurrentStateName);
        Assert.Equal(MenuTexts.PopUpFirstText, text.Text);
        StepTo(4.95f);
        Assert.Equal(1f, text.Alpha);
        // With a fade that starts at 5 s and lasts 2 s, the alpha here is 1 - 0.5 / 2 = 0.75, the
        // middle of the accepted range.
        StepTo(5.5f);
        Assert.InRange(text.Alpha, 0.6f, 0.9f); // fading to 0 over 2 s
        StepTo(6.5f);
        Assert.Equal(PopUpBehaviours.LaterText, text.Text);
        Assert.InRange(text.Alpha, 0.5f, 0.8f); // back up from where the first fade had got to
        StepTo(8.95f);
        Assert.Equal(PopUpBehaviours.CirclePanelEnter, anim.CurrentStateName);
        StepTo(9.1f);
        Assert.Equal(PopUpBehaviours.CirclePanel, anim.CurrentStateName);
        // This is 9 + 5.5 s, the same point in the second cycle as the first fade check.
        StepTo(14.5f);
        Assert.True(text.Alpha < 1f, "the second cycle fades again");

        StepTo(17f);
        // Switched off at 17 s, inside the second cycle (9 to 18 s). By 30 s a running fade has
        // ended, and the ten seconds after that are longer than a cycle, so a new one would change
        // the alpha.
        anim.Enabled = false;
        StepTo(30f);
        Assert.False(text.IsFading);
        float alpha = text.Alpha;
        StepTo(40f);
        Assert.Equal(alpha, text.Alpha);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    public void WithOneTipTheTipTextAlwaysShowsIt(int seed)
    {
        using var rig = new MenuRig(seed);
        var obj = new GameObject("Lone Tip");
        var text = obj.AddComponent<UiText>();
        // The tip is added before the first frame, so the list is filled when the controller picks
        // from it.
        obj.AddComponent<TipController>().tips.Add("Only tip");
        rig.Engine.Step();
        Assert.Equal("Only tip", text.Text);
    }

    [Fact]
    public void TheMenuShowsOneOfItsTipsAndDifferentRunsShowDifferentOnes()
    {
        var seen = new HashSet<string>();
        // Each pass builds and disposes its own rig, so the seed alone sets the runs apart. Some
        // seeds may share a tip, which is why three different ones in twelve runs are enough.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var rig = new MenuRig(seed);
            rig.Engine.Step();
            string tip = GameObject.Find("Tip")!.GetComponent<UiText>()!.Text;
            Assert.Contains(tip, MenuTexts.Tips);
            seen.Add(tip);
        }
        Assert.True(seen.Count >= 3, $"only {seen.Count} different tips in 12 runs");
    }

    /// <summary>
    /// The square window belongs to the vertical layout: the width has to be greater than the
    /// height for the horizontal one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true, "App Popup Hor")]
    [InlineData(720, 720, false, "App Popup Vert")]
    [InlineData(720, 1280, false, "App Popup Vert")]
    public void OrientationFlagIsSetOnceAtCreationAndPicksTheLayoutOfTheFirstPopUp(int w, int h, bool horizontal, string shown)
    {
        using var rig = new MenuRig(width: w, height: h);
        rig.Engine.Step();
        Assert.Equal(horizontal, OrientationDecider.instance!.useHorizontal);
        Assert.NotNull(GameObject.Find(shown)); // the first start shows the app pop-up in this layout
        // Swapping the sides turns 1280x720 into 720x1280, which would give the other answer if
        // the flag were worked out again. For the square window the swap changes nothing.
        rig.Engine.Input.ScreenWidth = h;
        rig.Engine.Input.ScreenHeight = w;
        rig.Engine.Step();
        Assert.Equal(horizontal, OrientationDecider.instance!.useHorizontal);
    }

    [Fact]
    public void TitleEnterPlaysOncePerLoadOfTheMenu()
    {
        using var rig = new MenuRig();
        var entries = new StateEntries();
        // Added before the first frame, in which the state is entered; added later, it would miss
        // that entry.
        rig.MenuAnimator.Controller!.GetState(Score.TitleEnter)!.AddBehaviour(entries);
        rig.Engine.Step();
        Assert.Equal(Score.TitleEnter, rig.MenuAnimator.CurrentStateName);
        rig.Engine.Step(200);
        Assert.Equal(1, entries.Count);

        rig.Engine.LoadSceneNow("Menu");
        // A fresh counter after the reload, so its 1 belongs to the second load and is not mixed
        // with the first.
        var again = new StateEntries();
        rig.MenuAnimator.Controller!.GetState(Score.TitleEnter)!.AddBehaviour(again);
        rig.Engine.Step(100);
        Assert.Equal(1, again.Count);
    }

    [Fact]
    public void ReducedMotionTurnsOffTheCameraShake()
    {
        using var rig = new MenuRig();
        var cam = new GameObject("Shaken");
        cam.Transform.Position = new Vector3(1, 2, 3);
        var shake = cam.AddComponent<CameraShake>();
        rig.Engine.Step();

        var list = new List<Toggle>();
        rig.Settings.settingsCanvas!.GetComponentsInChildren(list);
        // Setting the toggle stores the preference, which the next line reads back.
        list.Single(t => t.Name == "Reduced Motion Toggle").IsOn = true;
        Assert.Equal(1, Prefs.GetInt("ReducedMotion"));
        shake.TriggerCameraShake();
        rig.Engine.Step(10);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);

        // Written straight to the preferences, past the toggle, so the shake has to go by the
        // stored value. Ten frames after the trigger it must still be under way, or the camera
        // would be back in place.
        Prefs.SetInt("ReducedMotion", 0);
        shake.TriggerCameraShake();
        rig.Engine.Step(10);
        Assert.NotEqual(new Vector3(1, 2, 3), cam.Transform.Position);
    }

    [Fact]
    public void TheSettingsPanelNamesTheVersionOfTheBuild()
    {
        using var rig = new MenuRig();
        var texts = new List<UiText>();
        rig.Settings.settingsCanvas!.GetComponentsInChildren(texts);
        var version = texts.Single(t => t.Name == "Version");
        Assert.Equal("Dipole " + BuildInfo.Version, version.Text);
        // The pattern has no end anchor, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^Dipole \d+\.\d+\.\d+", version.Text); // the number stamped into the build, not a placeholder
    }

    [Fact]
    public void LinksOpenOnlyTheirHttpsAddresses()
    {
        using var rig = new MenuRig();
        var opened = new List<string>();
        var previous = UIUtilities.LinkOpener;
        // The opener is static, so it is put back in the finally block even when an assertion
        // fails; otherwise later tests would add to this list.
        UIUtilities.LinkOpener = opened.Add;
        try
        {
            rig.Engine.Step();
            var canvas = rig.Settings.settingsCanvas!;
            canvas.SetActive(true);
            rig.Engine.Ui.Click(FindButton(canvas, "Link 1"));
            // Must not reach the opener: the list is compared as a whole, so a second entry would
            // fail the test.
            rig.Menu.OpenURL("javascript:alert(1)");
            Assert.Equal(new[] { MenuTexts.Links[0].Url }, opened);
            Assert.All(MenuTexts.Links, l => Assert.StartsWith("https://", l.Url));
        }
        finally
        {
            UIUtilities.LinkOpener = previous;
        }
    }

    [Fact]
    public void SteadyMenuFramesAllocateNothing()
    {
        using var rig = new MenuRig();
        // Two seconds of warm-up keep the work of the first frames out of the measured windows.
        rig.Engine.Step(120);
        // Idle menu frames are all alike, so the quietest of three windows is the menu's own figure: a
        // one-off elsewhere in the process (a runtime first-use) cannot fail the test, steady allocation would.
        var used = Allocations.Quietest(() => rig.Engine.Step(60), under: 2048);
        // The limit is for 60 frames together, so one 40-byte object a frame, 2400 bytes in all,
        // would already fail.
        Assert.True(used.Bytes < 2048, $"60 idle frames: {used}");
    }
}
