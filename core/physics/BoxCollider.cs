using System.Numerics;

namespace Dipole.Core.Physics;

/// <summary>A box of <see cref="Size"/> about <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        Quaternion q = t.Rotation;
        Vector3 half = new(MathF.Abs(Size.X * s.X) * 0.5f, MathF.Abs(Size.Y * s.Y) * 0.5f, MathF.Abs(Size.Z * s.Z) * 0.5f);
        world = WorldShape.Box(t.TransformPoint(Center), Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), half);
    }
}
