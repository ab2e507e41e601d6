using Kind = Dipole.Jelly.JellyAttacks;

namespace Dipole.Tests.Game.ScenesTests;

/// <summary>
/// The real game scene in steady play: the level-7 boss plays its ten attacks in turn, each as soon as the one before
/// has ended, against a player who cannot die. After one full cycle nothing is built or allocated any more.
/// </summary>
[Collection("Engine")]
public sealed class SteadyPlayAllocationTests
{
    private static readonly Kind[] Cycle = JellyAttackList.All.Select(e => e.Kind).ToArray();

    [Fact]
    public void After_one_cycle_of_the_ten_attacks_a_whole_further_cycle_allocates_nothing()
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 1);
        var refs = ctx.Load();
        var lm = refs.LevelManager;
        lm.level = 7; // the next molecule is the boss of level 7
        lm.enemiesToDefeat = 9;
        lm.enemiesCleared = 9;
        Audio.instance!.isPermanentlyInvincible = true;
        var pc = refs.Rig.Controller;
        Coroutine? routine = null;
        int started = 0, peakShots = 0;
        Jelly? boss = null;

        // Runs frames until `attacks` more attacks have ended.
        void Play(int attacks)
        {
            int until = started + attacks;
            while (true)
            {
                pc.playerHealth = 3;
                boss = lm.moleculeEnemy?.GetComponent<Jelly>();
                if (boss != null && !boss.isExecutingAttack && Time.TimeSinceSceneLoad >= Jelly.StartUpPause)
                {
                    if (started == until) return;
                    boss.jellyHealth = 1000;
                    boss.timeSinceLastAttack = 0;
                    routine = boss.StartCoroutine(boss.DetermineAttacks(Cycle[started % Cycle.Length]), routine);
                    started++;
                }
                ctx.Engine.Step();
                peakShots = Math.Max(peakShots, ctx.Engine.CopiesInPlay(refs.Shots.Projectile));
            }
        }

        Play(Cycle.Length); // warm-up: every attack once, every first-time path
        var allocated = Allocations.Quietest(() => Play(Cycle.Length));

        // Then the boss picks its own attacks, as in play (its first own choice is a first-time path): its routines
        // are reused too.
        // Sized for every kind: a set that grew inside the measured window would count its own growth.
        var ownAttacks = new HashSet<Kind>(Cycle.Length);
        void OnItsOwn(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                pc.playerHealth = 3;
                ctx.Engine.Step();
                if (boss!.isExecutingAttack && boss.LastAttack is { } kind) ownAttacks.Add(kind);
            }
        }
        OnItsOwn(600);
        ownAttacks.Clear();
        var onItsOwn = Allocations.Measure(() => OnItsOwn(1200));

        Assert.True(boss!.isMegaBoss, "the level-7 boss fought");
        Assert.InRange(peakShots, 120, 400); // a phase of the eight-circle (ten volleys of twelve) was in the air at once
        Assert.Equal(0, ctx.Engine.ErrorCount);
        allocated.AssertNone();
        Assert.True(ownAttacks.Count >= 2, $"the boss started {ownAttacks.Count} kinds of attack on its own");
        onItsOwn.AssertNone();
    }
}
