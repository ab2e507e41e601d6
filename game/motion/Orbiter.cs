using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>Moves its object around the arena's vertical axis on a bobbing circle, on game time.</summary>
public sealed class Orbiter : Behaviour
{
    public float radius = 8f;
    public float height = 1.5f;
    public float degreesPerSecond = 20f;
    public float bob = 0.3f;
    public float angle;

    public override void Update()
    {
        angle += degreesPerSecond * Time.DeltaTime;
        float a = angle * MathUtil.Deg2Rad;
        Transform.Position = new Vector3(radius * MathF.Sin(a), height + bob * MathF.Sin(3f * a), radius * MathF.Cos(a));
    }
}
