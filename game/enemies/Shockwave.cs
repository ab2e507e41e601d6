using System.Numerics;

namespace Dipole;

/// <summary>An expanding ring hazard.</summary>
public sealed class Shockwave : Behaviour
{
    /// <summary>Lifetime from the ring's first frame.</summary>
    public const float Lifetime = 5f;

    public float speed = 12f;
    public bool isHigherShockwave;

    /// <summary>Set by the first piece that hits the player: the ring is on its way out and hits no more.</summary>
    internal bool hasHit;

    public override void Start()
    {
        if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.Shockwave, 0.75f);
        Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
    }

    public override void Update()
    {
        Transform.LocalScale += new Vector3(0.1f, 0.1f, 0.1f) * (speed * AttackPace.Factor * Time.DeltaTime);
        Objects.Destroy(GameObject, Lifetime);
    }
}
