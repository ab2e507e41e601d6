namespace Dipole;

/// <summary>Lets a ripple effect stay where it was made.</summary>
public sealed class RippleControl : Behaviour
{
    /// <summary>Time after which the ripple leaves its parent.</summary>
    public const float DetachSeconds = 0.45f;

    public float timer;

    public override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < DetachSeconds) return;
        Transform.SetParent(null, worldPositionStays: true);
        timer = 0f;
    }
}
