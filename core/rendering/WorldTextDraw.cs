using System.Numerics;

namespace Dipole.Core.Rendering;

/// <summary>A text placed in the world and drawn facing the camera.</summary>
public struct WorldTextDraw
{
    public Vector3 Position;
    public string Text;
    /// <summary>Letter height in world units.</summary>
    public float Size;
    public Color32 Color;
}
