using System.Numerics;

namespace Dipole;

/// <summary>Turns its object steadily about a local axis, on game time.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond = new(0, 30, 0);

    public override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
