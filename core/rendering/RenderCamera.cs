using System.Numerics;

namespace Dipole.Core.Rendering;

/// <summary>The camera a frame is drawn from, in world space.</summary>
public struct RenderCamera
{
    public Vector3 Position;
    public Vector3 Target;
    public Vector3 Up;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FovY;
}
