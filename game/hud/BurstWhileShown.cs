/*
 * Emits a triple burst on enabling, then a normal one per interval, timed in unscaled time so it
 * does not depend on the game's time scale.
 */
namespace Dipole;

/// <summary>Keeps a particle effect sparkling while its object is shown.</summary>
public sealed class BurstWhileShown : Behaviour
{
    public ParticleBurst? burst;
    public float interval = 0.12f;
    public int count = 6;
    private float next;

    public override void OnEnable()
    {
        next = 0f;
        burst?.Emit(count * 3);
    }

    public override void Update()
    {
        next -= Time.UnscaledDeltaTime;
        if (next > 0f || burst == null) return;
        next = interval;
        burst.Emit(count);
    }
}
