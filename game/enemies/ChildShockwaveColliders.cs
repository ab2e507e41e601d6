namespace Dipole;

/// <summary>One collider piece of a shockwave ring.</summary>
public sealed class ChildShockwaveColliders : Behaviour
{
    private bool parentShockwave;
    public GameObject? parentShockwaveObject;

    private Shockwave? ring;

    internal bool ParentIsHigher => parentShockwave;

    public override void Start()
    {
        ring = GetComponentInParent<Shockwave>();
        parentShockwave = ring != null && ring.isHigherShockwave;
    }

    public override void OnCollisionEnter(Collision other)
    {
        var pc = PlayerController.instance;
        // A raised ring cannot be dodged: it takes away the dodge's protection, whatever it touched.
        if (parentShockwave && pc.IsAlive()) pc!.isInvincible = false;

        if (!other.CompareTag(ObjectTags.Player)) return;
        pc = EnemyHits.PlayerOf(other);
        if (pc == null || pc.isInvincible) return;
        // Several pieces of one ring can touch the player in the same step: the ring hits once.
        if (ring != null && ring.hasHit) return;
        Log.Info("Collided with the player");
        EnemyHits.ApplyHit(pc);
        if (ring != null) ring.hasHit = true;
        var whole = parentShockwaveObject.IsAlive() ? parentShockwaveObject : ring?.GameObject ?? GameObject;
        Objects.Destroy(whole);
    }
}
