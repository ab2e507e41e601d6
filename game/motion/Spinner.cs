using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>Turns its object steadily about a local axis, on game time.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 degreesPerSecond = new(0, 30, 0);

    public override void Update() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}
