#pragma warning disable CS0169, CS0414, CS0649 // outline: these fields are used once the behaviour is filled in
using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>Shakes the camera for a few seconds.</summary>
public sealed class CameraShake : Behaviour
{
    public static CameraShake? instance;

    private Transform? tForm;
    public float shakeDuration;
    private float shakeMagnitude = 0.02f;
    private float dampingSpeed = 1f;
    public Vector3 initialPos;

    public void TriggerCameraShake() => throw new NotImplementedException();
}
