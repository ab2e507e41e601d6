using System.Numerics;

namespace Dipole.Core.Physics;

/// <summary>A capsule along the object's y axis: <see cref="Height"/> end to end, including the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float half = MathF.Max(0f, Height * MathF.Abs(s.Y) * 0.5f - r);
        Vector3 c = t.TransformPoint(Center);
        Vector3 up = t.Up * half;
        world = WorldShape.Capsule(c - up, c + up, r);
    }
}
