namespace Dipole;

/// <summary>The data-manager template: the object that carries the player profile and the scene controller for the whole run.</summary>
public static class DataManager
{
    public static readonly Prefab Template = new("DataManager", Build);

    private static GameObject Build()
    {
        var go = new GameObject("DataManager");
        go.AddComponent<PlayerInfo>();
        go.AddComponent<SceneController>();
        go.AddComponent<AmazonController>();
        return go;
    }

    /// <summary>Adds the scene's LoadData object, which creates the data manager when the run has none.</summary>
    public static void AddLoader()
    {
        var loader = new GameObject("LoadData");
        loader.AddComponent<LoadData>().dataManager = Template;
    }
}
