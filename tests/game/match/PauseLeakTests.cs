namespace Dipole.Tests.Game.Match;

/// <summary>A pause in the game scene must not outlive it: the menu and the next game run on game time and physics.</summary>
[Collection("Engine")]
public sealed class PauseLeakTests
{
    [Fact]
    public void LeavingThePausedGameSceneRestoresTimeAndPhysics()
    {
        using var rig = new GameRig();
        var engine = rig.Engine;
        var lm = new GameObject("Level Manager").AddComponent<LevelManager>();
        engine.Step();
        lm.PauseGame();
        Assert.Equal((0f, 0f), (Time.TimeScale, Time.FixedDeltaTime));

        Objects.Destroy(lm.GameObject); // the scene goes away
        engine.Step();
        Assert.Equal((1f, LevelManager.PhysicsStep), (Time.TimeScale, Time.FixedDeltaTime));
    }
}
