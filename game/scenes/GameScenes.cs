namespace Dipole;

/// <summary>Registers every scene of the game by name.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        DemoScene.Register();
        LoadingScene.Register();
        GameScene.Register();
    }
}
