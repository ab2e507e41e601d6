namespace Dipole.Tests.Game.Match;

/// <summary>Spawns that have nothing to create, and scenes that leave the level manager's fields unset.</summary>
[Collection("Engine")]
public sealed class SpawnFaultTests
{
    [Theory]
    [InlineData("empty first set")]
    [InlineData("null templates")]
    [InlineData("level beyond the sets")]
    public void A_first_spawn_with_nothing_to_create_logs_one_line_and_the_first_run_goes_on(string fault)
    {
        using var f = new MatchFixture(
            startLevel: fault == "level beyond the sets" ? 9 : 1,
            setSizes: fault == "empty first set" ? new[] { 0, 10, 10, 10, 10, 10, 10, 10 } : null);
        if (fault == "null templates")
            for (int i = 0; i < f.Lm.level1.Count; i++) f.Lm.level1[i] = null!;
        using var log = new LogCapture();

        f.Engine.Step();

        Assert.Empty(f.Molecules());
        Assert.Equal(1, log.Count("No molecule created"));
        Assert.False(f.TutorialPanel!.ActiveSelf); // the first run's last step still ran
        Assert.Equal((1, 1), (f.Lm.moleculeNum, f.Lm.levelNum));
        f.Engine.StepSeconds(1.5);
        Assert.Equal("1", f.TimeText!.Text); // and the frames go on
        Assert.Equal(0, f.Engine.ErrorCount);
    }

    [Fact]
    public void A_missing_boss_template_creates_nothing_but_the_defeat_routine_finishes()
    {
        using var f = new MatchFixture(setSizes: new[] { 9, 10, 10, 10, 10, 10, 10, 10 });
        f.Engine.Step();
        for (int n = 1; n <= 8; n++) f.DefeatAndWait();
        using var log = new LogCapture();

        f.DefeatAndWait();

        Assert.Empty(f.Molecules());
        Assert.Equal(1, log.Count("No molecule created"));
        Assert.False(f.Particle!.ActiveSelf);
        Assert.Equal("10 /10", f.MoleculeText!.Text);
        Assert.Equal(0, f.Engine.ErrorCount);
    }

    [Fact]
    public void A_scene_without_texts_effects_camera_or_neighbors_plays_through_without_errors()
    {
        using var f = new MatchFixture(neighbors: false, hud: false);
        Scenes.Register("Menu", () => { });
        f.Engine.Step();
        GameObject first = f.Current;
        Assert.Equal(new System.Numerics.Vector3(0, 4, 0), first.Transform.Position);

        for (int n = 1; n <= 10; n++) f.DefeatAndWait(); // through the boss title and the level change
        Assert.Equal(2, f.Lm.level);
        Assert.Equal((0, 10), (f.Lm.enemiesCleared, f.Lm.moleculesDefeated));
        f.Lm.PauseGame();
        f.Lm.UnpauseGame();
        f.Lm.FadeImages();
        f.Lm.InitiateDeath(); // no sound, no fade image, no scene controller
        f.Engine.StepSeconds(2.5);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, f.Engine.ErrorCount);
        Assert.False(f.Lm.GameObject.IsDestroyed); // nothing could take the game back to the menu
    }
}
