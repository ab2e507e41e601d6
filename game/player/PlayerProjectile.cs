namespace Dipole;

/// <summary>A player shot: homes on the molecule and damages only targets of the opposite charge.</summary>
public sealed class PlayerProjectile : Behaviour
{
    /// <summary>Seconds of game time a shot lives after its first frame.</summary>
    public const float Lifetime = 3f;

    public int speed = 12;
    public bool positiveCharge;
    public GameObject? target;

    // Set by the first hit or miss: the shot is on its way out and ignores further contacts in this step.
    private bool spent;

    public override void Start()
    {
        target = GameObject.FindWithTag(ObjectTags.Molecule);
        var player = PlayerController.instance;
        if (player.IsAlive() && player!.spawnPosition.IsAlive()) Transform.Position = player.spawnPosition!.Transform.Position;
    }

    public override void Update()
    {
        float step = speed * Time.DeltaTime;
        if (!target.IsAlive()) Transform.Position += Transform.Forward * step;
        else Transform.Position = MathUtil.MoveTowards(Transform.Position, target!.Transform.Position, step);
        Objects.Destroy(GameObject, Lifetime); // the earliest pending removal wins, so this counts from the first frame
    }

    public override void OnCollisionEnter(Collision other)
    {
        if (spent) return;
        string tag = other.Tag;
        if (tag == ObjectTags.Negative && positiveCharge)
        {
            Hit(other.GameObject, Palette.PositiveCharge);
        }
        else if (tag == ObjectTags.Positive && !positiveCharge)
        {
            Hit(other.GameObject, Palette.NegativeCharge);
        }
        else if (tag is ObjectTags.Positive or ObjectTags.Negative or ObjectTags.Player or ObjectTags.Projectile)
        {
            // same charge, the player or another shot: fly on
        }
        else
        {
            spent = true;
            Objects.Destroy(GameObject);
        }
    }

    private void Hit(GameObject touched, Color32 glow)
    {
        spent = true;
        var jelly = touched.GetComponentInParent<Jelly>();
        if (jelly != null) jelly.jellyHealth -= 1; // the molecule health slider shows it (JellyHealthSlider)

        var targetGlow = TargetGlow.instance;
        if (targetGlow.IsAlive())
        {
            targetGlow!.targetHit = true;
            targetGlow.hitCol = glow;
        }

        var reaction = touched.Transform.Parent?.Parent?.GameObject.GetComponent<HitReaction>();
        if (reaction != null)
        {
            Log.Info("HIT REACTION HAPPENING");
            reaction.WasHit();
        }

        if (Tutorial.instance.IsAlive() && Tutorial.instance!.count == 4 && Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) == 0)
        {
            var manager = TutorialManager.instance;
            if (manager.IsAlive())
            {
                manager!.timeToEndTutorial = true;
                if (positiveCharge) Log.Info("Have set timeToEndTutorial to true");
                if (manager.tutorialAnimators.IsAlive()) manager.tutorialAnimators!.Play("Proceed2One");
            }
        }

        Objects.Destroy(GameObject);
    }
}
