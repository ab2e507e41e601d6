using System.Numerics;

namespace Dipole;

/// <summary>
/// A camera move driven by an animation state: from wherever the camera is when the state starts to a set pose,
/// eased, over the state's length.
/// </summary>
public sealed class CameraMove : StateMachineBehaviour
{
    private readonly Transform camera;
    private readonly Vector3? targetPosition;
    private readonly Quaternion targetRotation;
    private Vector3 fromPosition;
    private Quaternion fromRotation;

    public CameraMove(Transform camera, Vector3? targetPosition, Quaternion targetRotation)
    {
        this.camera = camera;
        this.targetPosition = targetPosition;
        this.targetRotation = targetRotation;
    }

    public override void OnStateEnter(Animator animator)
    {
        fromPosition = camera.Position;
        fromRotation = camera.Rotation;
    }

    /// <summary>Sets the pose for the fraction <paramref name="t"/> (0..1) of the move.</summary>
    public void Sample(float t)
    {
        if (!camera.IsAlive()) return;
        t = Math.Clamp(t, 0f, 1f);
        float e = t * t * (3f - 2f * t);
        if (targetPosition is { } p) camera.Position = Vector3.Lerp(fromPosition, p, e);
        camera.Rotation = Quaternion.Normalize(Quaternion.Slerp(fromRotation, targetRotation, e));
    }
}
