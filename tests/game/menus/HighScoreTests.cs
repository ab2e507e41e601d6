namespace Dipole.Tests.Game.Menus;

[Collection("Engine")]
public sealed class HighScoreTests
{
    /// <summary>
    /// Writes the keys directly, so nothing is inserted or sorted here. The caller may store a
    /// table that is out of order, as the pulse test does.
    /// </summary>
    private static void SetTable(int best, int two, int three, int last)
    {
        Prefs.SetInt("HighScoreValue", best);
        Prefs.SetInt("ScoreTwoValue", two);
        Prefs.SetInt("ScoreThreeValue", three);
        Prefs.SetInt("Score", last);
    }

    /// <summary>
    /// Leaves out the "Score" key: an insertion changes the table, while the last score is checked
    /// on its own.
    /// </summary>
    private static (int, int, int) Stored() =>
        (Prefs.GetInt("HighScoreValue"), Prefs.GetInt("ScoreTwoValue"), Prefs.GetInt("ScoreThreeValue"));

    private static (string, string, string) Shown(Score s) => (s.highScoreNumber!.Text, s.scoreTwo!.Text, s.scoreThree!.Text);

    [Theory]
    [InlineData(0, 0, 0, 120, 120, 0, 0)]          // first score: new best
    [InlineData(300, 200, 100, 400, 400, 300, 200)] // new best: 100 drops out
    [InlineData(300, 200, 100, 250, 300, 250, 200)] // new second
    [InlineData(300, 200, 100, 150, 300, 200, 150)] // new third
    [InlineData(300, 200, 100, 300, 300, 200, 100)] // equal to the best: not inserted
    [InlineData(300, 200, 100, 200, 300, 200, 100)] // equal to the second
    [InlineData(300, 200, 100, 100, 300, 200, 100)] // equal to the third
    [InlineData(300, 200, 100, 50, 300, 200, 100)]  // lower than all
    [InlineData(300, 300, 0, 300, 300, 300, 0)]     // equal entries stay as they are
    public void OpeningTheScorePanelInsertsTheLastScoreOnceAndShowsTheTable(int h, int t2, int t3, int last, int eh, int e2, int e3)
    {
        using var rig = new MenuRig();
        SetTable(h, t2, t3, last);
        rig.CloseWelcome();
        var trophy = GameObject.Find("Trophy")!;
        rig.Engine.TouchWorld(trophy.Transform.Position + new System.Numerics.Vector3(0, 0.6f, 0));
        Assert.True(rig.Scores.buttonPressed);
        Assert.Equal((eh, e2, e3), Stored());
        // A place no game has taken (0) reads as empty, never as a score of 0.
        static string Place(int v) => v == 0 ? Score.Empty : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((Place(eh), "2. " + Place(e2), "3. " + Place(e3)), Shown(rig.Score));
        Assert.Equal(last.ToString(), rig.Score.previousScore!.Text);

        rig.Engine.StepSeconds(2);
        rig.Scores.BackPressed();
        rig.Engine.StepSeconds(2);
        rig.Scores.OnTap(); // opening again with the same last score changes nothing
        Assert.Equal((eh, e2, e3), Stored());
    }

    /// <summary>
    /// The table is 120, 200, 100, deliberately unsorted: the highlight goes by equality with the
    /// last score, not by rank, and 50 matches nothing.
    /// </summary>
    [Theory]
    [InlineData(120, true, false, false)]
    [InlineData(200, false, true, false)]
    [InlineData(100, false, false, true)]
    [InlineData(50, false, false, false)]
    public void EntriesEqualToTheLastScorePulseInOrange(int last, bool best, bool two, bool three)
    {
        using var rig = new MenuRig();
        SetTable(120, 200, 100, last);
        var score = rig.Score;
        for (int i = 0; i < 40; i++)
        {
            rig.Engine.Step();
            // Computed from the game time of the frame just run. PingPong climbs from 0 to 1 in
            // half a second and falls back in the next, so 0.25 s and 0.75 s both give the halfway
            // colour.
            var pulse = Color32.Lerp(Palette.ScorePulseFrom, Palette.ScorePulseTo, MathUtil.PingPong(2f * Time.GameTime, 1f));
            Assert.Equal(best ? pulse : Color32.White, score.highScoreNumber!.Color);
            // The best entry pulses together with its heading and rests at white; second and third
            // rest at the score's own brown.
            Assert.Equal(best ? pulse : Color32.White, score.highScore!.Color);
            Assert.Equal(two ? pulse : score.brown, score.scoreTwo!.Color);
            Assert.Equal(three ? pulse : score.brown, score.scoreThree!.Color);
        }
    }

    [Fact]
    public void TheHighlightPulsesOncePerSecondAndATableOfZerosDoesNotPulse()
    {
        using var rig = new MenuRig();
        SetTable(300, 200, 100, 300);
        var seen = new List<Color32>();
        for (int i = 0; i < 60; i++)
        {
            rig.Engine.Step();
            seen.Add(rig.Score.highScoreNumber!.Color);
        }
        Assert.Contains(Palette.ScorePulseTo, seen);
        Assert.Contains(Palette.ScorePulseFrom, seen);

        // Here the last score equals all three entries, yet nothing may pulse, so equality alone
        // is not enough: zero has to be excluded.
        SetTable(0, 0, 0, 0);
        rig.Engine.Step(10);
        Assert.Equal((Color32.White, Color32.White, rig.Score.brown, rig.Score.brown),
            (rig.Score.highScore!.Color, rig.Score.highScoreNumber!.Color, rig.Score.scoreTwo!.Color, rig.Score.scoreThree!.Color));
    }

    [Fact]
    public void ResetShowsDashesAndKeepsTheKeysAtZeroUntilThePanelIsOpenedAgain()
    {
        using var rig = new MenuRig();
        SetTable(300, 200, 100, 250);
        rig.Engine.Step();
        var score = rig.Score;
        score.ResetScores();
        Assert.Equal(250, Prefs.GetInt("Score")); // cleared from the next frame on
        rig.Engine.Step();
        for (int i = 0; i < 30; i++)
        {
            Prefs.SetInt("Score", 90); // written again meanwhile: the pending reset clears it every frame
            rig.Engine.Step();
            Assert.Equal(("-", "-", "-", "-"), (score.previousScore!.Text, score.highScoreNumber!.Text, score.scoreTwo!.Text, score.scoreThree!.Text));
            Assert.Equal((0, 0, 0, 0), (Prefs.GetInt("Score"), Prefs.GetInt("HighScoreValue"), Prefs.GetInt("ScoreTwoValue"), Prefs.GetInt("ScoreThreeValue")));
        }

        rig.Engine.Step(); // a frame without the outside write: every copy is 0 now
        score.SetScores();
        Assert.False(score.playerPrefReset);
        Assert.Equal(("-", "2. -", "3. -"), Shown(score));
        rig.Engine.Step();
        Assert.Equal("0", score.previousScore!.Text);
    }

    [Fact]
    public void ATapBeforeTheTablesFirstFrameStillInsertsTheStoredScore()
    {
        using var rig = new MenuRig(beforeLoad: () => SetTable(520, 410, 300, 340));
        rig.Scores.OnTap(); // the scene is built, nothing has run a frame yet
        // 340 beats 300 but not 410, so it lands third. The insertion has to work from the stored
        // values, since no frame has run to copy them.
        Assert.Equal((520, 410, 340), Stored());
        Assert.Equal(("520", "2. 410", "3. 340"), Shown(rig.Score));
    }

    [Fact]
    public void OpeningThePanelInTheFrameAfterAResetShowsTheClearedTable()
    {
        using var rig = new MenuRig();
        SetTable(300, 200, 100, 250);
        rig.Engine.Step();
        rig.Score.ResetScores();
        rig.Engine.Step(); // the first frame of the pending reset stores the zeros
        rig.Score.SetScores();
        Assert.Equal((0, 0, 0), Stored());
        Assert.Equal(("-", "2. -", "3. -"), Shown(rig.Score));
    }

    [Fact]
    public void ResetButtonAsksBeforeClearingTheTable()
    {
        using var rig = new MenuRig();
        SetTable(300, 200, 100, 250);
        rig.Engine.Step();
        var canvas = rig.Scores.scoreCanvas!;
        canvas.SetActive(true);
        rig.Engine.Step();
        var buttons = new List<Button>();
        // Collected once, before the question is asked, so the list must already hold the
        // question's Yes Button. Single fails if a name is missing or occurs twice.
        canvas.GetComponentsInChildren(buttons);
        rig.Engine.Ui.Click(buttons.Single(b => b.Name == "Reset Scores Button"));
        Assert.False(rig.Score.playerPrefReset);
        rig.Engine.Ui.Click(buttons.Single(b => b.Name == "Yes Button"));
        Assert.True(rig.Score.playerPrefReset);
    }

    [Fact]
    public void ScoreButtonPressedOpensTheScorePanelOnArrivalAndInsertsTheLastScore()
    {
        using var rig = new MenuRig(beforeLoad: () =>
        {
            SetTable(300, 200, 100, 250);
            Prefs.SetInt("ScoreButtonPressed", 1);
        });
        rig.Engine.Step();
        Assert.Equal(0, Prefs.GetInt("ScoreButtonPressed"));
        Assert.True(rig.Scores.scoreCanvas!.ActiveSelf);
        Assert.Equal((300, 250, 200), Stored());
        Assert.Equal(Score.ScoreCamera, rig.MenuAnimator.CurrentStateName);
        rig.Engine.StepSeconds(MenuScene.ScoreCameraSeconds + 0.1);
        Assert.InRange(rig.AngleTo(ScoreButton.PanelEuler), 0f, 0.5f);

        rig.Scores.BackPressed(); // the way home from there works as after a tap
        rig.Engine.StepSeconds(1.2);
        Assert.InRange(rig.AngleTo(PanelTurnButton.HomeEuler), 0f, 1.5f);
        Assert.True(rig.IdCanvas.ActiveSelf);
    }

    [Fact]
    public void WithoutTheFlagTheMenuStaysHomeAndTheTableIsUntouched()
    {
        using var rig = new MenuRig(beforeLoad: () => SetTable(300, 200, 100, 250));
        rig.Engine.Step(30);
        Assert.False(rig.Scores.scoreCanvas!.ActiveSelf);
        // 250 would qualify for second place, so an unchanged table shows that loading and running
        // the menu insert nothing by themselves.
        Assert.Equal((300, 200, 100), Stored());
    }

    [Fact]
    public void AScoreItsGameEndEnteredIsNotEnteredAgainWhenThePanelOpens()
    {
        using var rig = new MenuRig(beforeLoad: () =>
        {
            SetTable(300, 200, 100, 250);
            Prefs.SetInt("ScoreEntered", 1); // its game's end offered it already (and the table was cleared by hand since)
            Prefs.SetInt("ScoreButtonPressed", 1);
        });
        rig.Engine.Step();
        Assert.True(rig.Scores.scoreCanvas!.ActiveSelf);
        Assert.Equal((300, 200, 100), Stored());
        Assert.Equal(("300", "2. 200", "3. 100"), Shown(rig.Score));
        Assert.Equal("250", rig.Score.previousScore!.Text);
    }

    // A game's end enters its score once; a score no game end entered waits for the panel or the next game.
    [Theory]
    [InlineData("end", 250, 300, 250, 200)]     // a game ends with 250: second place, the table moves down
    [InlineData("end twice", 250, 300, 250, 200)]
    [InlineData("end", 0, 300, 200, 100)]       // a game without a defeat stores its 0 and enters nothing
    [InlineData("pending", 250, 300, 250, 200)] // left by a stopped program: offered once at the next chance
    [InlineData("pending twice", 250, 300, 250, 200)]
    [InlineData("tutorial", 250, 300, 200, 100)] // a tutorial's points are no game's score
    public void TheTableTakesEachGamesScoreOnce(string how, int score, int best, int two, int three)
    {
        using var rig = new GameRig();
        SetTable(300, 200, 100, 40);
        switch (how)
        {
            case "end":
                HighScoreTable.EnterGameScore(score);
                break;
            case "end twice":
                HighScoreTable.EnterGameScore(score);
                HighScoreTable.EnterPendingScore(); // the panel opens later
                HighScoreTable.EnterGameScore(score);
                break;
            case "pending":
                HighScoreTable.StoreRunningScore(score);
                HighScoreTable.EnterPendingScore();
                break;
            case "pending twice":
                HighScoreTable.StoreRunningScore(score);
                HighScoreTable.EnterPendingScore();
                HighScoreTable.EnterPendingScore();
                break;
            case "tutorial":
                Prefs.SetInt("ScoreEntered", 1);
                HighScoreTable.StoreTutorialScore(score);
                HighScoreTable.EnterPendingScore();
                break;
        }
        Assert.Equal((best, two, three), Stored());
        Assert.Equal(score, Prefs.GetInt("Score"));
        Assert.Equal(1, Prefs.GetInt("ScoreEntered")); // nothing is left to offer
    }
}
