namespace Dipole;

/// <summary>The names of the game's scenes, as the scene registry, the scene controller and the audio player use them.</summary>
public static class SceneNames
{
    public const string Menu = "Menu";
    public const string Game = "Game";
    public const string Loading = "Loading";
    public const string Demo = "Demo";
    public const string Album = "Album";
}
