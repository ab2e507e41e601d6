using System.Numerics;

namespace Dipole.Core.Rendering;

/// <summary>A straight segment in world space; a width of 0 is a one-pixel line.</summary>
public struct LineDraw
{
    public Vector3 From;
    public Vector3 To;
    public float Width;
    public Color32 Color;
}
