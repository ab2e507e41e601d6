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

    // A shot answers once: its first contact with a charged atom is counted; later contacts only show their marks.
    private bool answered;
    private bool missShown;
    private ShotNudge? nudge;

    public override void Awake() => nudge = GetComponent<ShotNudge>();

    public override void OnEnable()
    {
        answered = false;
        missShown = false;
    }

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
        else
        {
            var centre = target!.Transform.Position;
            Transform.Position = MathUtil.MoveTowards(Transform.Position, centre, step);
            // At the molecule's centre without having reached a charged atom: it passed them all.
            if (!answered && !missShown && Transform.Position == centre) ShowMiss();
        }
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
        else if (tag is ObjectTags.Positive or ObjectTags.Negative)
        {
            // Same charge: it flies on, and shows that it was pushed away.
            Repelled(other.GameObject);
        }
        else if (tag is ObjectTags.Player or ObjectTags.Projectile)
        {
            // the player or another shot: fly on
        }
        else
        {
            spent = true;
            if (!answered) ShowMiss();
            Objects.Destroy(GameObject);
        }
    }

    /// <summary>Counts the contact as this shot's answer when it is its first with a charged atom, and shows the atom's mark.</summary>
    private void Reach(GameObject atom)
    {
        var answer = atom.GetComponent<TargetAnswer>();
        if (answer != null) answer.Reach(positiveCharge, isAnswer: !answered);
        answered = true;
    }

    private void Repelled(GameObject atom)
    {
        bool first = !answered;
        Reach(atom);
        if (!first) return; // one push-away per shot: it rests against the molecule after
        var feedback = ShotFeedback.Instance;
        if (feedback.IsAlive()) feedback!.Repel(Transform.Position, positiveCharge ? Palette.PositiveCharge : Palette.NegativeCharge);
        nudge?.Push(Transform.Position - atom.Transform.Position);
    }

    private void ShowMiss()
    {
        missShown = true;
        var feedback = ShotFeedback.Instance;
        if (feedback.IsAlive()) feedback!.Miss(Transform.Position);
    }

    private void Hit(GameObject touched, Color32 glow)
    {
        spent = true;
        Reach(touched);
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
