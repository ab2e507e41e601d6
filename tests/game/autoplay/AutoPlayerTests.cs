namespace Dipole.Tests.Game.Autoplay;

/// <summary>
/// The autoplay player on a first start of the real game (headless): it gets from the menu through the tutorial into
/// the levels with nothing but keys and taps, and after a death it starts a new game. Its input is pressed where
/// the window's poll would put it, before each frame.
/// </summary>
[Collection("Engine")]
public sealed class AutoPlayerTests
{
    private static void Play(GameRig rig, AutoPlayer player, Func<bool> until, double gameSeconds, string what)
    {
        int frames = (int)(gameSeconds * 60);
        for (int f = 0; f < frames; f++)
        {
            if (until()) return;
            player.Press(rig.Input);
            rig.Step();
        }
        Assert.Fail($"the autoplay player did not reach {what} within {gameSeconds} s of play\n{string.Join("\n", rig.Logs.Lines.TakeLast(20))}");
    }

    [Fact]
    public void From_a_first_start_it_plays_through_the_tutorial_into_the_levels()
    {
        using var rig = new GameRig(seed: 5, scene: SceneNames.Menu);
        var player = new AutoPlayer(seed: 5);

        Play(rig, player, () => Scenes.ActiveName == SceneNames.Game, 30, "the game scene");
        Play(rig, player, () => Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) == 1, 180, "the tutorial's end");
        Play(rig, player, () => LevelManager.instance is { moleculesDefeated: >= 3 }, 180, "three molecules broken in a real game");

        Assert.Equal(0, rig.Engine.ErrorCount);
        Assert.Empty(rig.Logs.Errors);
    }

    [Fact]
    public void After_a_death_it_starts_a_new_game()
    {
        using var rig = new GameRig(seed: 2, scene: SceneNames.Menu, tutorialComplete: 1);
        var player = new AutoPlayer(seed: 2);
        Play(rig, player, () => PlayerController.instance.IsAlive() && Scenes.ActiveName == SceneNames.Game, 30, "a game");
        var first = PlayerController.instance!;
        Play(rig, player, () => LevelManager.instance is { moleculesDefeated: >= 1 }, 120, "a molecule broken");

        first.playerHealth = 0; // the player is hit once too often
        Play(rig, player, () => player.Results.Count == 1, 5, "the game's end noted");
        Play(rig, player, () => PlayerController.instance.IsAlive() && !ReferenceEquals(PlayerController.instance, first), 60, "a new game");

        var ended = Assert.Single(player.Results);
        Assert.False(ended.Won);
        Assert.True(ended.MoleculesBroken >= 1);
        Assert.Equal(0, rig.Engine.ErrorCount);
    }
}
