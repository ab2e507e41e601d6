/*
 * Runs the molecule's attacks in a test arena and compares what they create with a written
 * schedule: which template, on which frame, at which angle and with which fields. RunAttack starts
 * an attack and steps the engine until isExecutingAttack clears, Expected gives the plan and
 * length, and CheckObjects inspects arena.Made, which lists the created objects in order. The
 * later tests cover single traits, such as when an aim is taken, and attacks without a player,
 * line, level manager or templates. Time scale and Rand are shared state, so the class belongs to
 * the Engine collection.
 */
using System.Numerics;
using static Dipole.Jelly;

namespace Dipole.Tests.Game.Enemies;

[Collection("Engine")]
public sealed class AttackTests
{
    /// <summary>
    /// Some tests build the arena without naming a yaw and still expect this one, so it has to
    /// agree with the arena's default.
    /// </summary>
    private const float PlayerYaw = 30f;

    /// <summary>
    /// Yaws 0, 22.5 and 45, repeated every 90 degrees; SegmentB is the same list turned by 45,
    /// entry by entry. Both contain yaws such as 45 and 90, so a single shot may not tell them
    /// apart. The order is the firing order, which the segment test compares by index.
    /// </summary>
    private static readonly float[] SegmentA = { 0f, 22.5f, 45f, 90f, 112.5f, 135f, 180f, 202.5f, 225f, 270f, 292.5f, 315f };
    private static readonly float[] SegmentB = { 45f, 67.5f, 90f, 135f, 157.5f, 180f, 225f, 247.5f, 270f, 315f, 337.5f, 360f };

    /// <summary>
    /// Each kind runs at two levels and at time scales 1 and 0. At 0 game time stands still, so an
    /// attack ends on schedule only if its waits count real time. A kind added to the enum is
    /// picked up here and fails in Expected until it has a schedule.
    /// </summary>
    public static TheoryData<JellyAttacks, int, float> Kinds()
    {
        var data = new TheoryData<JellyAttacks, int, float>();
        foreach (JellyAttacks kind in Enum.GetValues<JellyAttacks>())
            foreach (int level in new[] { 1, 2 })
                foreach (float scale in new[] { 1f, 0f })
                    data.Add(kind, level, scale);
        return data;
    }

    /// <summary>When each attack creates what, in seconds after its start, and when it lets go of the molecule.</summary>
    private static (List<(double At, string Template)> Plan, double Length) Expected(JellyAttacks kind, int level)
    {
        var plan = new List<(double, string)>();
        void Add(double at, string template, int n = 1)
        {
            for (int i = 0; i < n; i++) plan.Add((at, template));
        }
        double length;
        switch (kind)
        {
            case JellyAttacks.lazerWall:
                Add(0, "Wall", 2);
                length = 5;
                break;
            case JellyAttacks.groundShockwave:
            case JellyAttacks.higherShockwave:
                Add(0, "Ring");
                length = 5;
                break;
            case JellyAttacks.eightCircle:
            {
                int volleys = level == 1 ? 5 : 10;
                for (int v = 0; v < volleys; v++) Add(0.4 * v, "Shot", 12);
                // The second phase starts 1.5 s after the first phase's last interval. At level 1
                // five volleys run from 0 to 1.6 s, the next five start at 0.4 * 5 + 1.5 = 3.5 s,
                // and the end is at 0.8 * 5 + 1.5 = 5.5 s; at level 2 the end is at 9.5 s.
                for (int v = 0; v < volleys; v++) Add(0.4 * volleys + 1.5 + 0.4 * v, "Shot", 12);
                length = 0.8 * volleys + 1.5;
                break;
            }
            case JellyAttacks.sprinklerSnakebullets:
                for (int b = 0; b < 10; b++) Add(0.2 * b, "Shot", 4);
                length = 6;
                break;
            case JellyAttacks.dingodileAttack:
            {
                int shots = level == 1 ? 8 : 14;
                for (int s = 0; s < shots; s++) Add(0.4 * s, "Lobbed");
                length = 0.4 * shots + 8;
                break;
            }
            case JellyAttacks.homingBullet:
                Add(0, "Homing");
                length = 0.5;
                break;
            case JellyAttacks.telegraphedShot:
                Add(0.5, "Shot");
                length = 1;
                break;
            case JellyAttacks.randomSpray:
                for (int s = 0; s < 10; s++) Add(0.2 * s, "Shot");
                length = 2;
                break;
            case JellyAttacks.bulletSnakeUD:
                // Four cycles of 1.6 s, each with 16 pairs 0.1 s apart, make 128 shots. The last
                // pair leaves at 4.8 + 1.5 = 6.3 s; the length is the end of the fourth cycle, 6.4
                // s, plus 0.5 s.
                for (int c = 0; c < 4; c++)
                    for (int p = 0; p < 16; p++) Add(1.6 * c + 0.1 * p, "Shot", 2);
                length = 6.9;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        return (plan, length);
    }

    /// <summary>
    /// The engine steps 60 frames a second. Products such as 0.1 * p are not exact in binary, and
    /// rounding keeps one that lands just under a whole frame from losing that frame.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds * 60);

    /// <summary>Runs one attack to its end; answers the frames it took (from its start to the flag clearing).</summary>
    private static int RunAttack(JellyArena arena, JellyAttacks kind, float timeScale, out int startFrame)
    {
        // The frame is read before the start because StartCoroutine runs the routine up to its
        // first yield at once: objects made at 0 s then have frame offset 0, and the flag is
        // already set for the check below.
        startFrame = Time.FrameCount;
        arena.Jelly.StartCoroutine(arena.Jelly.DetermineAttacks(kind));
        Assert.True(arena.Jelly.isExecutingAttack, "the first step marks the molecule as attacking");
        Time.TimeScale = timeScale;
        // The limit of 1200 frames leaves room above the longest schedule, the level 2 lobbed
        // shots with 0.4 * 14 + 8 = 13.6 s or 816 frames, and turns an attack that does not let go
        // into a failure.
        for (int frame = 1; frame <= 20 * 60; frame++)
        {
            arena.Engine.Step();
            if (!arena.Jelly.isExecutingAttack) return frame;
        }
        throw new Xunit.Sdk.XunitException($"{kind} did not end within 20 s of real time.");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Attack_creates_its_objects_on_its_real_time_schedule_with_their_angles_and_fields(JellyAttacks kind, int level, float timeScale)
    {
        using var arena = new JellyArena(new ArenaOptions { Level = level, PlayerYaw = PlayerYaw, JellyEnabled = false });
        arena.Engine.Step();

        int frames = RunAttack(arena, kind, timeScale, out int start);

        var (plan, length) = Expected(kind, level);
        Assert.InRange(frames, Frames(length) - 1, Frames(length) + 1);

        // Both lists are sorted by frame and then by template name, because the order within a
        // frame does not count here. Comparing whole arrays also proves the number of objects,
        // which CheckObjects relies on when it indexes them.
        var expected = plan.Select(p => (Frames(p.At), p.Template)).OrderBy(p => p.Item1).ThenBy(p => p.Template, StringComparer.Ordinal).ToArray();
        var actual = arena.Made.Select(m => (m.Frame - start, m.Template)).OrderBy(p => p.Item1).ThenBy(p => p.Template, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, actual);

        CheckObjects(arena, kind, level);
        Assert.False(arena.JellyFailed);
    }

    private static void CheckObjects(JellyArena arena, JellyAttacks kind, int level)
    {
        var made = arena.Made;
        switch (kind)
        {
            case JellyAttacks.lazerWall:
                Angles.AssertEuler(made[0].Rotation, 0, PlayerYaw + 225);
                Angles.AssertEuler(made[1].Rotation, 0, PlayerYaw - 45);
                foreach (var m in made)
                {
                    AssertPosition(new Vector3(1f, 0.5f, 2f), m.Obj);
                    // Level 1 expects the arena's wall speed and level 2 a speed of 1.5; for the
                    // rings below it is the other way round, 16 at level 1 and the arena's speed
                    // at level 2.
                    Assert.Equal(level == 1 ? JellyArena.WallSpeed : 1.5f, m.Obj.GetComponent<LazerWall>()!.speed);
                }
                break;

            case JellyAttacks.groundShockwave:
            case JellyAttacks.higherShockwave:
            {
                bool higher = kind == JellyAttacks.higherShockwave;
                var ring = made.Single();
                AssertPosition(new Vector3(0f, higher ? 3f : 0.5f, 0f), ring.Obj);
                Angles.AssertEuler(ring.Rotation, 90, 0);
                var wave = ring.Obj.GetComponent<Shockwave>()!;
                Assert.Equal(higher, wave.isHigherShockwave);
                Assert.Equal(level == 1 ? 16f : JellyArena.RingSpeed, wave.speed);
                break;
            }

            case JellyAttacks.eightCircle:
            {
                // One pattern in the first phase, the other in the second.
                var sets = made.GroupBy(m => m.Frame).OrderBy(g => g.Key).Select(g => Classify(g.ToList())).ToArray();
                // At level 1 ten volleys give half = 5. Classify answers 0 or 1 and throws
                // otherwise, so a volley unlike the first is sure to be the other pattern.
                int half = sets.Length / 2;
                Assert.All(sets.Take(half), s => Assert.Equal(sets[0], s));
                Assert.All(sets.Skip(half), s => Assert.NotEqual(sets[0], s));
                foreach (var m in made) AssertShot(m, JellyArena.ShotSpeed, JellyArena.ShotLifetime);
                break;
            }

            case JellyAttacks.sprinklerSnakebullets:
                for (int i = 0; i < made.Count; i++)
                {
                    Angles.AssertEuler(made[i].Rotation, -10, 90 * (i % 4));
                    AssertShot(made[i], 10, 3f);
                }
                break;

            case JellyAttacks.dingodileAttack:
                foreach (var m in made)
                {
                    Assert.True(IsLobbedAngle(m.Rotation), $"{MathUtil.ToEuler(m.Rotation)} is not Euler (-105 ... -75, whole yaw, 0)");
                    AssertShot(m, JellyArena.ShotSpeed, 12f, dingodile: true);
                }
                break;

            case JellyAttacks.homingBullet:
                Angles.LevelWholeYaw(made[0].Rotation);
                AssertShot(made[0], JellyArena.ShotSpeed, level == 1 ? 4f : 6f, homing: true);
                break;

            case JellyAttacks.telegraphedShot:
                Angles.AssertEuler(made[0].Rotation, 0, PlayerYaw + 180);
                AssertShot(made[0], 12, JellyArena.ShotLifetime);
                break;

            case JellyAttacks.randomSpray:
            {
                var yaws = made.Select(m => Angles.LevelWholeYaw(m.Rotation)).ToArray();
                Assert.True(yaws.Distinct().Count() > 1, "random yaws");
                foreach (var m in made) AssertShot(m, JellyArena.ShotSpeed, JellyArena.ShotLifetime);
                break;
            }

            case JellyAttacks.bulletSnakeUD:
                for (int i = 0; i < made.Count; i += 2)
                {
                    // Two shots make one step and 16 steps one cycle. The pitch falls 21, 19 ... 7
                    // over steps 0 to 7, then jumps to 0 and climbs 2, 4 ... 14 up to step 15. The
                    // second shot of a pair is 30 degrees further round.
                    int step = (i / 2) % 16;
                    float pitch = step < 8 ? 21 - 2 * step : 2 * (step - 8);
                    Angles.AssertEuler(made[i].Rotation, pitch, PlayerYaw + 180);
                    Angles.AssertEuler(made[i + 1].Rotation, pitch, PlayerYaw + 210);
                    Assert.Equal(made[i].Frame, made[i + 1].Frame);
                }
                foreach (var m in made) AssertShot(m, JellyArena.ShotSpeed, JellyArena.ShotLifetime, sine: true);
                break;
        }

        // Positions are read after the attack has ended, so this check needs the arena's shots to
        // stay where they were made.
        foreach (var m in made)
            if (m.Template is "Shot" or "Homing" or "Lobbed") AssertPosition(JellyArena.Muzzle, m.Obj);
    }

    /// <summary>0 for the first volley pattern, 1 for the one turned by 45 degrees; fails for anything else.</summary>
    private static int Classify(List<Made> volley)
    {
        // Twelve shots, with each of the twelve different yaws matched by exactly one of them,
        // make a one-to-one match in whatever order they were fired.
        Assert.Equal(12, volley.Count);
        foreach (var (pattern, index) in new[] { (SegmentA, 0), (SegmentB, 1) })
            if (pattern.All(yaw => volley.Count(m => Angles.Same(m.Rotation, MathUtil.Euler(0, yaw, 0))) == 1)) return index;
        throw new Xunit.Sdk.XunitException("A volley matches neither twelve-shot pattern.");
    }

    /// <summary>
    /// The pitch falls as the draw rises: the lowest draw gives -75 and the highest -105. The yaw
    /// ends at 359, since 360 would be 0 again.
    /// </summary>
    [Theory]
    [InlineData(false, -75f, 0f)]
    [InlineData(true, -105f, 359f)]
    public void Lobbed_shots_reach_both_ends_of_their_pitch_range(bool highest, float pitch, float yaw)
    {
        using var arena = new JellyArena(new ArenaOptions { Level = 1, PlayerYaw = PlayerYaw, JellyEnabled = false });
        arena.Engine.Step();
        Rand.Use(new EdgeRandom(highest)); // every draw at the low or the high end of its range

        RunAttack(arena, JellyAttacks.dingodileAttack, 1f, out _);

        Assert.Equal(8, arena.Made.Count);
        Assert.Equal(pitch, arena.Jelly.randomRotationX);
        foreach (var m in arena.Made) Angles.AssertEuler(m.Rotation, pitch, yaw);
    }

    /// <summary>
    /// Tries 31 whole pitches with 360 whole yaws and compares rotations, not Euler angles, because
    /// a pitch past -90 may not read back as written: -105 at yaw 0 is the same rotation as -75
    /// with yaw and roll 180.
    /// </summary>
    private static bool IsLobbedAngle(Quaternion q)
    {
        for (int pitch = -105; pitch <= -75; pitch++)
            for (int yaw = 0; yaw < 360; yaw++)
                if (Angles.Same(q, MathUtil.Euler(pitch, yaw, 0))) return true;
        return false;
    }

    private static void AssertPosition(Vector3 expected, GameObject obj)
        => Assert.True(Vector3.Distance(expected, obj.Transform.Position) < 1e-4f, $"{obj.Name} at {obj.Transform.Position}, expected {expected}");

    /// <summary>
    /// A flag that is left out is expected to be false, so a plain call also proves that the shot
    /// is not homing, lobbed or sine.
    /// </summary>
    private static void AssertShot(Made m, int speed, float destroyTime, bool homing = false, bool dingodile = false, bool sine = false)
    {
        var s = m.Shot;
        Assert.Equal((speed, destroyTime, homing, dingodile, sine), (s.speed, s.destroyTime, s.isHoming, s.isDingodile, s.isSine));
    }

    [Fact]
    public void Eight_circle_order_is_drawn_per_attack()
    {
        using var arena = new JellyArena(new ArenaOptions { Level = 1, JellyEnabled = false });
        arena.Engine.Step();
        var firstPatterns = new HashSet<int>();
        for (int attack = 0; attack < 12; attack++)
        {
            // Clearing makes the first twelve objects this attack's first volley. If both orders
            // are equally likely, twelve attacks start alike with a chance of 2 in 4096, or 1 in
            // 2048.
            arena.Made.Clear();
            RunAttack(arena, JellyAttacks.eightCircle, 1f, out _);
            firstPatterns.Add(Classify(arena.Made.Take(12).ToList()));
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, firstPatterns);
    }

    [Fact]
    public void Shoot_segments_make_the_two_twelve_shot_volleys_and_leave_the_shots_alone()
    {
        using var arena = new JellyArena(new ArenaOptions { JellyEnabled = false });
        arena.Engine.Step();

        arena.Jelly.ShootSegment();
        Assert.Equal(12, arena.Made.Count);
        for (int i = 0; i < 12; i++) Angles.AssertEuler(arena.Made[i].Rotation, 0, SegmentA[i]);
        // Doubling, rounding and halving rounds to the nearest half degree, so 22.5 survives while
        // float noise goes.
        Assert.Equal(new float[] { 0, 22.5f, 45, 90, 112.5f, 135, 180, 202.5f, 225, 270, 292.5f, 315 },
            arena.Made.Select(m => MathF.Round(m.Obj.Transform.EulerAngles.Y * 2) / 2).ToArray());

        arena.Made.Clear();
        arena.Jelly.ShootSegment2();
        Assert.Equal(12, arena.Made.Count);
        for (int i = 0; i < 12; i++) Angles.AssertEuler(arena.Made[i].Rotation, 0, SegmentB[i]);
        // The last yaw is written 360 and reads back as 0.
        Assert.Equal(new float[] { 45, 67.5f, 90, 135, 157.5f, 180, 225, 247.5f, 270, 315, 337.5f, 0 },
            arena.Made.Select(m => MathF.Round(m.Obj.Transform.EulerAngles.Y * 2) / 2).ToArray());

        foreach (var m in arena.Made)
        {
            AssertPosition(JellyArena.Muzzle, m.Obj);
            AssertShot(m, JellyArena.ShotSpeed, JellyArena.ShotLifetime);
        }
    }

    /// <summary>The first number past the list, and two far outside it.</summary>
    public static TheoryData<int> KindsOutsideTheList() => new() { JellyAttackList.Count, -1, int.MaxValue };

    [Theory]
    [MemberData(nameof(KindsOutsideTheList))]
    public void A_kind_outside_the_list_ends_at_once_with_nothing_created_and_one_error(int kind)
    {
        using var arena = new JellyArena(new ArenaOptions { JellyEnabled = false });
        arena.Engine.Step();
        using var log = new ThreadLog();
        // The kind is asked for three times and the error is expected once, so repeats stay
        // silent. Each routine is done when StartCoroutine returns, and the molecule is not left
        // marked as attacking.
        for (int i = 0; i < 3; i++)
        {
            var routine = arena.Jelly.StartCoroutine(arena.Jelly.DetermineAttacks((JellyAttacks)kind));
            Assert.False(arena.Jelly.isExecutingAttack);
            Assert.True(routine.IsDone);
        }
        Assert.Empty(arena.Made);
        Assert.Equal(1, log.Count($"attack kind {kind}, which is not in the attack list"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Telegraphed_shot_draws_the_aim_line_and_keeps_the_bearing_recorded_with_it()
    {
        using var arena = new JellyArena(new ArenaOptions { JellyEnabled = false });
        arena.Engine.Step();
        var playerAtStart = arena.Player!.Transform.Position;

        arena.Jelly.StartCoroutine(arena.Jelly.DetermineAttacks(JellyAttacks.telegraphedShot));
        Assert.Same(arena.Line, arena.Jelly.lineRenderer);
        Assert.Equal(JellyArena.MoleculePosition, arena.Line!.GetPosition(0));
        Assert.Equal(playerAtStart, arena.Line.GetPosition(1));

        arena.SetPlayerYaw(100f); // the player runs on while the line shows
        // The shot is due at 0.5 s: 0.45 s is just before it and a further 0.1 s just after. An
        // aim taken at the moment of firing would give yaw 280 instead of 210.
        arena.Engine.StepSeconds(0.45);
        Assert.Empty(arena.Made);
        Assert.Equal(playerAtStart, arena.Line.GetPosition(1));

        arena.Engine.StepSeconds(0.1);
        var shot = Assert.Single(arena.Made);
        Angles.AssertEuler(shot.Rotation, 0, PlayerYaw + 180);
        Assert.Equal(JellyArena.MoleculePosition, arena.Line.GetPosition(1)); // the line shrinks to nothing
    }

    [Fact]
    public void Telegraphed_shot_without_a_line_renderer_still_fires()
    {
        using var arena = new JellyArena(new ArenaOptions { WithLine = false, JellyEnabled = false });
        arena.Engine.Step();
        int frames = RunAttack(arena, JellyAttacks.telegraphedShot, 1f, out _);
        Assert.InRange(frames, 59, 61);
        var shot = Assert.Single(arena.Made);
        Assert.Equal(12, shot.Shot.speed);
        Assert.Null(arena.Jelly.lineRenderer);
        Assert.False(arena.JellyFailed);
    }

    [Fact]
    public void Bullet_snake_aims_afresh_at_each_cycle_and_not_between_pairs()
    {
        using var arena = new JellyArena(new ArenaOptions { JellyEnabled = false });
        arena.Engine.Step();
        arena.Jelly.StartCoroutine(arena.Jelly.DetermineAttacks(JellyAttacks.bulletSnakeUD));
        // The cycles start at 0, 1.6, 3.2 and 4.8 s. The yaw changes to 90 at 0.75 s and to 200 at
        // 2.35 s, so cycle two aims with 90 and cycles three and four with 200. The last wait
        // reaches 7.35 s, past the end at 6.9 s.
        arena.Engine.StepSeconds(0.75);
        arena.SetPlayerYaw(90f); // mid-cycle: the first cycle keeps its aim
        arena.Engine.StepSeconds(1.6);
        arena.SetPlayerYaw(200f); // mid second cycle
        arena.Engine.StepSeconds(5);

        Assert.Equal(128, arena.Made.Count);
        float[] aims = { PlayerYaw + 180, 90 + 180, 200 + 180, 200 + 180 };
        for (int i = 0; i < 128; i += 2)
        {
            int cycle = i / 32;
            Angles.AssertEuler(arena.Made[i].Rotation, MathUtil.ToEuler(arena.Made[i].Rotation).X, aims[cycle]);
            Assert.True(Angles.Same(arena.Made[i + 1].Rotation, MathUtil.Euler(MathUtil.ToEuler(arena.Made[i].Rotation).X, aims[cycle] + 30, 0)));
        }
    }

    [Theory]
    [InlineData(JellyAttacks.lazerWall, 5.0)]
    [InlineData(JellyAttacks.telegraphedShot, 1.0)]
    [InlineData(JellyAttacks.bulletSnakeUD, 6.9)]
    public void Attacks_aimed_at_the_player_keep_their_pace_when_there_is_no_player(JellyAttacks kind, double length)
    {
        using var arena = new JellyArena(new ArenaOptions { PlayerYaw = null, JellyEnabled = false });
        arena.Engine.Step();
        // With nothing to aim at, no object is created, yet the length keeps to the schedule, so
        // code waiting for the flag to clear sees no difference.
        int frames = RunAttack(arena, kind, 1f, out _);
        Assert.InRange(frames, Frames(length) - 1, Frames(length) + 1);
        Assert.Empty(arena.Made);
        Assert.False(arena.JellyFailed);
    }

    [Fact]
    public void Without_a_level_manager_attacks_use_the_first_level_values()
    {
        using var arena = new JellyArena(new ArenaOptions { Level = null, JellyEnabled = false });
        arena.Engine.Step();
        RunAttack(arena, JellyAttacks.homingBullet, 1f, out _);
        // Homing shots last 4 s at level 1 and 6 s at level 2, so 4 shows the fallback. Likewise 2
        // * 5 * 12 = 120 shots in 5.5 s below is the level 1 eight circle.
        Assert.Equal(4f, arena.Made.Single().Shot.destroyTime);
        arena.Made.Clear();
        int frames = RunAttack(arena, JellyAttacks.eightCircle, 1f, out _);
        Assert.Equal(120, arena.Made.Count);
        Assert.InRange(frames, Frames(5.5) - 1, Frames(5.5) + 1);
    }

    [Fact]
    public void Missing_templates_skip_the_objects_but_not_the_timing()
    {
        using var arena = new JellyArena(new ArenaOptions { WithTemplates = false, JellyEnabled = false });
        arena.Engine.Step();
        int frames = RunAttack(arena, JellyAttacks.sprinklerSnakebullets, 1f, out _);
        Assert.InRange(frames, 359, 361);
        Assert.Empty(arena.Made);
        Assert.False(arena.JellyFailed);
    }
}
