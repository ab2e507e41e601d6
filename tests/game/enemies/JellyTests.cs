/*
 * Runs a molecule frame by frame in a JellyArena and checks when it attacks, which attack it picks
 * and what its defeat sets off. After a start-up pause of three seconds timeSinceLastAttack counts
 * up to attackDelay, then an attack runs with isExecutingAttack set, and the count begins again
 * when it ends. The first frame sets the pause and draws the attacks, so tests that want their own
 * values step once and then overwrite them. Fired objects are read from arena.Made, and frame
 * counts assume sixty frames a second.
 */
using System.Numerics;
using static Dipole.Jelly;

namespace Dipole.Tests.Game.Enemies;

/// <summary>
/// Kept in the same xUnit collection as the hazard tests, so the two do not run at once: some tests
/// here set Time.TimeScale, which is static.
/// </summary>
[Collection("Engine")]
public sealed class JellyTests
{
    /// <summary>Steps frames until the molecule has started <paramref name="count"/> attacks; answers the kinds and start frames.</summary>
    private static List<(JellyAttacks Kind, int Frame)> RunAttacks(JellyArena arena, int count, int maxFrames, Action? eachFrame = null)
    {
        // May come back with fewer entries than asked for when maxFrames runs out, so callers have
        // to check what they got.
        var started = new List<(JellyAttacks, int)>();
        // An attack already under way at the call is not counted as a start.
        bool wasAttacking = arena.Jelly.isExecutingAttack;
        for (int f = 0; f < maxFrames && started.Count < count; f++)
        {
            arena.Engine.Step();
            eachFrame?.Invoke();
            bool attacking = arena.Jelly.isExecutingAttack;
            // A start is seen as the change from idle to attacking between two frames. An attack
            // that began and ended within a single step would be missed.
            if (attacking && !wasAttacking) started.Add((arena.Jelly.LastAttack!.Value, Time.FrameCount));
            wasAttacking = attacking;
        }
        return started;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Nothing_counts_attacks_or_dies_before_the_scene_is_three_seconds_old(int health)
    {
        // A boss keeps its short pause, so without the start-up pause it would attack within 0.3 s.
        using var arena = new JellyArena(new ArenaOptions { MegaBoss = true, Health = health, Level = null });
        arena.Engine.StepSeconds(5);
        arena.Reload(); // the scene is now 0 s old although 5 s of game time have passed
        var jelly = arena.Jelly;

        // 178 frames are 2.967 s, just inside the pause, so neither the attack counter nor the
        // health check may have run.
        arena.Engine.Step(178);
        Assert.InRange(jelly.gameStartTimer, 2.95f, 2.97f);
        Assert.Equal(0f, jelly.timeSinceLastAttack);
        Assert.Null(jelly.LastAttack);
        Assert.False(jelly.GameObject.IsDestroyed);
        Assert.Empty(arena.Made);

        // 182 frames are 3.03 s. The two frames beyond 180 keep rounding in the summed frame times
        // from deciding the result.
        arena.Engine.Step(4);
        if (health == 0)
        {
            Assert.True(jelly.GameObject.IsDestroyed);
            // Ten is the size of the burst fired on defeat.
            Assert.Equal(10, arena.Made.Count);
        }
        else
        {
            Assert.InRange(jelly.timeSinceLastAttack, 0.01f, 0.07f);
            arena.Engine.StepSeconds(0.3);
            Assert.NotNull(jelly.LastAttack);
        }
        Assert.False(arena.JellyFailed);
    }

    [Fact]
    public void The_two_drawn_attacks_always_differ()
    {
        using var arena = new JellyArena(new ArenaOptions { JellyEnabled = false });
        var jellies = new List<Jelly>();
        // One draw proves little, so 300 molecules draw at once. With even chances a given kind is
        // missing from 300 draws about twice in 10^14 runs, so the counts of ten below are steady.
        for (int i = 0; i < 300; i++) jellies.Add(new GameObject("Molecule " + i).AddComponent<Jelly>());
        arena.Engine.Step();

        foreach (var j in jellies)
        {
            Assert.NotEqual(j.randomJellyAttack1, j.randomJellyAttack2);
            Assert.Equal(j.rand, (int)j.randomJellyAttack1);
            Assert.Equal(j.rand2, (int)j.randomJellyAttack2);
            Assert.InRange(j.rand, 0, 9);
            Assert.InRange(j.rand2, 0, 9);
        }
        Assert.Equal(10, jellies.Select(j => j.randomJellyAttack1).Distinct().Count());
        Assert.Equal(10, jellies.Select(j => j.randomJellyAttack2).Distinct().Count());
    }

    [Theory]
    [InlineData(0, 0)] // the tutorial: its two attacks, and zero health does not kill
    [InlineData(1, 4)] // the game: the molecule's two drawn attacks
    [InlineData(2, 0)] // neither: the drawn attacks, but zero health does not kill
    public void An_ordinary_molecule_uses_the_attacks_its_stage_allows(int tutorialComplete, int health)
    {
        using var arena = new JellyArena(new ArenaOptions { TutorialComplete = tutorialComplete, Health = health });
        arena.Engine.Step();
        var jelly = arena.Jelly;
        // Set after the first frame, because the draw made there would overwrite them. Neither
        // kind belongs to the tutorial's pair, so the two expected sets cannot be confused.
        jelly.randomJellyAttack1 = JellyAttacks.homingBullet;
        jelly.randomJellyAttack2 = JellyAttacks.lazerWall;
        jelly.attackDelay = 0.05f;

        // With two equally likely kinds, 16 attacks miss one of them about once in 32,768 runs.
        // The limit of two minutes only keeps a molecule that never attacks from hanging the test.
        var kinds = RunAttacks(arena, 16, 120 * 60).Select(a => a.Kind).ToHashSet();

        var expected = tutorialComplete == 0
            ? new HashSet<JellyAttacks> { JellyAttacks.telegraphedShot, JellyAttacks.randomSpray }
            : new HashSet<JellyAttacks> { JellyAttacks.homingBullet, JellyAttacks.lazerWall };
        Assert.Equal(expected, kinds);
        Assert.False(jelly.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_counter_stands_still_during_an_attack_and_the_next_starts_the_pause_after_its_end()
    {
        using var arena = new JellyArena(new ArenaOptions { Level = 2 });
        arena.Engine.Step();
        var jelly = arena.Jelly;
        Assert.Equal(2f, jelly.attackDelay);
        // Both draws are made the same, so the length of the attack is known whichever is picked.
        jelly.randomJellyAttack1 = jelly.randomJellyAttack2 = JellyAttacks.homingBullet;

        int endFrame = -1;
        bool counted = false;
        var starts = RunAttacks(arena, 2, 20 * 60, () =>
        {
            // Remembers whether the counter was ever above zero in an attacking frame. The other
            // branch keeps the first idle frame after the first attack and then leaves it alone.
            if (jelly.isExecutingAttack) counted |= jelly.timeSinceLastAttack != 0f;
            else if (endFrame < 0 && jelly.LastAttack != null) endFrame = Time.FrameCount;
        });

        Assert.Equal(2, starts.Count);
        Assert.InRange(starts[0].Frame, 299, 301); // 3 s start-up pause + 2 s
        Assert.False(counted);
        Assert.InRange(endFrame - starts[0].Frame, 29, 31); // the homing shot takes 0.5 s
        // Two seconds from the end of the attack are 120 frames. Counted from its start, only
        // about 90 would remain.
        Assert.InRange(starts[1].Frame - endFrame, 119, 121);
    }

    [Fact]
    public void A_time_scale_of_zero_stops_the_counter_and_holds_back_the_next_attack()
    {
        using var arena = new JellyArena(new ArenaOptions { Level = 1 });
        // Three seconds of start-up pause and one second of counting, out of the 4 s pause of
        // level 1.
        arena.Engine.StepSeconds(4);
        var jelly = arena.Jelly;
        float before = jelly.timeSinceLastAttack;
        Assert.InRange(before, 0.9f, 1.1f);

        Time.TimeScale = 0f;
        // Ten seconds of frames would be more than enough for an attack if the counter ignored the
        // time scale.
        arena.Engine.StepSeconds(10);
        Assert.Equal(before, jelly.timeSinceLastAttack);
        Assert.Null(jelly.LastAttack);

        Time.TimeScale = 1f;
        // About 3 s of the pause are still to go, so a limit of 4 s is enough only if the earlier
        // count was kept.
        var starts = RunAttacks(arena, 1, 4 * 60);
        Assert.Single(starts);
    }

    [Fact]
    public void A_mega_boss_draws_any_of_the_ten_kinds_afresh_for_every_attack()
    {
        using var arena = new JellyArena(new ArenaOptions { MegaBoss = true, WithTemplates = false });
        var seen = new HashSet<JellyAttacks>();
        int attacks = 0;
        var jelly = arena.Jelly;
        bool wasAttacking = false;
        // Stops when all ten kinds were seen, not after a set number of attacks, so it watches for
        // starts itself and does not use RunAttacks. The limit is ten minutes of game time.
        for (int f = 0; f < 600 * 60 && seen.Count < 10; f++)
        {
            arena.Engine.Step();
            if (jelly.isExecutingAttack && !wasAttacking)
            {
                attacks++;
                // The number drawn last must match the attack just started, which shows that a
                // boss does not keep to the two kinds drawn at its beginning.
                Assert.Equal(jelly.rand, (int)jelly.LastAttack!.Value);
                seen.Add(jelly.LastAttack.Value);
            }
            wasAttacking = jelly.isExecutingAttack;
        }
        Assert.Equal(10, seen.Count);
        Assert.Equal(0.3f, jelly.attackDelay);
        Assert.True(attacks >= 10);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_defeat_credits_the_molecule_fires_the_burst_and_hands_over_to_the_level_manager(bool boss)
    {
        using var arena = new JellyArena(new ArenaOptions { Level = 2, Health = 0, MegaBoss = boss });
        var manager = arena.Manager!;
        manager.enemiesCleared = boss ? 9 : 3;
        manager.randomSet = true;
        // Filled in beforehand so that the checks can tell the two outcomes apart: a boss's defeat
        // empties the list, an ordinary one leaves it as it is.
        manager.previousMolecules.AddRange(new[] { 4, 1, 7 });
        manager.moleculeNum = boss ? 10 : 4;
        manager.levelNum = 2;
        var jelly = arena.Jelly;

        // Just past the three seconds before which no molecule can die.
        arena.Engine.Step(182);

        Assert.True(jelly.GameObject.IsDestroyed);
        // The health bar must let go of the molecule, or it would keep pointing at a destroyed
        // object.
        Assert.Null(arena.HealthBar!.jelly);
        Assert.Equal(1, manager.moleculesDefeated);
        Assert.Equal(boss ? 100 : 50, arena.Controller!.score);
        // The defeat routine has begun on the level manager: the counters moved on (after a boss, to the next level).
        Assert.Equal(boss ? 1 : 5, manager.moleculeNum);
        Assert.Equal(boss ? 3 : 2, manager.levelNum);
        if (boss)
        {
            Assert.Equal("Water", manager.finalMoleculeName);
            Assert.Equal(3, manager.level);
            Assert.Equal(0, manager.enemiesCleared);
            Assert.False(manager.randomSet);
            Assert.Empty(manager.previousMolecules);
        }
        else
        {
            Assert.Equal("", manager.finalMoleculeName);
            Assert.Equal(2, manager.level);
            Assert.True(manager.randomSet);
            Assert.Equal(new[] { 4, 1, 7 }, manager.previousMolecules);
        }

        var burst = arena.Made;
        Assert.Equal(10, burst.Count);
        Assert.All(burst, m => Assert.Equal("Shot", m.Template));
        Assert.Single(burst.Select(m => m.Frame).Distinct());
        Angles.AssertEuler(burst[0].Rotation, -16, 30); // along the player's yaw
        // The other nine go out at random whole yaws. WholeYawAtPitch throws when a rotation does
        // not have pitch -16, so this line also checks the pitch.
        var yaws = burst.Skip(1).Select(m => WholeYawAtPitch(m.Rotation, -16)).ToArray();
        Assert.True(yaws.Distinct().Count() > 1);
        Assert.All(burst, m => Assert.True(Vector3.Distance(JellyArena.Muzzle, m.Obj.Transform.Position) < 1e-4f));

        arena.Engine.Step(30);
        Assert.Equal(10, arena.Made.Count); // once only
        Assert.False(arena.JellyFailed);
    }

    [Fact]
    public void The_frame_of_the_defeat_still_starts_a_due_attack_whose_routine_ends_with_the_molecule()
    {
        using var arena = new JellyArena(new ArenaOptions { Level = 2 });
        var jelly = arena.Jelly;
        arena.Engine.StepSeconds(3.1);
        Assert.Null(jelly.LastAttack);
        jelly.randomJellyAttack1 = jelly.randomJellyAttack2 = JellyAttacks.homingBullet; // fires at its first step
        jelly.timeSinceLastAttack = jelly.attackDelay; // an attack is due in the next frame
        // Set together with the due attack, so that defeat and attack fall into the same frame.
        jelly.jellyHealth = 0;

        arena.Engine.Step();

        Assert.True(jelly.GameObject.IsDestroyed);
        Assert.Equal(JellyAttacks.homingBullet, jelly.LastAttack);
        // Stays true because the routine that would clear it ended with the molecule.
        Assert.True(jelly.isExecutingAttack);
        Assert.Equal(0f, jelly.timeSinceLastAttack);
        // Both lists are sorted, so the test does not fix whether the burst or the attack fires
        // first within the frame.
        Assert.Equal(new[] { "Homing" }.Concat(Enumerable.Repeat("Shot", 10)).Order(StringComparer.Ordinal), arena.Made.Select(m => m.Template).Order(StringComparer.Ordinal));
        Assert.Single(arena.Made.Select(m => m.Frame).Distinct()); // the burst and the attack's first shot in one frame

        arena.Engine.StepSeconds(2);
        Assert.Equal(11, arena.Made.Count); // nothing more: the attack's routine went with the molecule
        Assert.False(arena.JellyFailed);
    }

    [Fact]
    public void A_defeat_with_no_level_manager_player_health_bar_or_visual_still_fires_and_removes_the_molecule()
    {
        // Health below zero must count as a defeat just as zero does.
        using var arena = new JellyArena(new ArenaOptions
        {
            Level = null, PlayerYaw = null, WithHealthBar = false, WithVisual = false, MegaBoss = true, Health = -3,
        });
        // Different from the usual ten, to show that the size of the burst follows this field.
        arena.Jelly.deathProjectilesAmount = 6;
        arena.Engine.Step(182);

        Assert.True(arena.Jelly.GameObject.IsDestroyed);
        Assert.Equal(6, arena.Made.Count);
        // With no player there is no yaw to expect for the first shot. The result is dropped
        // because the helper itself throws on a wrong pitch or a broken yaw.
        foreach (var m in arena.Made) WholeYawAtPitch(m.Rotation, -16);
        Assert.False(arena.JellyFailed);
    }

    private static int WholeYawAtPitch(Quaternion q, float pitch)
    {
        // Tries all 360 whole yaws and compares rotations, not angles read back, since one
        // rotation can be written as more than one set of Euler angles.
        for (int yaw = 0; yaw < 360; yaw++)
            if (Angles.Same(q, MathUtil.Euler(pitch, yaw, 0))) return yaw;
        throw new Xunit.Sdk.XunitException($"{MathUtil.ToEuler(q)} is not Euler ({pitch}, whole yaw, 0).");
    }

    /// <summary>
    /// The pause is 4 s up to level 1 and 2 s from level 2 on, while a boss has 0.3 s at either.
    /// The markers follow the level alone, so a boss changes nothing there.
    /// </summary>
    [Theory]
    [InlineData(0, false, 4f)]
    [InlineData(1, false, 4f)]
    [InlineData(2, false, 2f)]
    [InlineData(5, false, 2f)]
    [InlineData(1, true, 0.3f)]
    [InlineData(2, true, 0.3f)]
    public void First_run_hides_the_markers_that_do_not_suit_the_level_and_sets_the_pause(int level, bool boss, float delay)
    {
        using var arena = new JellyArena(new ArenaOptions { Level = level, MegaBoss = boss });
        arena.Engine.Step();
        var jelly = arena.Jelly;

        Assert.Equal(arena.VisualColliders.ToHashSet(), jelly.visualColliders.ToHashSet());
        Assert.Equal(arena.Targets.ToHashSet(), jelly.target.ToHashSet());
        bool early = level <= 1;
        Assert.All(arena.Targets, t => Assert.Equal(!early, t.ActiveSelf));
        Assert.All(arena.VisualColliders, c => Assert.Equal(early, c.ActiveSelf));
        Assert.Equal(delay, jelly.attackDelay);
    }

    [Fact]
    public void Without_a_level_manager_the_first_level_markers_are_shown()
    {
        // No level manager is treated like the first level, for the markers and for the 4 s pause.
        using var arena = new JellyArena(new ArenaOptions { Level = null });
        arena.Engine.Step();
        Assert.All(arena.Targets, t => Assert.False(t.ActiveSelf));
        Assert.All(arena.VisualColliders, c => Assert.True(c.ActiveSelf));
        Assert.Equal(4f, arena.Jelly.attackDelay);
    }

    [Fact]
    public void The_visual_spins_about_its_own_x_axis_on_game_time()
    {
        using var arena = new JellyArena();
        var start = arena.Visual.Transform.LocalRotation;
        arena.Engine.Step(60); // speed 90 degrees per second

        // The turn is multiplied on the right, which makes it a turn about the visual's own x axis
        // and not the world's. 90 degrees per second for one second is a quarter turn.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(Angles.Same(expected, arena.Visual.Transform.LocalRotation), $"{MathUtil.ToEuler(arena.Visual.Transform.LocalRotation)}");

        var paused = arena.Visual.Transform.LocalRotation;
        Time.TimeScale = 0f;
        // Frames still run at a time scale of 0, so an unchanged rotation means the spin uses game
        // time.
        arena.Engine.Step(30);
        Assert.Equal(paused, arena.Visual.Transform.LocalRotation);
    }

    [Fact]
    public void A_molecule_without_a_visual_runs_its_frames_without_failing()
    {
        using var arena = new JellyArena(new ArenaOptions { WithVisual = false, Health = 4 });
        // Long enough for the start-up pause of 3 s and the longest pause of 4 s, so an attack has
        // begun as well.
        arena.Engine.StepSeconds(8);
        Assert.NotNull(arena.Jelly.LastAttack);
        Assert.False(arena.JellyFailed);
    }

    [Theory]
    [InlineData(0)] // the tutorial: the health check runs every frame and never kills
    [InlineData(1)]
    public void Waiting_frames_allocate_nothing(int tutorialComplete)
    {
        using var arena = new JellyArena(new ArenaOptions { TutorialComplete = tutorialComplete, Health = tutorialComplete == 0 ? 0 : 4 });
        arena.Engine.Step();
        // Keeps attacks, which do create objects, out of the measured frames. It has to follow the
        // first frame, which sets the pause itself.
        arena.Jelly.attackDelay = 1000f;
        arena.Engine.Step(300); // past the start-up pause, first-time paths warmed up
        var spin = arena.Visual.Transform.LocalRotation;

        var allocated = Allocations.Measure(() => arena.Engine.Step(100));

        // 1 + 300 + 100 frames are 6.68 s, less the 3 s pause gives 3.68 s. This holds only if the
        // measured action ran its 100 frames exactly once.
        Assert.InRange(arena.Jelly.timeSinceLastAttack, 3.6f, 3.8f); // it really counted and spun meanwhile
        Assert.NotEqual(spin, arena.Visual.Transform.LocalRotation);
        allocated.AssertNone();
    }
}
