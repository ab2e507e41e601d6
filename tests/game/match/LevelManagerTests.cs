/*
 * Drives LevelManager through whole levels and checks the spawn order, the displays, the score and
 * the clocks. A MatchFixture supplies the scene, and its first engine step triggers the first run,
 * which creates the first molecule. From there a test either calls Defeat and steps through the 3
 * s pause itself, or lets DefeatAndWait do both. Frames last 1/60 s, and many expected values are
 * worked out from frame counts, so adding or removing a step shifts them.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Match;

/// <summary>
/// LevelManager.instance, Time and Prefs are shared by the whole process, so the tests join the one
/// collection that xUnit runs in sequence.
/// </summary>
[Collection("Engine")]
public sealed class LevelManagerTests
{
    [Fact]
    public void The_first_molecule_appears_at_the_center_grows_to_5_in_0_2_s_and_is_bound_to_the_displays()
    {
        using var f = new MatchFixture();
        Assert.Same(f.Lm, LevelManager.instance);
        // These are the values before the first run; the spawn below raises enemiesToDefeat from 6
        // to 9.
        Assert.Equal((0, 6, 6), (f.Lm.lowRange, f.Lm.maxRange, f.Lm.enemiesToDefeat));
        // Starts the fade opaque so that the 0 checked further down must come from the first run.
        f.Fade!.Alpha = 1f;

        f.Engine.Step(); // first run
        GameObject m = f.Current;
        var (set, entry) = MatchFixture.Id(m);
        Assert.Equal(1, set);
        // Entries 0 to 8 are a set's ordinary molecules; entry 9 is its boss and must not be drawn
        // here.
        Assert.InRange(entry, 0, 8);
        Assert.Equal(new Vector3(0, 4, 0), m.Transform.Position);
        Assert.Equal(f.Lm.Transform.Rotation, m.Transform.Rotation);
        // One frame of the 0.2 s growth to 5 gives 5 * (1/60) / 0.2, about 0.42.
        Assert.InRange(m.Transform.LocalScale.X, 0.01f, 1f); // the grow-in's first step ran in the spawn frame
        Assert.Same(m, f.Lm.moleculeEnemy);
        Assert.Null(f.Lm.megaBoss);
        Assert.Equal(new[] { entry }, f.Lm.previousMolecules);
        Assert.Equal(9, f.Lm.enemiesToDefeat);
        Assert.Equal((0f, 4f), (f.JellySlider!.Value, f.JellySlider.MaxValue));
        Assert.Same(m, f.Bar!.jellyScript);
        Assert.Same(m.GetComponent<Jelly>(), f.Bar.jelly);
        Assert.Equal(MatchFixture.OrdinaryHealth, f.Bar.jelly!.jellyHealth);
        Assert.False(f.Bar.jelly.isMegaBoss);
        Assert.Equal(Time.GameTime, f.Lm.startTime);

        // Tutorial done: the panel goes, the counters start at 1 and the texts keep their layout.
        Assert.False(f.TutorialPanel!.ActiveSelf);
        Assert.Equal((1, 1), (f.Lm.moleculeNum, f.Lm.levelNum));
        Assert.Equal("01 /10", f.MoleculeText!.Text);
        Assert.Equal("01", f.LevelText!.Text);
        Assert.Equal("Level", f.LevelHeader!.Text);
        Assert.Equal(0f, f.Fade.Alpha);
        Assert.Equal("02:05:09", f.Lm.gameStartTime); // 14:05:09 on a 12-hour clock without AM/PM

        // With the spawn frame this makes six frames, 0.1 s, so the scale is half of 5. Six more
        // complete the 0.2 s.
        f.Engine.Step(5); // 0.1 s of game time
        Assert.Equal(2.5f, m.Transform.LocalScale.X, 3);
        f.Engine.Step(6); // 0.2 s
        Assert.Equal(new Vector3(5f), m.Transform.LocalScale);
        f.Engine.Step(30);
        Assert.Equal(new Vector3(5f), m.Transform.LocalScale);
        Assert.Equal(0, f.Engine.ErrorCount);
    }

    [Fact]
    public void The_time_text_counts_whole_seconds_since_the_spawn_and_time_played_grows_with_game_time()
    {
        using var f = new MatchFixture();
        // The count starts at the spawn in frame 1, so 59 frames show 58/60 s, still "0". After 65
        // frames it is 64/60 s, and after 125 it is 124/60 s.
        f.Engine.Step(59);
        Assert.Equal("0", f.TimeText!.Text);
        f.Engine.Step(6);
        Assert.Equal("1", f.TimeText.Text);
        f.Engine.Step(60);
        Assert.Equal("2", f.TimeText.Text);
        // Unlike the text, timePlayed includes the first frame too, so all 125 frames count.
        Assert.Equal(125 / 60f, f.Lm.timePlayed, 3);

        // A new molecule starts the count again.
        f.DefeatAndWait(); // the molecule comes after this frame's text refresh
        Assert.Equal("5", f.TimeText.Text);
        f.Engine.Step();
        Assert.Equal("0", f.TimeText.Text);
        f.Engine.StepSeconds(1.1);
        Assert.Equal("1", f.TimeText.Text);
    }

    [Fact]
    public void A_level_brings_nine_different_ordinary_molecules_then_the_boss_and_the_boss_raises_the_level()
    {
        using var f = new MatchFixture();
        f.Engine.Step();

        // The second round shows that the draw history and the cleared count start afresh with a
        // new level, as the same expectations hold again.
        for (int lvl = 1; lvl <= 2; lvl++)
        {
            var entries = new List<int>();
            for (int n = 1; n <= 9; n++)
            {
                GameObject m = f.Current;
                var (set, entry) = MatchFixture.Id(m);
                Assert.Equal(lvl, set);
                Assert.Equal(MatchFixture.OrdinaryHealth, m.GetComponent<Jelly>()!.jellyHealth);
                Assert.Equal(4f, f.JellySlider!.MaxValue);
                entries.Add(entry);

                f.Defeat();
                Assert.True(f.Particle!.ActiveSelf);
                if (n <= 8)
                {
                    // The counter names the molecule on screen: the broken one until the next comes.
                    Assert.Equal($"0{n} /10", f.MoleculeText!.Text);
                }
                else
                {
                    // Before the boss: the camera shakes and shows the title; the counter reads 10 only after the wait.
                    Assert.Equal("09 /10", f.MoleculeText!.Text);
                    // Read before any further frame runs. The step after it lets the animator
                    // enter the title state.
                    Assert.Equal(3f, f.Shake!.shakeDuration);
                    f.Engine.Step();
                    Assert.Equal("MegaTitle", f.CameraAnimator!.CurrentStateName);
                }

                f.Engine.StepSeconds(2.9);
                Assert.Empty(f.Molecules());
                Assert.Equal(n <= 8 ? $"0{n} /10" : "09 /10", f.MoleculeText!.Text);
                // Before the boss, one frame of the 3 s was already spent on the title check, so
                // it is taken off here to land on the same moment.
                f.Engine.StepSeconds(0.1 - (n == 9 ? 1 / 60.0 : 0));
                Assert.Single(f.Molecules());
                if (n <= 8) Assert.Equal($"0{n + 1} /10", f.MoleculeText!.Text);
                Assert.False(f.Particle.ActiveSelf);
                Assert.Equal(n, f.Lm.enemiesCleared);
            }
            // Sorted, the nine entries must be exactly 0 to 8, which rules out both a repeat and a
            // gap.
            Assert.Equal(Enumerable.Range(0, 9), entries.Order());
            Assert.Equal("10 /10", f.MoleculeText!.Text);

            GameObject boss = f.Current;
            Jelly bj = boss.GetComponent<Jelly>()!;
            Assert.Equal((lvl, 9), MatchFixture.Id(boss));
            // The boss gets 8 health on top of its own, and the slider's maximum is that same 8
            // instead of 4.
            Assert.Equal(MatchFixture.BossHealth + 8, bj.jellyHealth);
            Assert.Equal(0.3f, bj.attackDelay);
            Assert.True(bj.isMegaBoss);
            Assert.Same(boss, f.Lm.megaBoss);
            Assert.Same(boss, f.Lm.moleculeEnemy);
            Assert.Equal((0f, 8f), (f.JellySlider!.Value, f.JellySlider.MaxValue));
            // The boss is picked outside the draw, so its entry isn't recorded among the drawn
            // ones.
            Assert.DoesNotContain(9, f.Lm.previousMolecules);
            Assert.Same(bj, f.Bar!.jelly);
            f.Engine.Step(12);
            Assert.Equal(new Vector3(6f), boss.Transform.LocalScale);

            f.Defeat();
            // The level rises at the defeat itself, while the texts wait for the next spawn. The
            // two therefore disagree for 3 s.
            Assert.Equal(lvl + 1, f.Lm.level);
            // Until the next level's first molecule comes, the counters name the boss just broken.
            Assert.Equal("10 /10", f.MoleculeText.Text);
            Assert.Equal($"0{lvl}", f.LevelText!.Text);
            Assert.Equal($"Mol{lvl}_9_BS", f.Lm.finalMoleculeName);
            f.Engine.StepSeconds(3);
            Assert.Equal("01 /10", f.MoleculeText.Text);
            Assert.Equal($"0{lvl + 1}", f.LevelText!.Text);
            Assert.Equal((lvl + 1, false), (MatchFixture.Id(f.Current).Set, f.Current.GetComponent<Jelly>()!.isMegaBoss));
        }

        Assert.Equal("03", f.LevelText!.Text);
        // Two levels of nine molecules at 50 and a boss at 100 make 2 * 550 = 1100.
        Assert.Equal(2 * (9 * 50 + 100), f.Player!.score);
        Assert.Equal(f.Player.score, Prefs.GetInt("Score"));
        Assert.Equal(20, f.Lm.moleculesDefeated);
        Assert.Equal(0, f.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Levels_5_and_6_each_draw_their_molecules_and_boss_from_one_of_the_first_four_sets(int seed)
    {
        using var f = new MatchFixture(seed: seed, startLevel: 5);
        f.Engine.Step();
        // Kept now because the tenth defeat leads into level 6, which makes its own choice.
        int randomLevel = f.Lm.randomLevel;
        Assert.True(f.Lm.randomSet);

        var setsOfLevel5 = new HashSet<int>();
        var entries = new List<int>();
        // Each pass reads the molecule on screen before defeating it, so the tenth reads the boss
        // and its defeat moves the game to level 6.
        for (int n = 1; n <= 10; n++)
        {
            var (set, entry) = MatchFixture.Id(f.Current);
            setsOfLevel5.Add(set);
            entries.Add(entry);
            f.DefeatAndWait();
        }
        int chosen = Assert.Single(setsOfLevel5);
        Assert.InRange(chosen, 1, 4);
        // randomLevel counts from 0 and the sets from 1.
        Assert.Equal(chosen - 1, randomLevel);
        Assert.Equal(9, entries[^1]); // the boss came from the same set

        Assert.Equal(6, f.Lm.level);
        var setsOfLevel6 = new HashSet<int>();
        for (int n = 1; n <= 3; n++)
        {
            setsOfLevel6.Add(MatchFixture.Id(f.Current).Set);
            f.DefeatAndWait();
        }
        // Level 6 may happen to pick the same set as level 5, so only its range and its constancy
        // within the level are checked.
        Assert.InRange(Assert.Single(setsOfLevel6), 1, 4);
        Assert.True(f.Lm.randomSet);
    }

    [Fact]
    public void Before_the_tutorial_is_done_the_hud_reads_tutorial_and_a_defeat_routine_creates_nothing()
    {
        using var f = new MatchFixture(tutorialComplete: false);
        f.Engine.Step();

        Assert.Equal("Tutorial", f.LevelHeader!.Text);
        Assert.Equal("", f.LevelText!.Text);
        Assert.Equal("00 /10", f.MoleculeText!.Text);
        Assert.Equal((0, 0), (f.Lm.moleculeNum, f.Lm.levelNum));
        Assert.True(f.TutorialPanel!.ActiveSelf);
        GameObject m = f.Current; // a molecule is still created
        Assert.Equal(1, MatchFixture.Id(m).Set);

        Objects.Destroy(m);
        f.Lm.InitiateJellyDeath();
        Assert.Equal("00 /10", f.MoleculeText.Text);
        // Longer than the 3 s pause, so a molecule on its way would have appeared. The particle
        // also stays on, where an ordinary round has it off once the next molecule is there.
        f.Engine.StepSeconds(4);
        Assert.Empty(f.Molecules());
        Assert.True(f.Particle!.ActiveSelf);
        Assert.Equal(0, f.Lm.moleculeNum);
        Assert.Equal(0, f.Engine.ErrorCount);
    }

    [Fact]
    public void While_paused_the_texts_refresh_but_the_time_text_and_time_played_stand_still()
    {
        using var f = new MatchFixture();
        f.Engine.StepSeconds(2.5);
        Assert.Equal("2", f.TimeText!.Text);

        f.Lm.PauseGame();
        Assert.Equal((0f, 0f), (Time.TimeScale, Time.FixedDeltaTime));
        float played = f.Lm.timePlayed;
        // Changed during the pause to show that the score text still refreshes while the clocks
        // stand.
        f.Player!.score = 150;
        f.Engine.StepSeconds(3);
        Assert.Equal("150", f.ScoreText!.Text);
        Assert.Equal("2", f.TimeText.Text);
        Assert.Equal(played, f.Lm.timePlayed);

        f.Lm.UnpauseGame();
        Assert.Equal((1f, 0.02f), (Time.TimeScale, Time.FixedDeltaTime));
        f.Engine.StepSeconds(1);
        // About 2.5 s before the pause and 1 s after it give "3"; counting the paused 3 s would
        // give "6".
        Assert.Equal("3", f.TimeText.Text);
        Assert.Equal(played + 1f, f.Lm.timePlayed, 3);
    }

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 100)]
    public void A_defeat_scores_its_points_counts_as_cleared_and_stores_the_score(bool boss, int points)
    {
        using var f = new MatchFixture();
        f.Engine.Step();
        f.Player!.score = 250;
        // A starting count other than 0 shows that the call adds one to it, for a boss as for an
        // ordinary molecule.
        f.Lm.enemiesCleared = 3;

        f.Lm.UpdateScore(boss);

        Assert.Equal(250 + points, f.Player.score);
        Assert.Equal(250 + points, Prefs.GetInt("Score"));
        Assert.Equal(4, f.Lm.enemiesCleared);
        // The stored score changes within the call, but the text only follows on the next frame.
        f.Engine.Step();
        Assert.Equal((250 + points).ToString(), f.ScoreText!.Text);
    }

    [Fact]
    public void The_pause_before_the_next_molecule_is_real_time_even_with_game_time_stopped()
    {
        using var f = new MatchFixture();
        f.Engine.Step();
        f.Lm.PauseGame();

        f.Defeat();
        // Checking at 2.9 s and again at 3.0 s pins the length of the pause. On game time, which
        // is stopped, the molecule would never come.
        f.Engine.StepSeconds(2.9);
        Assert.Empty(f.Molecules());
        f.Engine.StepSeconds(0.1);
        Assert.Single(f.Molecules());
        Assert.Equal("02 /10", f.MoleculeText!.Text);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_while_the_numbers_change()
    {
        using var f = new MatchFixture();
        f.Engine.StepSeconds(2.05); // warm-up: first run, grow-in, both texts shown
        f.Player!.score = 300;
        // Shows the 300 before measuring, so that this first change isn't counted.
        f.Engine.Step();

        var allocated = Allocations.Measure(() =>
        {
            // Each pass changes both the score and the second shown, so the texts are rewritten
            // while measured: 300 + 4 * 50 = 500, and the time goes from 2 to 6.
            for (int i = 0; i < 4; i++)
            {
                f.Player.score += 50; // a hit
                f.Engine.Step(60); // and a second
            }
        });

        Assert.Equal("500", f.ScoreText!.Text);
        Assert.Equal("6", f.TimeText!.Text);
        allocated.AssertNone();
    }
}
