namespace Dipole.Tests.Game.Match;

/// <summary>
/// How a game ends, through the real game scene: the summary after the death sequence and after the victory, the
/// score entering the table once, the pause view and the question behind the end-game button, by keyboard,
/// gamepad and touch.
/// </summary>
[Collection("Engine")]
public sealed class GameEndFlowTests : IDisposable
{
    private readonly GameSceneTestContext ctx = new();
    /// <summary>
    /// References into the scene build the test is working with. Starting a new game makes another
    /// build and leaves this field on the old one, which NewGameBuilt relies on; a test that plays
    /// on in the new game must assign it again.
    /// </summary>
    private GameSceneRefs r;

    public GameEndFlowTests()
    {
        Network.Override = NetworkReachability.NotReachable; // the game record goes nowhere
        r = ctx.Load();
        ctx.Step(5);
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// These shortcuts read through r on each use, so they follow it when a test assigns the new
    /// build.
    /// </summary>
    private LevelManager Lm => r.LevelManager;
    private PlayerController Player => r.Rig.Controller;
    private GameSummary Summary => r.Summary.Summary;

    /// <summary>
    /// Writes the three places of the score table, best first; callers pass them in descending
    /// order, which is the ranking the later assertions expect.
    /// </summary>
    private static void SetTable(int best, int two, int three)
    {
        Prefs.SetInt("HighScoreValue", best);
        Prefs.SetInt("ScoreTwoValue", two);
        Prefs.SetInt("ScoreThreeValue", three);
    }

    private static (int, int, int) Table() =>
        (Prefs.GetInt("HighScoreValue"), Prefs.GetInt("ScoreTwoValue"), Prefs.GetInt("ScoreThreeValue"));

    /// <summary>Three molecules broken for 50 points each, as their defeats credit them.</summary>
    private void Break3()
    {
        // Adds 3 x 50 = 150 points while the molecule in the scene stays alive. The defeat count
        // is therefore set by hand, and the summary's "3 molecules" is checked against it.
        for (int i = 0; i < 3; i++) Lm.UpdateScore(false);
        Lm.moleculesDefeated = 3;
    }

    /// <summary>
    /// Zero health is the whole trigger: the scene notices it in its own frames and brings the
    /// summary up after a delay, so frames have to run before anything can be asserted.
    /// </summary>
    private void DieAndWaitForTheSummary()
    {
        Player.playerHealth = 0;
        ctx.StepUntil(() => Summary.IsShown, 3, "the summary after the death");
    }

    private void Press(string input) => ctx.Engine.PressNamed(input);

    /// <summary>
    /// A restart ends in a scene of the same name, so the name alone would also pass if nothing had
    /// happened. Comparing the last build with r tells a new game from the old one.
    /// </summary>
    private bool NewGameBuilt() => GameScene.LastBuild != r && Scenes.ActiveName == GameScene.Name;

    [Fact]
    public void A_death_ends_in_the_summary_2_s_later_with_the_game_held_still_and_the_score_entered_once()
    {
        // The numbers put 150 in second place: 300 stays, 100 moves down to third and 50 drops
        // out, giving (300, 150, 100).
        SetTable(300, 100, 50);
        Break3();
        Assert.Equal(150, Prefs.GetInt("Score"));
        Assert.Equal((300, 100, 50), Table()); // a defeat only stores the running score

        Player.playerHealth = 0;
        ctx.Step();
        Assert.True(Player.hasPushedData);
        Assert.Equal((300, 150, 100), Table()); // the game's end enters it, no panel needed
        // Real time, because the time scale is 0 by the end of the wait and game time could not
        // measure it. The clock starts after the frame that noticed the death.
        float diedAt = Time.RealTimeSinceStartup;
        ctx.StepUntil(() => Summary.IsShown, 3, "the summary after the death");
        Assert.InRange(Time.RealTimeSinceStartup - diedAt, LevelManager.DeathMenuDelaySeconds - 0.05f, LevelManager.DeathMenuDelaySeconds + 0.05f);

        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(GameTexts.SummaryTitle, Summary.title!.Text);
        Assert.Equal("150", Summary.scoreValue!.Text);
        // The place reached is that of the molecule still in play, the first one; the three
        // credited defeats appear in the broken count instead.
        Assert.Equal("Level 1, molecule 1 of 10", Summary.reachedValue!.Text);
        Assert.Equal(Lm.moleculeEnemy!.Name, Summary.moleculeValue!.Text);
        Assert.Equal("3 molecules", Summary.brokenValue!.Text);
        Assert.Equal(GameSummary.Clock(Lm.timePlayed), Summary.timeValue!.Text);
        Assert.False(Summary.newBest!.ActiveInHierarchy); // second place is no new best
        Assert.False(Summary.keepPlaying!.ActiveInHierarchy);
        Assert.False(r.Hud.PauseButton.GetComponent<UiKeyBinding>()!.Enabled); // Esc is the summary's now

        // The game is over: no more per-frame game-over work under the summary.
        int lines = ctx.Logs.Lines.Count(l => l == "Entered the GameOver method");
        // The line may already have been logged several times before the summary came up, so the
        // check is that the number does not grow over 30 more frames.
        ctx.Step(30);
        Assert.Equal(lines, ctx.Logs.Lines.Count(l => l == "Entered the GameOver method"));

        Press("Enter");
        Assert.True(NewGameBuilt(), "Enter did not start a new game");
        Assert.Equal(1f, Time.TimeScale);
        // Leaving the summary must not enter the score again: a second 150 would turn the table
        // into (300, 150, 150).
        Assert.Equal((300, 150, 100), Table());
        Assert.Equal(1, Prefs.GetInt("ScoreEntered"));
        Assert.Equal(0, ctx.Engine.ErrorCount);
    }

    /// <summary>
    /// Each row pairs one input with the scene it must lead to. Rows starting with "tap " touch the
    /// centre of a button; the others go to the engine as named keys or pad buttons.
    /// </summary>
    [Theory]
    [InlineData("Enter", "Game")]
    [InlineData("Escape", "Menu")]
    [InlineData("pad South", "Game")]
    [InlineData("pad East", "Menu")]
    [InlineData("tap Play Again Button", "Game")]
    [InlineData("tap Menu Button", "Menu")]
    public void The_summary_answers_keys_gamepad_and_touch(string input, string scene)
    {
        Break3();
        DieAndWaitForTheSummary();
        Assert.True(Summary.newBest!.ActiveInHierarchy); // the first score of an empty table is a new best
        if (input.StartsWith("tap ", StringComparison.Ordinal))
        {
            var button = input.EndsWith("Menu Button", StringComparison.Ordinal) ? r.Summary.Menu : r.Summary.PlayAgain;
            ctx.Engine.Tap(button.RectTransform.Center());
        }
        else
        {
            Press(input);
        }
        if (scene == "Game") Assert.True(NewGameBuilt(), $"{input} did not start a new game");
        else Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Follows one score through a won game that goes on. The victory shows 150 but leaves the
    /// table alone, the last molecule adds 50, and the death that follows enters 200 once.
    /// </summary>
    [Fact]
    public void The_victory_shows_the_summary_and_keep_playing_defers_the_table_to_the_real_end()
    {
        SetTable(100, 0, 0);
        Break3();
        Lm.level = 8; // the level-7 boss fell: the next spawn is the game's end

        Lm.SpawnEnemy();
        // The summary is already up when SpawnEnemy returns, as the next test asserts without a
        // step; the frame runs before the animator's state is read.
        ctx.Step();
        Assert.Equal(TutorialPanel.EndGame, r.Tutorial.ManagerAnimator.CurrentStateName);
        Assert.True(Summary.IsShown && Summary.IsVictory);
        Assert.Equal(GameTexts.EndGameTitle, Summary.title!.Text);
        Assert.Equal(GameTexts.SummaryAllLevels, Summary.reachedValue!.Text);
        Assert.True(Summary.newBest!.ActiveInHierarchy); // 150 would beat 100
        Assert.True(Summary.keepPlaying!.ActiveInHierarchy); // the last molecule came
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal((100, 0, 0), Table()); // the game may go on: its score is not final yet

        Press("Space");
        Assert.False(Summary.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(r.Hud.PauseButton.GetComponent<UiKeyBinding>()!.Enabled);

        Lm.UpdateScore(false); // the last molecule falls
        DieAndWaitForTheSummary();
        // The game ends by death this time, yet the title is still the victory's, because the last
        // level had already been beaten.
        Assert.Equal(GameTexts.EndGameTitle, Summary.title!.Text);
        Assert.Equal(GameTexts.SummaryLastMolecule, Summary.reachedValue!.Text);
        Assert.Equal("200", Summary.scoreValue!.Text);
        Press("Escape");
        Assert.Equal("Menu", Scenes.ActiveName);
        // The 150 shown at the victory must not have been stored along the way, or the table would
        // read (200, 150, 100).
        Assert.Equal((200, 100, 0), Table());
    }

    [Fact]
    public void The_victory_s_summary_and_its_record_name_the_same_molecule_and_level()
    {
        Break3();
        Lm.finalMoleculeName = "Aspirin_BS"; // the level-7 boss fell ...
        Lm.level = 8; // ... and the next spawn is the game's end, after which the last molecule comes

        Lm.SpawnEnemy();
        ctx.Step();
        Assert.True(Summary.IsShown && Summary.IsVictory);
        Assert.NotEqual("Aspirin", Lm.lastMoleculeTitle); // the molecule on screen is the one after the end
        Assert.Equal(("Aspirin_BS", 8, Dipole.Contract.GameEnding.Victory), (Lm.Record!.MoleculeName, Lm.Record.Level, Lm.Record.Ending));
        Assert.Equal("Aspirin", Summary.moleculeValue!.Text);
    }

    [Fact]
    public void A_victory_that_only_ties_the_best_is_no_new_best()
    {
        SetTable(150, 0, 0);
        Break3();
        Lm.level = 8;
        Lm.SpawnEnemy();
        ctx.Step();
        Assert.True(Summary.IsShown && Summary.IsVictory);
        Assert.False(Summary.newBest!.ActiveInHierarchy);
    }

    [Fact]
    public void A_program_stopped_mid_game_after_an_earlier_game_was_entered_leaves_its_score_for_the_next_start()
    {
        SetTable(300, 100, 50);
        Prefs.SetInt("ScoreEntered", 1); // an earlier game's end entered its score
        Break3();
        // What a program stopped now leaves behind: the running score, marked as still to be entered.
        Assert.Equal((150, 0), (Prefs.GetInt("Score"), Prefs.GetInt("ScoreEntered")));
        Assert.Equal((300, 100, 50), Table());

        // The next start's game. Replacing the scene ends this one the ordinary way, so what the stopped program
        // left is put back before the new game's first frame.
        r = ctx.Load();
        SetTable(300, 100, 50);
        Prefs.SetInt("Score", 150);
        Prefs.SetInt("ScoreEntered", 0);
        ctx.Step();
        Assert.Equal((300, 150, 100), Table());
        Assert.Equal(1, Prefs.GetInt("ScoreEntered"));
    }

    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(5.9f, "0:05")]
    [InlineData(65f, "1:05")]
    [InlineData(245f, "4:05")]
    [InlineData(3725f, "62:05")]
    [InlineData(-3f, "0:00")]
    [InlineData(float.NaN, "0:00")]
    public void The_summary_clock_reads_minutes_and_two_digit_seconds(float seconds, string shown) =>
        Assert.Equal(shown, GameSummary.Clock(seconds));

    [Fact]
    public void A_victory_with_no_molecule_left_offers_no_keep_playing_and_leaving_enters_the_score()
    {
        Break3();
        Lm.level = 8;
        // Marks entries 0 to 9 as used, so the spawn at level 8 finds nothing to draw and there is
        // no last molecule to keep playing for.
        for (int i = 0; i < 10; i++) Lm.previousMolecules.Add(i);

        Lm.SpawnEnemy();
        Assert.True(Summary.IsShown);
        Assert.False(Summary.keepPlaying!.ActiveInHierarchy);
        Press("Space"); // not offered, so nothing
        Assert.True(Summary.IsShown);

        Press("pad South");
        Assert.True(NewGameBuilt());
        // With no way to play on, leaving the summary is the real end, and that is when the score
        // goes into the table.
        Assert.Equal((150, 0, 0), Table());
    }

    [Fact]
    public void The_pause_view_stops_the_game_switches_sound_and_music_and_restarts_or_quits()
    {
        var view = r.Pause;
        Press("Escape");
        Assert.True(view.Toggle.paused && view.Panel.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(r.Hud.NegativeShotControl.GetComponent<UiKeyBinding>()!.Enabled); // J fires nothing meanwhile
        // The labels are named from 1 and the texts are indexed from 0, so "Controls 1" shows
        // ControlLines[0].
        for (int i = 0; i < GameTexts.ControlLines.Length; i++)
            Assert.Equal(GameTexts.ControlLines[i], MenuUi.FindDeep(view.Panel.Transform, "Controls " + (i + 1))!.GetComponent<UiText>()!.Text);

        Assert.True(ctx.Engine.Ui.Click(view.Sound));
        Assert.True(ctx.Engine.Ui.Click(view.Music));
        Assert.Equal((0, 0), (Prefs.GetInt("Sound"), Prefs.GetInt("Music")));
        Assert.False(AudioControl.SoundOnNow());
        // Each click flips its setting: sound goes from 1 to 0 and back to 1, while music is
        // clicked once.
        Assert.True(ctx.Engine.Ui.Click(view.Sound));
        Assert.Equal(1, Prefs.GetInt("Sound"));

        Press("pad Start"); // resumes
        Assert.False(view.Panel.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(r.Hud.NegativeShotControl.GetComponent<UiKeyBinding>()!.Enabled);

        // Gives the game a score before it is abandoned, so the restart has 150 to enter into a
        // table that holds nothing better.
        Break3();
        Press("Escape");
        Press("R");
        Assert.True(NewGameBuilt(), "R did not restart");
        Assert.Equal(150, Prefs.GetInt("HighScoreValue")); // the game left behind entered its score
        Assert.Equal(1f, Time.TimeScale);

        // The old references belong to the scene that was left; the second half needs those of the
        // new game, stepped five frames as in the constructor.
        r = GameScene.LastBuild!;
        ctx.Step(5);
        Press("Escape");
        Press("M");
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_dying_game_is_not_paused()
    {
        Player.playerHealth = 0;
        // Ten frames fall between the death and the summary 2 s later, so Escape arrives while no
        // summary is there to take it.
        ctx.Step(10);
        Press("Escape");
        Assert.False(r.Pause.Toggle.paused);
        Assert.False(r.Pause.Panel.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives the answer that cancels and the one that confirms, for keyboard, gamepad and
    /// touch in turn.
    /// </summary>
    [Theory]
    [InlineData("Escape", "Enter")]
    [InlineData("pad East", "pad South")]
    [InlineData("tap No Button", "tap Yes Button")]
    public void The_end_game_button_asks_first_and_a_yes_ends_the_game_on_the_score_table(string cancel, string confirm)
    {
        Break3();
        var q = r.EndGame;
        // Sends one answer: a tap goes to Yes when the text contains that word and to No
        // otherwise, anything else is pressed as a named input.
        void Answer(string input)
        {
            if (input.StartsWith("tap ", StringComparison.Ordinal)) ctx.Engine.Tap((input.Contains("Yes") ? q.Yes : q.No).RectTransform.Center());
            else Press(input);
        }

        ctx.Engine.Tap(r.Hud.ScoreBoard.RectTransform.Center());
        Assert.True(q.Question.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        Answer(cancel);
        Assert.False(q.Question.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameScene.Name, Scenes.ActiveName);
        Assert.False(r.Pause.Toggle.paused); // Esc answered the question only

        // The cancel closed the question, so it is opened again to be answered with a yes.
        ctx.Engine.Tap(r.Hud.ScoreBoard.RectTransform.Center());
        Answer(confirm);
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal(1, Prefs.GetInt("ScoreButtonPressed")); // the menu opens on the score table
        Assert.Equal((150, 0, 0), Table());
        Assert.Equal(1f, Time.TimeScale);
    }
}
