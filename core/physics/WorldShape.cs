/*
 * Each of the two factories fills the fields for one kind of shape, told apart by IsBox, and
 * derives the axis-aligned bounds that PhysicsWorld compares before its exact overlap test.
 */
using System.Numerics;

namespace Dipole.Core.Physics;

/// <summary>A collider in world space: a capsule (a sphere when both ends meet) or an oriented box.</summary>
internal struct WorldShape
{
    public bool IsBox;
    public Vector3 A, B;       // capsule segment
    public float Radius;
    public Vector3 Center;     // box
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 Min, Max;   // bounds

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        var s = new WorldShape { A = a, B = b, Radius = r, Center = (a + b) * 0.5f };
        var rr = new Vector3(r);
        s.Min = Vector3.Min(a, b) - rr;
        s.Max = Vector3.Max(a, b) + rr;
        return s;
    }

    public static WorldShape Box(Vector3 c, Vector3 x, Vector3 y, Vector3 z, Vector3 half)
    {
        var s = new WorldShape { IsBox = true, Center = c, AxisX = x, AxisY = y, AxisZ = z, Half = half };
        // Half sizes 2, 1, 1 turned 45 degrees about y reach 0.707 * 2 + 0.707 * 1, about 2.12,
        // along x.
        Vector3 ext = Vector3.Abs(x) * half.X + Vector3.Abs(y) * half.Y + Vector3.Abs(z) * half.Z;
        s.Min = c - ext;
        s.Max = c + ext;
        return s;
    }

    /// <summary>
    /// Clamps the offset along each axis to the half size, which needs perpendicular unit axes; a
    /// point inside comes back unchanged, up to rounding.
    /// </summary>
    public readonly Vector3 ClosestPointOnBox(Vector3 p)
    {
        Vector3 d = p - Center;
        Vector3 q = Center;
        q += AxisX * Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X);
        q += AxisY * Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y);
        q += AxisZ * Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
        return q;
    }
}
