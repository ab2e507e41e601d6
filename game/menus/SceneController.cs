using System.Collections;

namespace Dipole;

/// <summary>
/// The one place through which game code switches scenes: directly, through the loading screen, or
/// back to the scene before. It lives on the data-manager object, which survives every switch.
/// </summary>
public sealed class SceneController : Behaviour
{

    public static SceneController? instance;

    private string? currentScene;
    private string? lastScene;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public string? GetCurrentScene() => currentScene;

    public string? GetPreviousScene() => lastScene;

    public void LoadScene(string sceneName)
    {
        lastScene = Scenes.ActiveName;
        Scenes.Load(sceneName);
        currentScene = sceneName;
    }

    public void LoadSceneWithLoading(string sceneName)
    {
        lastScene = Scenes.ActiveName;
        Scenes.Load(SceneNames.Loading);
        currentScene = sceneName;
        StartCoroutine(WaitForSceneLoad(sceneName));
    }

    public void LoadLastScene()
    {
        if (!HasPreviousScene()) return;
        currentScene = lastScene;
        lastScene = Scenes.ActiveName;
        Scenes.Load(currentScene!);
    }

    public void LoadLastSceneWithLoading()
    {
        if (!HasPreviousScene()) return;
        currentScene = lastScene;
        lastScene = Scenes.ActiveName;
        Scenes.Load(SceneNames.Loading);
        StartCoroutine(WaitForSceneLoad(currentScene!));
    }

    private bool HasPreviousScene()
    {
        if (!string.IsNullOrEmpty(lastScene)) return true;
        Log.Warning("There is no previous scene to go back to yet.");
        return false;
    }

    private IEnumerator WaitForSceneLoad(string scene)
    {
        while (Scenes.ActiveName != SceneNames.Loading) yield return null;
        StartCoroutine(LoadNewSceneAsync(scene));
    }

    private IEnumerator LoadNewSceneAsync(string scene)
    {
        var load = Scenes.LoadAsync(scene);
        while (!load.IsDone)
        {
            if (load.Failed) yield break; // the engine refused the name and logged it; the loading screen stays
            yield return null;
        }
    }
}
