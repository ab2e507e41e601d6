using System.Numerics;

namespace Dipole;

/// <summary>Turns a flat marker (a ring in its xz plane) to face the main camera after everything has moved.</summary>
public sealed class FaceCamera : Behaviour
{
    public override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        Vector3 toCamera = cam.Transform.Position - Transform.Position;
        if (toCamera.LengthSquared() < 1e-6f) return;
        Transform.Rotation = BallAndStick.FromUp(Vector3.Normalize(toCamera));
    }
}
