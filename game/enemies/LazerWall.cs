using System.Numerics;

namespace Dipole;

/// <summary>A laser wall that sweeps about the arena centre (the design spells it "Lazer").</summary>
public sealed class LazerWall : Behaviour
{
    /// <summary>Lifetime from the wall's first frame.</summary>
    public const float Lifetime = 5f;

    private static readonly Vector3 BeamOrigin = new(0f, 0.5f, 0f);

    public float speed = 1f;
    public GameObject? destination;
    public bool isColliding;
    public LineRenderer? lineRenderer;

    public override void Start()
    {
        if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.LaserWall, 0.75f);
        isColliding = false;
        lineRenderer = GetComponent<LineRenderer>() ?? GetComponentInChildren<LineRenderer>();
        // Update writes points 0 and 1, so the line needs at least two.
        if (lineRenderer != null && lineRenderer.PositionCount < 2) lineRenderer.PositionCount = 2;
    }

    public override void Update()
    {
        isColliding = false;
        if (lineRenderer != null)
        {
            lineRenderer.SetPosition(0, BeamOrigin);
            if (destination.IsAlive()) lineRenderer.SetPosition(1, destination!.Transform.Position);
        }
        // Axis and angle both change sign with the speed, so the sweep always runs towards increasing yaw.
        float dt = Time.DeltaTime * AttackPace.Factor; // the "slower attacks" assist sweeps slower (1 when off)
        Transform.RotateAround(Vector3.Zero, new Vector3(0f, 2f * speed * dt, 0f), 20f * speed * dt);
        Objects.Destroy(GameObject, Lifetime);
    }

    public override void OnCollisionEnter(Collision other)
    {
        if (!other.CompareTag(ObjectTags.Player)) return;
        var pc = EnemyHits.PlayerOf(other);
        if (pc == null || pc.isInvincible) return;
        Log.Info("Collided with the player");
        if (isColliding) return;
        isColliding = true;
        // A player still in the grace period of an earlier hit, from a wall or a shot, takes no
        // new one.
        if (pc.hitInvincibility) return;
        EnemyHits.ApplyHit(pc);
        pc.hitInvincibility = true;
    }
}
