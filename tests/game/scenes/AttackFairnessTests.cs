using System.Numerics;
using Xunit.Abstractions;
using Kind = Dipole.Jelly.JellyAttacks;

namespace Dipole.Tests.Game.ScenesTests;

/// <summary>How a scripted player meets one attack.</summary>
public enum BotStrategy
{
    Stand,
    RunLeft,
    RunRight,
    Dodge,
    /// <summary>One dodge to the left at a set time after the attack starts.</summary>
    DodgeOnce,
}

/// <summary>
/// Plays one attack of the real game scene against a scripted player: the molecule's own attack counter is held off,
/// the attack is started by hand once the start-up pause is over, and the bot stands, runs one way, or dodges left
/// whenever a shot, wall or ring would reach it within a short look-ahead. The health lost is counted with the
/// player's health raised out of reach of death and regeneration.
/// </summary>
internal sealed class AttackBot
{
    public const float DodgeLookAhead = 0.2f;
    public const int StartHealth = 100;

    // The player's body: a capsule of radius 0.4 from the ground to height 2, about the rig's root.
    private const float BodyRadius = 0.4f, BodyLow = 0.4f, BodyHigh = 1.6f;

    /// <summary>Horizontal distance from the centre at which a shot first touches a player standing on the circle.</summary>
    public const float ContactRadius = GameSceneLayout.PlayerRadius - BodyRadius - GameSceneLayout.EnemyShotRadius;

    public sealed record Result(int HealthLost, float ShortestFlight, float FirstHit);

    private sealed class Tracking : Prefab
    {
        private readonly Prefab inner;
        private readonly List<GameObject> made;

        public Tracking(Prefab inner, List<GameObject> made) : base(inner.Name)
        {
            this.inner = inner;
            this.made = made;
        }

        protected internal override GameObject Build()
        {
            var go = inner.Build();
            made.Add(go);
            return go;
        }
    }

    /// <summary>Seconds from the start of an attack until everything it made is gone.</summary>
    public static float Duration(Kind kind, int level) => kind switch
    {
        Kind.lazerWall or Kind.groundShockwave or Kind.higherShockwave => 5.3f,
        Kind.eightCircle => (level == 1 ? 5.5f : 9.5f) + GameSceneLayout.EnemyShotLife + 0.3f,
        Kind.sprinklerSnakebullets => 6.3f,
        Kind.dingodileAttack => (level == 1 ? 3.2f : 5.6f) + 12.3f,
        Kind.homingBullet => 6.3f,
        Kind.telegraphedShot => 0.5f + GameSceneLayout.EnemyShotLife + 0.3f,
        Kind.randomSpray => 2f + GameSceneLayout.EnemyShotLife + 0.3f,
        Kind.bulletSnakeUD => 6.4f + GameSceneLayout.EnemyShotLife + 0.3f,
        _ => 1f,
    };

    public static Result Play(Kind kind, int level, BotStrategy strategy, float startBearing, float dodgeAt = -1f)
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 1);
        var refs = ctx.Load();
        refs.LevelManager.level = level;
        var pc = refs.Rig.Controller;
        refs.Rig.Root.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, startBearing);

        ctx.Engine.StepSeconds(Jelly.StartUpPause + 0.1);
        var jelly = refs.LevelManager.moleculeEnemy?.GetComponent<Jelly>() ?? throw new InvalidOperationException("no molecule");
        Assert.False(jelly.isExecutingAttack);
        jelly.attackDelay = float.MaxValue; // the molecule starts nothing of its own
        var walls = new List<GameObject>();
        var rings = new List<GameObject>();
        jelly.lazerWall = new Tracking(jelly.lazerWall!, walls);
        jelly.shockwaveAttack = new Tracking(jelly.shockwaveAttack!, rings);
        pc.playerHealth = StartHealth;

        var shots = new List<GameObject>(256);
        var flying = new Dictionary<JellyProjectile, float>(); // shot -> its start time, while not yet at the circle
        var seen = new Dictionary<JellyProjectile, float>();   // shot -> the start time of the life last seen
        float shortest = float.PositiveInfinity;
        float firstHit = float.PositiveInfinity;

        jelly.StartCoroutine(jelly.DetermineAttacks(kind));
        int frames = (int)MathF.Ceiling(Duration(kind, level) * 60f);
        for (int f = 0; f < frames; f++)
        {
            switch (strategy)
            {
                case BotStrategy.RunLeft: pc.leftPressed = true; break;
                case BotStrategy.RunRight: pc.rightPressed = true; break;
                case BotStrategy.Dodge:
                    if (!pc.isDodging && Threatened(pc, shots, walls, rings, DodgeLookAhead)) pc.Dodgeleft();
                    break;
                case BotStrategy.DodgeOnce:
                    if (f == (int)MathF.Round(dodgeAt * 60f)) pc.Dodgeleft();
                    break;
            }
            ctx.Engine.Step();
            if (pc.playerHealth < StartHealth && float.IsPositiveInfinity(firstHit)) firstHit = (f + 1) / 60f;

            // Flight times: from the shot's first run to the moment it reaches the player's circle low enough to hit.
            shots.Clear();
            GameObject.FindGameObjectsWithTag("Enemy Shot", shots);
            foreach (var s in shots)
            {
                var jp = s.GetComponent<JellyProjectile>();
                if (jp == null) continue;
                if (!seen.TryGetValue(jp, out float life) || life != jp.startTime)
                {
                    seen[jp] = jp.startTime; // a new shot, or a reused copy in its next life
                    flying[jp] = jp.startTime;
                }
                if (!flying.TryGetValue(jp, out float start)) continue;
                var p = s.Transform.Position;
                if (new Vector2(p.X, p.Z).Length() >= ContactRadius && p.Y < BodyHigh + BodyRadius + GameSceneLayout.EnemyShotRadius)
                {
                    shortest = MathF.Min(shortest, Time.GameTime - start);
                    flying.Remove(jp);
                }
            }
        }
        return new Result(StartHealth - pc.playerHealth, shortest, firstHit);
    }

    /// <summary>Whether a shot, wall or ground-level ring would touch a player standing still within <paramref name="ahead"/> seconds.</summary>
    private static bool Threatened(PlayerController pc, List<GameObject> shots, List<GameObject> walls, List<GameObject> rings, float ahead)
    {
        var me = pc.Transform.Position;
        var low = me + new Vector3(0, BodyLow, 0);
        var high = me + new Vector3(0, BodyHigh, 0);
        foreach (var s in shots)
        {
            if (!s.IsAlive()) continue;
            var jp = s.GetComponent<JellyProjectile>();
            if (jp == null) continue;
            var p = s.Transform.Position;
            Vector3 dir = jp.isHoming ? Vector3.Normalize(me - p)
                : jp.isDingodile ? (Time.GameTime - jp.startTime < JellyProjectile.LobRiseSeconds ? s.Transform.Up : -Vector3.UnitY)
                : s.Transform.Forward;
            for (float t = 0; t <= ahead; t += 1f / 60f)
            {
                var q = p + dir * (jp.speed * t);
                if (SegmentDistance(q, low, high) < BodyRadius + GameSceneLayout.EnemyShotRadius + 0.1f) return true;
            }
        }
        float bearing = MathF.Atan2(me.X, me.Z) * MathUtil.Rad2Deg;
        foreach (var w in walls)
        {
            if (!w.IsAlive()) continue;
            var lw = w.GetComponent<LazerWall>()!;
            float behind = ((bearing - w.Transform.EulerAngles.Y) % 360f + 360f) % 360f; // degrees the wall still has to turn
            float reach = 5f + 20f * MathF.Abs(lw.speed) * ahead;
            if (behind < reach || behind > 357f) return true;
        }
        foreach (var r in rings)
        {
            if (!r.IsAlive()) continue;
            float scale = r.Transform.LocalScale.X;
            var wave = r.GetComponent<Shockwave>()!;
            float radius = GameSceneLayout.ShockwaveRadius * scale;
            float half = GameSceneLayout.ShockwaveThickness * scale * 0.5f;
            float grow = GameSceneLayout.ShockwaveRadius * 0.1f * wave.speed * ahead;
            float dist = new Vector2(me.X, me.Z).Length();
            if (radius + half + grow >= dist - BodyRadius && radius - half <= dist + BodyRadius) return true;
        }
        return false;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}

[Collection("Engine")]
public sealed class AttackFairnessTests
{
    /// <summary>Where the player stands when the attack starts, degrees round the circle from the scene's start.</summary>
    private static readonly float[] Bearings = { 0f, 50f, 125f };

    private static readonly BotStrategy[] Moves = { BotStrategy.Stand, BotStrategy.RunLeft, BotStrategy.RunRight, BotStrategy.Dodge };

    /// <summary>Attacks that cost a player who just stands there.</summary>
    private static readonly Kind[] Threats =
    {
        Kind.groundShockwave, Kind.eightCircle, Kind.sprinklerSnakebullets, Kind.homingBullet, Kind.telegraphedShot, Kind.bulletSnakeUD,
    };

    /// <summary>Seconds a student needs to see a shot coming: from the muzzle to the player's circle.</summary>
    private const float ReactionTime = 0.6f;

    private readonly ITestOutputHelper output;

    public AttackFairnessTests(ITestOutputHelper output) => this.output = output;

    public static IEnumerable<object[]> Cases()
    {
        foreach (int level in new[] { 1, 2 })
            for (int k = 0; k < 10; k++)
                yield return new object[] { (Kind)k, level };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_attack_is_visible_and_answered_by_running_or_dodging(Kind kind, int level)
    {
        var lost = new int[Bearings.Length, Moves.Length];
        float shortestFlight = float.PositiveInfinity;
        for (int b = 0; b < Bearings.Length; b++)
        {
            for (int m = 0; m < Moves.Length; m++)
            {
                var r = AttackBot.Play(kind, level, Moves[m], Bearings[b]);
                lost[b, m] = r.HealthLost;
                shortestFlight = MathF.Min(shortestFlight, r.ShortestFlight);
                output.WriteLine($"{kind} L{level} bearing {Bearings[b]}: {Moves[m]} lost {r.HealthLost} (first hit {r.FirstHit:0.00} s, shortest flight {r.ShortestFlight:0.00} s)");
            }
        }

        int stand = Array.IndexOf(Moves, BotStrategy.Stand), left = Array.IndexOf(Moves, BotStrategy.RunLeft);
        int right = Array.IndexOf(Moves, BotStrategy.RunRight), dodge = Array.IndexOf(Moves, BotStrategy.Dodge);
        int standWorst = 0;
        for (int b = 0; b < Bearings.Length; b++)
        {
            int best = Math.Min(Math.Min(lost[b, left], lost[b, right]), lost[b, dodge]);
            Assert.True(best == 0, $"{kind} at level {level}, bearing {Bearings[b]}: no answer comes away unhurt (best loses {best})");
            standWorst = Math.Max(standWorst, lost[b, stand]);
        }

        if (Array.IndexOf(Threats, kind) >= 0)
            Assert.True(standWorst >= 1, $"{kind} at level {level} costs a player who stands still nothing");

        if (kind == Kind.higherShockwave)
        {
            // The raised ring passes over a player on the ground and catches one in the air.
            for (int b = 0; b < Bearings.Length; b++)
            {
                Assert.Equal(0, lost[b, stand]);
                Assert.Equal(0, lost[b, left]);
                Assert.Equal(1, lost[b, dodge]);
            }
        }
        if (kind == Kind.groundShockwave)
        {
            // A whole ring cannot be outrun: it has to be jumped.
            for (int b = 0; b < Bearings.Length; b++) Assert.Equal(1, lost[b, left]);
        }

        if (!float.IsPositiveInfinity(shortestFlight))
            Assert.True(shortestFlight >= ReactionTime, $"{kind} at level {level}: a shot reaches the player's circle {shortestFlight:0.00} s after leaving the molecule");
    }

    /// <summary>
    /// A dodge jumps the ground ring only when the ring passes under it while the player is protected or in the air;
    /// the window of start times that work must be wide enough for a student to hit.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_ground_ring_can_be_jumped_with_a_dodge_started_in_a_window_a_fifth_of_a_second_wide(int level)
    {
        const float step = 1f / 30f;
        var stand = AttackBot.Play(Kind.groundShockwave, level, BotStrategy.Stand, 0f);
        Assert.Equal(1, stand.HealthLost);
        float widest = 0f, run = 0f;
        for (float t = stand.FirstHit - 0.8f; t < stand.FirstHit + 0.1f; t += step)
        {
            var r = AttackBot.Play(Kind.groundShockwave, level, BotStrategy.DodgeOnce, 0f, t);
            output.WriteLine($"dodge {t - stand.FirstHit:+0.00;-0.00} s from the ring's arrival: lost {r.HealthLost}");
            run = r.HealthLost == 0 ? run + step : 0f;
            widest = MathF.Max(widest, run);
        }
        Assert.True(widest >= 0.2f, $"the widest window of good dodge starts is {widest:0.00} s");
    }
}
