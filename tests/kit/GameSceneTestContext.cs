namespace Dipole.Tests.Kit;

/// <summary>
/// A game rig with the game scene registered over a boot scene that made a quiet music player (short silent
/// clips), a stand-in menu, and the chosen tutorial state. <see cref="Load"/> builds the game scene.
/// </summary>
internal sealed class GameSceneTestContext : GameRig
{
    public GameSceneTestContext(int tutorialComplete = 1, int screenWidth = 1280, int screenHeight = 720)
        : base(tutorialComplete: tutorialComplete, screenWidth: screenWidth, screenHeight: screenHeight)
    {
        Scenes.Register("Boot", () => SilentAudio(64, 64));
        Scenes.Register("Menu", () => { });
        GameScene.Register();
        Load("Boot");
        Step();
    }

    /// <summary>Builds the game scene and answers what it was built from.</summary>
    public GameSceneRefs Load()
    {
        Load(GameScene.Name);
        return GameScene.LastBuild!;
    }
}
