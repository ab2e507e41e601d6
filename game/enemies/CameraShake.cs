using System.Numerics;

namespace Dipole;

/// <summary>Shakes the camera for a few seconds.</summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Shake length set by a trigger, in seconds at damping 1.</summary>
    public const float TriggeredDuration = 3f;

    public static CameraShake? instance;

    private Transform? tForm;
    public float shakeDuration;
    private readonly float shakeMagnitude = 0.02f;
    private readonly float dampingSpeed = 1f;
    public Vector3 initialPos;

    /// <summary>What is shaken (the camera's own transform unless another was set before creation).</summary>
    internal Transform? Target
    {
        get => tForm;
        set => tForm = value;
    }

    public override void Awake()
    {
        instance = this;
        tForm ??= Transform;
        initialPos = tForm.LocalPosition;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (!tForm.IsAlive()) return;
        if (shakeDuration > 0f && Prefs.GetInt(DefaultPrefKeys.PP_REDUCED_MOTION) == 1) shakeDuration = 0f; // reduced motion: no shaking
        if (shakeDuration > 0f)
        {
            tForm!.LocalPosition = initialPos + Rand.InsideUnitSphere * shakeMagnitude;
            shakeDuration -= Time.DeltaTime * dampingSpeed;
        }
        else
        {
            shakeDuration = 0f;
            tForm!.LocalPosition = initialPos;
        }
    }

    /// <summary>Shakes for 3 s from now, also when a shake is running.</summary>
    public void TriggerCameraShake() => shakeDuration = TriggeredDuration;
}
