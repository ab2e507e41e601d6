/*
 * Steps a test engine by hand through the tutorial scene and the game display, and checks prompts,
 * animation clips, stored keys, coroutines and scene loads. A test usually stores its Prefs values
 * first, builds a TutorialFixture, a Hud or both, then advances frames and reads the resulting
 * state. Clip events are imitated by calling CallAddCount, CheckCount or the button handlers
 * directly. Prefs, Time, Scenes and the static instance fields are shared by everything in the
 * process, so the order of setting up, building and stepping matters. The nested Hud builds the
 * display objects that UIFunctions works on.
 */
namespace Dipole.Tests.Game.TutorialTests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because Prefs, Time.TimeScale, Scenes and Tutorial.instance are static: two tests stepping at
/// once would change each other's state.
/// </summary>
[Collection("Engine")]
public sealed class TutorialStepTests : IDisposable
{
    /// <summary>
    /// Length of one frame at 60 frames a second, in seconds; it must agree with the engine's step,
    /// because the expected times below are built from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance of this class for every fact and every theory row, so each run
    /// gets its own rig, and Dispose releases it even when an assertion has failed.
    /// </summary>
    private readonly GameRig rig = new();
    private readonly Engine engine;

    public TutorialStepTests() => engine = rig.Engine;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_completed_tutorial_stays_idle_and_writes_no_key()
    {
        // Set before the fixture is built, so that the tutorial finds the key when it starts. The
        // player's health is zero as well, which in a running tutorial would raise the try-again
        // prompt.
        Prefs.SetInt("TutorialComplete", 1);
        var f = new TutorialFixture();
        f.Player.playerHealth = 0;

        engine.Step(2);
        f.BottomAnimations.CallAddCount(); // count 1: a running tutorial would start its dodging step now
        // Step 1 of a running tutorial ends after 18 s, so 40 s would be ample for the count to
        // reach 2 and for the dodging clip to start.
        engine.StepSeconds(40);

        Assert.Equal(0, f.BottomEntries.Of("MovementScale"));
        Assert.Equal(0, f.BottomEntries.Of("DodgeScale"));
        Assert.Equal(1, f.Tutorial.count);
        Assert.False(f.Tutorial.dodge);
        Assert.False(f.PromptPanel.ActiveSelf);
        Assert.False(f.TryAgain.ActiveSelf);
        Assert.Equal(0, f.PromptEntries.Of("TryAgain"));
        // Counting the stored keys also catches a key written with the value 0. The one key left
        // is the one this test stored.
        Assert.Equal(1, Prefs.Store.Count);
        Assert.Equal(1, Prefs.GetInt("TutorialComplete"));
    }

    /// <summary>
    /// Clearing means storing 0, not deleting: the keys must still exist afterwards. The order is
    /// checked on the TutorialKeys list itself, the values after the first frame of a run.
    /// </summary>
    [Fact]
    public void A_tutorial_run_clears_its_seven_keys_in_order()
    {
        string[] order =
        {
            "TutorialStarted", "TutorialPlayerHit", "TutorialMoleculeHit", "TutorialShoot",
            "TutorialComplete", "DodgePromptComplete", "ShootPromptComplete",
        };
        Assert.Equal(order, DefaultPrefKeys.TutorialKeys);
        // TutorialComplete is left out because a 1 there would keep the tutorial idle and nothing
        // would be cleared. Its presence after the step then shows that the run wrote it.
        foreach (string key in order)
            if (key != "TutorialComplete") Prefs.SetInt(key, 1);
        Prefs.SetInt("Score", 40); // not a tutorial key

        _ = new TutorialFixture();
        engine.Step();

        foreach (string key in order)
        {
            Assert.True(Prefs.HasKey(key), key);
            Assert.Equal(0, Prefs.GetInt(key));
        }
        Assert.Equal(40, Prefs.GetInt("Score"));
    }

    /// <summary>
    /// Plays the whole tutorial and compares the moment of every change with a timetable. With the
    /// clip event at 5 s, step 1 starts at 5.017 s, the count becomes 2 at 23.017 s, 3 at 41.05 s
    /// and 4 at 47.067 s.
    /// </summary>
    [Fact]
    public void The_steps_follow_on_game_time_from_moving_to_the_final_hit()
    {
        var f = new TutorialFixture();
        var texts = new List<(float Time, string Text)>();
        var counts = new List<(float Time, int Count)>();
        // Notes a value only when it differs from the last one noted, so a prompt that came back
        // after another would be listed twice. Empty text is skipped, so a prompt cleared and then
        // written again with the same words is not seen as a change.
        void Record()
        {
            string t = f.Text.Text;
            if (t.Length > 0 && (texts.Count == 0 || texts[^1].Text != t)) texts.Add((Time.GameTime, t));
            if (counts.Count == 0 || counts[^1].Count != f.Tutorial.count) counts.Add((Time.GameTime, f.Tutorial.count));
        }
        // Steps single frames and records after each, so a change is dated to the frame that made
        // it; one long step would hide when it happened. Run(5) is 300 frames.
        void Run(float seconds)
        {
            for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
            {
                engine.Step();
                Record();
            }
        }
        // Single throws unless there is exactly one match, so these look-ups also fail when a
        // prompt or count never came or came twice.
        float TextAt(string text) => texts.Single(x => x.Text == text).Time;
        float CountAt(int count) => counts.Single(x => x.Count == count).Time;

        // Step 0: the movement clip plays once and the "Tutorial" clip shows the first prompt.
        Run(5);
        Assert.Equal(0, f.Tutorial.count);
        Assert.Equal("p0", f.Text.Text);
        Assert.Equal(1, f.BottomEntries.Of("MovementScale"));

        // The movement clip's event ends step 0.
        f.BottomAnimations.CallAddCount();
        // Checked without a step in between: advancing the count starts the clip within the same
        // call.
        Assert.True(f.TutorialAnimator.IsPlaying("Tutorial"));
        float step1 = Time.GameTime + Frame; // the first frame that sees count 1
        // The remaining steps take 18 + 18 + 6 s and a few frames, about 42 s, so 60 s also leaves
        // time for an unwanted extra prompt or count to show up.
        Run(60);

        Assert.Equal(new[] { "p0", "p1", "p2", "p3", "p4", "p5", "p6", "p7" }, texts.Select(x => x.Text).Distinct().ToArray());
        Assert.Equal(8, texts.Count); // each prompt written once, none written again after another
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, counts.Select(x => x.Count).ToArray());

        // Step 1: dodging. Prompts at +6 s and +12 s; the attacking step 18 s after the start.
        Assert.InRange(TextAt("p1"), step1, step1 + TutorialFixture.TutorialClip);
        // The tolerance of 0.01 s is shorter than a frame (0.0167 s), so a prompt one frame early
        // or late fails. The step's first prompt is only held to a range, as it may appear
        // anywhere within one run of the clip.
        Assert.Equal(step1 + 6f, TextAt("p2"), 0.01f);
        Assert.Equal(step1 + 12f, TextAt("p3"), 0.01f);
        Assert.Equal(step1 + 18f, CountAt(2), 0.01f);

        // Step 2: attacking. Prompts at +6 s and +12 s; the health step one frame plus 18 s after the start.
        float step2 = CountAt(2) + Frame;
        // A count is recorded at the end of the frame that changed it, so the new step begins one
        // frame later; step2 and step3 include that frame.
        Assert.InRange(TextAt("p4"), step2, step2 + TutorialFixture.TutorialClip);
        Assert.Equal(step2 + 6f, TextAt("p5"), 0.01f);
        Assert.Equal(step2 + 12f, TextAt("p6"), 0.01f);
        Assert.Equal(step2 + 18f + Frame, CountAt(3), 0.01f);

        // Step 3: health. "TutorialEnd" once, and the final-hit step six seconds after the start.
        float step3 = CountAt(3) + Frame;
        Assert.InRange(TextAt("p7"), step3, step3 + TutorialFixture.TutorialClip);
        Assert.Equal(step3 + 6f, CountAt(4), 0.01f);
        Assert.Equal(1, f.TutorialEntries.Of("TutorialEnd"));

        // The scale clips each started once; "Tutorial" once at the scene start and once per advance.
        Assert.Equal(1, f.BottomEntries.Of("MovementScale"));
        Assert.Equal(1, f.BottomEntries.Of("DodgeScale"));
        Assert.Equal(1, f.BottomEntries.Of("AttackScale"));
        // Four entries are the scene start and the advances to counts 1, 2 and 3; the move to
        // count 4 does not start this clip again.
        Assert.Equal(4, f.TutorialEntries.Of("Tutorial"));

        // Step 4: "TutorialEnd" checked the count and hid the tutorial; nothing times the step out.
        Assert.False(f.Tutorial.GameObject.ActiveSelf);
        Run(30);
        Assert.Equal(4, f.Tutorial.count);
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void Step_three_runs_exactly_one_TutorialEnd_routine_which_plays_TutorialEnd_once()
    {
        var f = new TutorialFixture();
        // Writing the count directly skips the 36 s of dodging and attacking, so the health step
        // begins on the very next frame.
        f.Tutorial.count = 3; // the health step, from its first frame
        engine.Step();
        Assert.True(f.Tutorial.health);

        // Every frame of the step asks for the routine; only the first starts it.
        for (int frame = 1; frame < 6 * 60; frame++)
        {
            // A second start of the routine would show here as two coroutines. The loop makes 359
            // steps after the first one, which brings the step to 360 frames, or 6 s, with the
            // count still 3 at each check.
            Assert.Equal(1, engine.Coroutines.Count);
            Assert.Equal(3, f.Tutorial.count);
            engine.Step();
        }
        rig.StepUntil(() => f.Tutorial.count == 4, 0.1f, "the final-hit step six seconds in");
        // Time for a duplicate routine to betray itself, by playing the clip again or by pushing
        // the count past 4.
        engine.StepSeconds(20);

        Assert.Equal(1, f.TutorialEntries.Of("TutorialEnd"));
        Assert.Equal(0, engine.Coroutines.Count);
        Assert.Equal(4, f.Tutorial.count);
    }

    [Fact]
    public void A_stopped_game_time_freezes_the_steps()
    {
        var f = new TutorialFixture();
        engine.Step();
        f.BottomAnimations.CallAddCount();
        engine.StepSeconds(3);
        Assert.Equal("p1", f.Text.Text);

        // Stopped 3 s into step 1. If the 60 s that follow counted towards the step, p2 would
        // appear and the count would move on.
        Time.TimeScale = 0f;
        engine.StepSeconds(60);
        Assert.Equal(1, f.Tutorial.count);
        Assert.Equal("p1", f.Text.Text);

        Time.TimeScale = 1f;
        // p2 is due 6 s into the step and 3 s have been used, so 3 s remain; the count follows 12
        // s after p2, at 18 s. The extra 0.1 s allows for frame rounding.
        rig.StepUntil(() => f.Text.Text == "p2", 3.1f);
        rig.StepUntil(() => f.Tutorial.count == 2, 12.1f);
    }

    [Fact]
    public void Hiding_the_tutorial_at_step_four_stops_its_routines()
    {
        var f = new TutorialFixture();
        engine.Step();
        f.BottomAnimations.CallAddCount();
        engine.StepSeconds(2);

        // Step 1 is 2 s old here, with a routine still waiting to show p2 and to advance the
        // count. CheckCount at 4 hides the object, and the 30 s afterwards would let any surviving
        // routine change the text, the count or the dodging clip.
        f.Tutorial.count = 4;
        f.Tutorial.CheckCount();
        Assert.False(f.Tutorial.GameObject.ActiveSelf);
        engine.StepSeconds(30);
        Assert.Equal(4, f.Tutorial.count);
        Assert.Equal("p1", f.Text.Text);
        Assert.Equal(0, f.BottomEntries.Of("DodgeScale"));
    }

    /// <summary>
    /// Steps 1 and 2 have three prompts each, so their first prompts are p1 and p4, and step 3
    /// starts at p7. Reaching step 2 ends dodging, and step 3 ends attacking too. Counts 7 and -1
    /// match no step and must leave everything as it was. Count 4 hides the object and is tested
    /// separately.
    /// </summary>
    [Theory]
    [InlineData(0, "p0", true, true)]
    [InlineData(1, "p1", true, true)]
    [InlineData(2, "p4", false, true)]
    [InlineData(3, "p7", false, false)]
    [InlineData(7, "before", true, true)]
    [InlineData(-1, "before", true, true)]
    public void The_prompt_check_shows_the_step_prompt_and_ends_the_earlier_steps(int count, string expected, bool dodge, bool attack)
    {
        var f = new TutorialFixture(withDriver: false);
        // A marker text that is no prompt, so the rows expecting "before" prove that nothing was
        // written. The engine is not stepped, so only the direct CheckCount call can change the
        // text or the flags.
        f.Text.Text = "before";
        f.Tutorial.count = count;
        // Both flags start true, so a row that expects true shows the flag was left alone and a
        // row that expects false shows it was cleared.
        f.Tutorial.dodge = true;
        f.Tutorial.attack = true;
        using var log = new LogCapture();

        f.Tutorial.CheckCount();

        Assert.Equal(1, log.Count("CheckCount has been called"));
        Assert.Equal(expected, f.Text.Text);
        Assert.Equal(dodge, f.Tutorial.dodge);
        Assert.Equal(attack, f.Tutorial.attack);
        Assert.True(f.Tutorial.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_short_prompt_list_shows_nothing_for_missing_entries_and_warns_once()
    {
        // Three entries give p0 to p2, so indexes 3 to 7 are missing. The run meets several of
        // those gaps, yet the warning may appear once only, and the steps must still advance to 4.
        var f = new TutorialFixture(promptCount: 3);
        using var log = new LogCapture();
        engine.Step();
        f.BottomAnimations.CallAddCount();
        rig.StepUntil(() => f.Tutorial.count == 4, 50f);
        engine.Step(120);

        Assert.Equal(0, engine.ErrorCount);
        Assert.Equal(1, log.Count("prompt list holds 3 entries"));
        Assert.Equal("", f.Text.Text); // entry 7 is missing: the health step shows nothing
        // The list is still usable after the gaps: an index that exists shows its prompt again,
        // even once the run has ended.
        f.Tutorial.count = 1;
        f.Tutorial.CheckCount();
        Assert.Equal("p1", f.Text.Text);
    }

    [Fact]
    public void Health_at_zero_raises_the_try_again_prompt_once_while_its_panel_is_up()
    {
        var f = new TutorialFixture();
        engine.Step(10);
        Assert.False(f.PromptPanel.ActiveSelf);

        f.Player.playerHealth = 0;
        engine.Step();
        Assert.True(f.PromptPanel.ActiveSelf);
        Assert.True(f.TryAgain.ActiveSelf);
        Assert.False(f.Proceed2One.ActiveSelf);
        Assert.True(f.PromptAnimator.IsPlaying("TryAgain"));

        // While the panel stays up, the prompt is not raised again.
        f.PromptAnimator.Play("Idle");
        // The clip is set to Idle and the object hidden while the panel stays active. Raising the
        // prompt again would undo both, so finding them unchanged five frames later shows that the
        // active panel blocks a repeat.
        f.TryAgain.SetActive(false);
        engine.Step(5);
        Assert.True(f.PromptAnimator.IsPlaying("Idle"));
        Assert.False(f.TryAgain.ActiveSelf);
        Assert.Equal(1, f.PromptEntries.Of("TryAgain"));
    }

    [Fact]
    public void Health_at_zero_while_the_proceed_prompt_is_up_raises_no_try_again()
    {
        var f = new TutorialFixture();
        engine.Step();
        // The proceed prompt must be up before health reaches zero, because the rule under test is
        // that a panel already in use is not taken over.
        f.Manager.timeToEndTutorial = true;
        engine.Step();
        Assert.True(f.PromptPanel.ActiveSelf);
        Assert.True(f.Proceed2One.ActiveSelf);
        Assert.True(f.PromptAnimator.IsPlaying("Proceed2One"));

        f.Player.playerHealth = 0;
        engine.Step(30);
        Assert.False(f.TryAgain.ActiveSelf);
        Assert.Equal(0, f.PromptEntries.Of("TryAgain"));
        Assert.Equal(1, f.PromptEntries.Of("Proceed2One")); // asked every frame, started once
    }

    [Fact]
    public void The_proceed_prompt_wins_even_when_its_panel_is_hidden_by_a_parent()
    {
        var f = new TutorialFixture();
        // With its parent inactive the panel is not shown, whatever its own flag says. The proceed
        // prompt must still take precedence when both conditions hold from the first frame. The
        // driver object has no parent, so the hidden canvas does not stop it.
        f.PromptPanel.Transform.Parent!.GameObject.SetActive(false); // the canvas, with the panel, hidden
        f.Manager.timeToEndTutorial = true;
        f.Player.playerHealth = 0;
        new GameObject("Driver").AddComponent<PromptCheckDriver>();
        engine.Step(5);

        Assert.False(f.TryAgain.ActiveSelf);
        Assert.True(f.Proceed2One.ActiveSelf);
    }

    [Fact]
    public void Missing_scene_parts_and_instances_do_not_throw()
    {
        using var log = new LogCapture();
        var managerObj = new GameObject("TutorialManager");
        var manager = managerObj.AddComponent<TutorialManager>();
        var tutorialObj = new GameObject("Tutorial");
        var tutorial = tutorialObj.AddComponent<Tutorial>();
        tutorial.prompt = null!; // scene data that never filled the list
        var ui = new GameObject("HUD").AddComponent<UIFunctions>();
        var calls = new GameObject("Calls").AddComponent<TutorialAnimations>();
        new GameObject("Driver").AddComponent<PromptCheckDriver>();

        engine.Step(5); // no player: no try-again, no error
        // Starts the timed steps without a text, player or prompt list. They take about 42 s, so
        // after 45 s the count must have reached 4 all the same.
        calls.CallAddCount();
        tutorial.CheckCount();
        engine.StepSeconds(45);
        Assert.Equal(4, tutorial.count);
        manager.timeToEndTutorial = true;
        engine.Step(3);
        ui.TurnOnAnimators();
        ui.TurnOnShootPrompt();
        ui.TurnOffShootPrompt();
        // Called twice because it is a toggle: the first call pauses and the second resumes.
        ui.PauseProceed2One();
        ui.PauseProceed2One();

        Tutorial.instance = null;
        calls.CallAddCount();
        Assert.Equal(0, engine.ErrorCount);
        // The conditions behind these messages can recur over thousands of frames, so a count of
        // one shows that a message is logged once and does not flood the log.
        Assert.Equal(1, log.Count("there is no player"));
        Assert.Equal(1, log.Count("no prompt text is set"));
        Assert.Equal(1, log.Count("scoreBoard is not set"));
        Assert.Equal(1, log.Count("there is no tutorial to advance"));
    }

    /// <summary>
    /// Only the exact values 3 and 4 choose an animation. Values between them, below them or at
    /// zero ask for nothing and leave the current state running.
    /// </summary>
    [Theory]
    [InlineData(3f, "PlayerHealthLow")]
    [InlineData(4f, "Base")]
    [InlineData(2.5f, null)]
    [InlineData(3.5f, null)]
    [InlineData(0f, null)]
    public void The_health_slider_picks_the_display_animation_every_frame(float lost, string? expected)
    {
        var hud = new Hud();
        hud.Slider.Value = lost;
        engine.Step();
        Assert.Equal(expected ?? "UIEnter", hud.Animator.CurrentStateName);

        // Asked for again on the next frame: a value of 3 or 4 takes the state back; other values leave it.
        hud.Animator.Play("Idle");
        engine.Step();
        Assert.Equal(expected ?? "Idle", hud.Animator.CurrentStateName);
        // Two entries: one from the first frame and one after the test forced Idle, so the state
        // is requested anew and not just once per change of value.
        if (expected != null) Assert.Equal(2, hud.Entries.Of(expected));
    }

    /// <summary>
    /// A score equal to the third place already glows (500 against 500), one below does not (499).
    /// The rows also place the image on the board itself or on a child, and both must be found.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, false)]
    [InlineData(500, 500, true, false)]
    [InlineData(501, 500, true, true)]
    [InlineData(499, 500, false, false)]
    [InlineData(0, 10, false, true)]
    public void The_scoreboard_glows_while_the_score_would_enter_the_table(int score, int third, bool glows, bool imageOnChild)
    {
        // Both values are stored before the display is built, so they are there when it first
        // reads them.
        Prefs.SetInt("Score", score);
        Prefs.SetInt("ScoreThreeValue", third);
        var hud = new Hud(imageOnChild);
        var plain = new Color32(255, 255, 255, 153);

        engine.Step(15); // game time 0.25 s: half way up the glow
        // Half way from white (255, 255, 255) to the peak (255, 220, 131) is 237.5 for green and
        // 193 for blue, rounded to 238 and 193. Alpha stays at 153 throughout.
        Assert.Equal(glows ? new Color32(255, 238, 193, 153) : plain, hud.Image.Color);
        engine.Step(15); // 0.5 s: the glow's peak
        Assert.Equal(glows ? new Color32(255, 220, 131, 153) : plain, hud.Image.Color);
        engine.Step(30); // 1 s: back to plain
        Assert.Equal(plain, hud.Image.Color);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void StartGame_completes_the_tutorial_and_loads_the_game_scene_running(bool pausedFirst, bool hasController, bool hasManager)
    {
        int builds = 0;
        // Counts how often the scene is built, so a double load would show as 2.
        Scenes.Register("Game", () => { builds++; new GameObject("GameMarker"); });
        if (hasController)
        {
            var controller = new GameObject("DataManager").AddComponent<SceneController>();
            // Keeps the controller alive through the scene change; without this the load would
            // destroy it with the other objects. The row without a controller shows that StartGame
            // can load the scene without one.
            Objects.DontDestroyOnLoad(controller.GameObject);
        }
        var f = new TutorialFixture();
        if (!hasManager)
        {
            f.Manager.GameObject.SetActive(false);
            // The static reference is cleared as well, since deactivating the object alone would
            // leave the manager reachable through it.
            TutorialManager.instance = null;
        }
        var hud = new Hud();
        engine.Step();
        if (pausedFirst)
        {
            hud.Ui.PauseProceed2One();
            Assert.Equal(0f, Time.TimeScale);
        }

        hud.Ui.StartGame();
        Assert.Equal(1, Prefs.GetInt("TutorialComplete"));
        // Checked before the next step: the key and the time scale are set within the call, while
        // the scene itself has changed by the end of the following frame.
        Assert.Equal(1f, Time.TimeScale);
        engine.Step();

        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Equal(1, builds);
        Assert.NotNull(GameObject.Find("GameMarker"));
        Assert.True(f.Tutorial.GameObject.IsDestroyed);
        Assert.Equal(hasController, SceneController.instance.IsAlive());
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void TryAgain_reloads_the_game_scene_and_the_tutorial_starts_at_step_zero()
    {
        var controller = new GameObject("DataManager").AddComponent<SceneController>();
        Objects.DontDestroyOnLoad(controller.GameObject);
        Hud? hud = null;
        TutorialFixture? scene = null;
        // The builder runs at each load and overwrites scene and hud, so the first fixture is kept
        // in its own variable for comparison with the reloaded one.
        Scenes.Register("Game", () =>
        {
            scene = new TutorialFixture();
            hud = new Hud();
        });
        engine.LoadSceneNow("Game");
        var first = scene!;
        engine.Step();
        first.BottomAnimations.CallAddCount();
        // Seven seconds takes step 1 past its prompt at 6 s, so the old run has a count, a text
        // and waiting routines that must not reach the new scene.
        engine.StepSeconds(7);
        first.Player.playerHealth = 0;
        engine.Step();
        Assert.True(first.TryAgain.ActiveSelf);
        // Pauses first, so the later check for a time scale of 1 proves that TryAgain resumes the
        // game.
        hud!.Ui.PauseProceed2One();

        hud.Ui.TryAgain();
        engine.Step();

        Assert.NotSame(first, scene);
        Assert.True(first.Tutorial.GameObject.IsDestroyed);
        // The static instance must point at the new tutorial; a reference left on the destroyed
        // one would send later advances to the wrong object.
        Assert.Same(scene!.Tutorial, Tutorial.instance);
        Assert.Equal(0, Tutorial.instance!.count);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Prefs.GetInt("TutorialComplete"));
        engine.StepSeconds(1);
        Assert.Equal("p0", scene.Text.Text);
        Assert.False(scene.TryAgain.ActiveSelf);
    }

    [Fact]
    public void The_button_handlers_store_their_keys_and_switch_their_parts()
    {
        var hud = new Hud();
        // Switched off first, so that finding both on afterwards can only be the work of
        // TurnOnAnimators.
        hud.Negative.Enabled = false;
        hud.Positive.Enabled = false;
        using var log = new LogCapture();

        hud.Ui.TurnOnAnimators();
        Assert.True(hud.Negative.Enabled && hud.Positive.Enabled);

        hud.Ui.TurnOnShootPrompt();
        Assert.True(hud.ShootPrompt.ActiveSelf);
        Assert.Equal(1, log.Count("Shoot On?"));
        hud.Ui.TurnOffShootPrompt();
        Assert.False(hud.ShootPrompt.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("ShootPromptComplete"));

        hud.Ui.DodgePrompt();
        Assert.Equal(1, Prefs.GetInt("DodgePromptComplete"));
        hud.Ui.ScorePressed();
        Assert.Equal(1, Prefs.GetInt("ScoreButtonPressed"));

        // The flag and the time scale must change together in both directions: paused with 0, then
        // running with 1.
        hud.Ui.PauseProceed2One();
        Assert.True(hud.Ui.paused);
        Assert.Equal(0f, Time.TimeScale);
        hud.Ui.PauseProceed2One();
        Assert.False(hud.Ui.paused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Steady_tutorial_frames_allocate_nothing()
    {
        Prefs.SetInt("Score", 10);
        var f = new TutorialFixture();
        var hud = new Hud();
        // A value of 3 makes the display ask for its low-health state in every measured frame, so
        // that path is covered too.
        hud.Slider.Value = 3f;
        engine.Step(300); // warm-up: first runs, the step-0 clips, tiered compilation
        f.Player.playerHealth = 0;
        engine.Step(30); // the try-again prompt is up
        // The delegate is created before Measure reads its starting figure, so it is not counted.
        // A single allocation in any of the 120 frames fails the test.
        Allocations.Measure(() => engine.Step(120)).AssertNone();
    }

    /// <summary>The game scene's display: its animator, the health slider, the scoreboard, the charge clips and the shoot prompt.</summary>
    private sealed class Hud
    {
        public readonly UIFunctions Ui;
        public readonly Animator Animator;
        /// <summary>
        /// One counter is attached to all four states, so Of(name) can tell how often each was
        /// entered.
        /// </summary>
        public readonly EntryCounter Entries = new();
        public readonly Slider Slider;
        public readonly UiImage Image;
        public readonly Animator Negative, Positive;
        public readonly GameObject ShootPrompt;

        /// <summary>
        /// Builds and wires the parts before any frame runs, so the references are in place when
        /// UIFunctions gets its first update. With imageOnChild the board holds only the button and
        /// its picture sits on a child.
        /// </summary>
        public Hud(bool imageOnChild = false)
        {
            var obj = new GameObject("HUD");
            var controller = new AnimatorController();
            controller.AddState("Idle", 0f).AddBehaviour(Entries);
            controller.AddState("UIEnter", 1f).AddBehaviour(Entries);
            controller.AddState("PlayerHealthLow", 1f, loop: true).AddBehaviour(Entries);
            controller.AddState("Base", 1f).AddBehaviour(Entries);
            Animator = obj.AddComponent<Animator>();
            Animator.Controller = controller;
            Ui = obj.AddComponent<UIFunctions>();

            Slider = new GameObject("PlayerHealthSlider").AddComponent<Slider>();
            // The tests set the slider as high as 4, which is therefore the top of its range.
            Slider.MaxValue = 4f;
            Ui.playerHealthSlider = Slider;

            var board = new GameObject("ScoreBoard");
            var button = board.AddComponent<Button>();
            if (imageOnChild)
            {
                var child = new GameObject("Picture");
                child.Transform.SetParent(board.Transform);
                Image = child.AddComponent<UiImage>();
            }
            else
            {
                Image = board.AddComponent<UiImage>();
            }
            Ui.scoreBoard = button;

            Negative = new GameObject("NegativeClip").AddComponent<Animator>();
            Positive = new GameObject("PositiveClip").AddComponent<Animator>();
            Ui.negativeClip = Negative;
            Ui.positiveClip = Positive;
            ShootPrompt = new GameObject("ShootPrompt");
            // Hidden from the start, so that TurnOnShootPrompt has a visible change to make.
            ShootPrompt.SetActive(false);
            Ui.shootPrompt = ShootPrompt;
        }
    }
}
