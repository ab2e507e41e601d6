using System.Numerics;

namespace Dipole.Core.Runtime;

/// <summary>Copies of templates, removal, and keeping objects across scene loads.</summary>
public static class Objects
{
    /// <summary>Builds a copy of the template at the position and rotation; its behaviours wake at once.</summary>
    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation)
        => Engine.RequireCurrent().Instantiate(template, position, rotation, null);

    /// <summary>Builds a copy at the template's own position and rotation.</summary>
    public static GameObject Instantiate(Prefab template)
        => Engine.RequireCurrent().Instantiate(template, template.Position, template.Rotation, null);

    /// <summary>Builds a copy as a child of <paramref name="parent"/>, placed in the parent's space.</summary>
    public static GameObject Instantiate(Prefab template, Transform parent)
        => Engine.RequireCurrent().Instantiate(template, template.Position, template.Rotation, parent);

    /// <summary>
    /// Builds <paramref name="count"/> copies of a reusable template ahead of need (while a scene loads), so play
    /// takes them from the template's pool instead of building them; they are kept until the scene goes.
    /// </summary>
    public static void Prewarm(Prefab template, int count) => Engine.RequireCurrent().Prewarm(template, count);

    /// <summary>
    /// Removes the object and its children at the end of this frame, or after <paramref name="delaySeconds"/>
    /// of game time. When several removals are pending, the earliest wins.
    /// </summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (!obj.IsAlive()) return;
        obj.Engine.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps the object's whole tree when another scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.SurvivesSceneLoad = true;
    }
}
