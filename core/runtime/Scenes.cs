namespace Dipole.Core.Runtime;

/// <summary>Scenes by name. A scene is a builder that creates its objects; loading one removes every object not kept across loads.</summary>
public static class Scenes
{
    /// <summary>Raised after each scene load, with the scene's name.</summary>
    public static event Action<string>? Loaded;

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public static string ActiveName => Engine.RequireCurrent().ActiveSceneName;

    public static void Register(string name, Action build) => Engine.RequireCurrent().RegisterScene(name, build);

    public static bool Exists(string name) => Engine.RequireCurrent().SceneExists(name);

    /// <summary>Switches to the scene at the end of this frame. An unknown name is refused with a log line.</summary>
    public static void Load(string name) => Engine.RequireCurrent().RequestSceneLoad(name);

    /// <summary>Loads the scene in the background; it replaces the loaded scenes when done.</summary>
    public static SceneLoad LoadAsync(string name) => Engine.RequireCurrent().RequestSceneLoadAsync(name);

    internal static void RaiseLoaded(string name) => Loaded?.Invoke(name);

    internal static void ClearListeners() => Loaded = null;
}
