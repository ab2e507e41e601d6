using System.Numerics;

namespace Dipole.Core.Rendering;

/// <summary>One mesh to draw. <see cref="World"/> uses System.Numerics' row-vector convention.</summary>
public struct MeshDraw
{
    public MeshShape Shape;
    public Matrix4x4 World;
    public Color32 Color;
    /// <summary>Drawn at full colour, without lighting (glows, markers, effects).</summary>
    public bool Unlit;
}
