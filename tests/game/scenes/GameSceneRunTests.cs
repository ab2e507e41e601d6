/*
 * Plays the whole game scene for 600 steps, with the tutorial still to do and already done, and
 * expects no logged error and a molecule in play.
 */
namespace Dipole.Tests.Game.ScenesTests;

[Collection("Engine")]
public sealed class GameSceneRunTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_scene_runs_ten_seconds_without_an_error(int tutorialComplete)
    {
        // Created before the context, so errors logged while booting and building the scene count
        // too.
        using var log = new LogCapture();
        using var ctx = new GameSceneTestContext(tutorialComplete);
        ctx.Load();
        ctx.Engine.Step(600);
        var errors = log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Distinct().Take(5)));
        Assert.Equal(0, ctx.Engine.ErrorCount);
        Assert.NotNull(GameObject.FindWithTag("Molecule"));
    }
}
