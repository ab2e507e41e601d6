/*
 * Checks the showcase hook that stages one chosen attack from a text such as "attack:7:2:0.3". The
 * first tests cover the parser alone: its format, defaults and limits. The last installs the hook,
 * loads the real game scene and steps the engine past the attack's start and its hold time, then
 * checks that the game clock has stopped.
 */
using Dipole.Staging;
using Kind = Dipole.Jelly.JellyAttacks;

namespace Dipole.Tests.Game.ScenesTests;

[Collection("Engine")]
public sealed class AttackFairnessShowcaseTests
{
    /// <summary>
    /// The format is attack:kind[:level[:hold]], with level 1 and hold -1 when left out. Levels 1
    /// to 8 pass, so 0 and 9 are refused, as are a negative or non-numeric hold and a fifth part.
    /// In the false rows the last three values are only fillers.
    /// </summary>
    [Theory]
    [InlineData("attack:0", true, Kind.lazerWall, 1, -1f)]
    [InlineData("attack:9:2", true, Kind.bulletSnakeUD, 2, -1f)]
    [InlineData("attack:5:8:7.5", true, Kind.dingodileAttack, 8, 7.5f)]
    [InlineData("attack:-1", false, Kind.lazerWall, 1, -1f)]
    [InlineData("attack:3:0", false, Kind.lazerWall, 1, -1f)]
    [InlineData("attack:3:9", false, Kind.lazerWall, 1, -1f)]
    [InlineData("attack:3:1:-2", false, Kind.lazerWall, 1, -1f)]
    [InlineData("attack:3:1:x", false, Kind.lazerWall, 1, -1f)]
    [InlineData("attack:3:1:1:1", false, Kind.lazerWall, 1, -1f)]
    [InlineData("attack", false, Kind.lazerWall, 1, -1f)]
    [InlineData("shots", false, Kind.lazerWall, 1, -1f)]
    public void The_attack_hook_reads_kind_level_and_hold(string text, bool ok, Kind kind, int level, float hold)
    {
        Assert.Equal(ok, GameSceneShowcase.TryParseAttack(text, out var k, out int l, out float h));
        if (!ok) return;
        Assert.Equal(kind, k);
        Assert.Equal(level, l);
        Assert.Equal(hold, h);
    }

    [Fact]
    public void The_attack_hook_takes_every_kind_of_the_list_and_no_number_past_it()
    {
        // Kinds are numbered from zero: were the list ten long, attack:9 would pass and attack:10
        // would be refused.
        int last = JellyAttackList.Count - 1;
        Assert.True(GameSceneShowcase.TryParseAttack($"attack:{last}", out var kind, out _, out _));
        Assert.Equal(JellyAttackList.All[last].Kind, kind);
        Assert.False(GameSceneShowcase.TryParseAttack($"attack:{JellyAttackList.Count}", out _, out _, out _));
    }

    [Fact]
    public void The_attack_hook_runs_that_attack_alone_at_that_level_and_stops_the_clock_at_the_hold()
    {
        // Asks for kind 7 at level 2 with a hold of 0.3 seconds, and is installed before the scene
        // loads.
        var staging = GameSceneShowcase.Install("attack:7:2:0.3");
        try
        {
            using var ctx = new GameSceneTestContext(tutorialComplete: 1);
            var refs = ctx.Load();
            ctx.Engine.StepSeconds(GameSceneShowcase.AttackStart + 0.1);
            Assert.Equal(2, refs.LevelManager.level);
            var jelly = refs.LevelManager.moleculeEnemy!.GetComponent<Jelly>()!;
            Assert.True(jelly.isExecutingAttack);
            Assert.Null(jelly.LastAttack); // started by the hook, not drawn by the molecule
            // The attack was about 0.1 s old, so this brings it to 0.4 s, past the 0.3 s hold.
            ctx.Engine.StepSeconds(0.3);
            Assert.Equal(0f, Time.TimeScale);
            var line = jelly.lineRenderer!;
            Assert.NotEqual(line.GetPosition(0), line.GetPosition(1)); // held while the aim line shows
            ctx.Engine.StepSeconds(10);
            Assert.Null(GameObject.FindWithTag("Enemy Shot")); // the routine is stopped: the shot never comes
        }
        finally
        {
            staging.Dispose();
            // The time scale is static and the hook has set it to zero; left so, later tests would
            // run with a stopped clock.
            Time.TimeScale = 1f;
        }
    }
}
