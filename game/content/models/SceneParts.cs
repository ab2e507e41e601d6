using System.Numerics;

namespace Dipole;

/// <summary>Small builders the game scene's templates share: a mesh part, a child object.</summary>
internal static class SceneParts
{
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A child with a mesh: scaled, placed, optionally turned (Euler degrees).</summary>
    public static MeshRenderer Mesh(GameObject parent, string name, MeshShape shape, Color32 color, Vector3 localPosition, Vector3 scale, Vector3? euler = null, bool unlit = false)
    {
        var go = Child(parent, name, localPosition);
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.Unlit = unlit;
        return r;
    }
}
