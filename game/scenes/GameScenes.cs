namespace Dipole;

/// <summary>Registers every scene of the game by name.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        MenuScene.Register();
        DemoScene.Register();
        LoadingScene.Register();
        GameScene.Register();
        AlbumScene.Register();
    }
}
