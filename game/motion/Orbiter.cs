using System.Numerics;

namespace Dipole;

/// <summary>Moves its object around the arena's vertical axis on a bobbing circle, on game time.</summary>
public sealed class Orbiter : Behaviour
{
    public float Radius = 8f;
    public float Height = 1.5f;
    public float DegreesPerSecond = 20f;
    public float Bob = 0.3f;
    public float Angle;

    public override void Update()
    {
        Angle += DegreesPerSecond * Time.DeltaTime;
        float a = Angle * MathUtil.Deg2Rad;
        Transform.Position = new Vector3(Radius * MathF.Sin(a), Height + Bob * MathF.Sin(3f * a), Radius * MathF.Cos(a));
    }
}
