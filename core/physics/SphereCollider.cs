using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Physics;

/// <summary>A sphere about <see cref="Collider.Center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override void UpdateWorldShape()
    {
        Vector3 c = WorldCenter;
        float r = Radius * MaxAbs(Transform.LossyScale);
        world = WorldShape.Capsule(c, c, r);
    }
}
