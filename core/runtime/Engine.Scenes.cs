using Dipole.Core.Logging;

namespace Dipole.Core.Runtime;

// The scenes an engine knows, and switching between them at the end of a frame or at once.
public sealed partial class Engine
{
    private readonly Dictionary<string, Action> sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> asyncLoads = new(2);
    private string? requestedScene;

    internal void RegisterScene(string name, Action build) => sceneBuilders[name] = build ?? throw new ArgumentNullException(nameof(build));

    internal bool SceneExists(string name) => sceneBuilders.ContainsKey(name);

    internal void RequestSceneLoad(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene has that name.");
            return;
        }
        requestedScene = name;
    }

    internal SceneLoad RequestSceneLoadAsync(string name)
    {
        var op = new SceneLoad(name, 2);
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene has that name.");
            op.Failed = true;
            return op;
        }
        asyncLoads.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once, replacing the loaded one (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene is called '{name}'.", nameof(name));
        SwitchScene(name);
    }

    private void ProcessSceneSwitch()
    {
        SceneLoad? finished = null;
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (op.FramesLeft > 0) op.FramesLeft--;
            // A direct load asked for in this frame goes first; a background load that is ready waits a frame.
            if (op.FramesLeft <= 0 && finished == null && requestedScene == null)
            {
                finished = op;
                asyncLoads.RemoveAt(i);
                i--;
            }
        }
        string? target = requestedScene ?? finished?.SceneName;
        requestedScene = null;
        if (target == null) return;
        SwitchScene(target);
        if (finished != null) finished.IsDone = true;
    }

    private void SwitchScene(string name)
    {
        var objects = registry.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive() || o.Transform.Parent != null || o.SurvivesSceneLoad) continue;
            DestroyNow(o);
        }
        removals.ForgetRemoved();
        registry.Compact();
        EmptyTemplatePools(); // copies of the old scene are not kept
        ActiveSceneName = name;
        Time.SceneLoadGameTime = Time.GameTime;
        try
        {
            using (BeginBuild()) sceneBuilders[name]();
        }
        catch (Exception e)
        {
            ErrorCount++;
            Log.Error($"Building scene '{name}' failed: {e}");
        }
        registry.Compact(); // copies the build made ahead of need are ready from the scene's first frame
        try
        {
            Scenes.RaiseLoaded(name);
        }
        catch (Exception e)
        {
            ErrorCount++;
            Log.Error($"A scene-load listener failed: {e}");
        }
    }
}
