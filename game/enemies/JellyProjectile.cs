/*
 * Moves one enemy shot each frame and settles what happens when it touches the player. Start fixes
 * the launch angle and the start time; Update then picks one movement from the flags, with
 * isHoming taking precedence over isDingodile, and a shot with neither flies along its own forward
 * axis. A lobbed shot rises, then calls SpawnHitMarker once and drops. OnCollisionEnter passes
 * damage to EnemyHits and destroys the shot together with its ground marker.
 */
using System.Numerics;

namespace Dipole;

/// <summary>An enemy shot: straight, homing, lobbed or snake; hurts an unprotected player.</summary>
public sealed class JellyProjectile : Behaviour
{
    /// <summary>How long a lobbed shot rises before it marks the ground and falls.</summary>
    public const float LobRiseSeconds = 5.5f;

    /// <summary>How long the ground marker of a lobbed shot lives.</summary>
    public const float MarkerLifetime = 6f;

    private const int HitParticleCount = 20;

    public int speed = 6;
    public bool isColliding;
    public bool isHoming;
    public bool isDingodile;
    public bool isSine;
    public bool hitMarkerSpawned;
    public float timer;
    public float startTime;
    public float destroyTime = 5f;
    public int randomGrunt;
    public Prefab? hitMarker;
    public GameObject? hitCrosshair;
    public GameObject? hitParticle;

    private GameObject? player;
    private WarnOnce noMarkerWarning;

    public override void Start()
    {
        hitParticle = GameObject.FindWithTag(ObjectTags.Particle);
        // Pitch becomes 20 degrees and roll 0 whatever the spawner gave, so only its yaw counts;
        // snake shots keep their full rotation.
        if (!isSine)
        {
            // The yaw the engine reports: a created pitch steeper than -90 degrees reads as the yaw turned by 180.
            float yaw = Transform.LocalEulerAngles.Y;
            Transform.LocalEulerAngles = new Vector3(20f, yaw, 0f);
        }
        startTime = Time.GameTime;
    }

    public override void Update()
    {
        timer = Time.GameTime - startTime;
        // Cleared each frame, so the flag only blocks further contacts that arrive before the next
        // Update.
        isColliding = false;
        // At speed 6, factor 1 and a 1/60 s frame, the step is 0.1 units.
        float step = speed * AttackPace.Factor * Time.DeltaTime;

        if (isHoming)
        {
            if (!player.IsAlive()) player = GameObject.FindWithTag(ObjectTags.Player);
            if (player != null)
            {
                Vector3 target = player.Transform.Position;
                Transform.Position = MathUtil.MoveTowards(Transform.Position, target, step);
                Transform.LookAt(target);
            }
            else
            {
                // With no player to find, the shot keeps its last heading.
                Transform.Position += Transform.Forward * step;
            }
        }
        else if (isDingodile && timer < LobRiseSeconds)
        {
            Transform.Position += Transform.Up * step;
        }
        else if (isDingodile)
        {
            if (!hitMarkerSpawned) SpawnHitMarker();
            // World down, not the shot's own axis, because SpawnHitMarker has just turned the
            // shot.
            Transform.Position += new Vector3(0f, -1f, 0f) * step;
        }
        else
        {
            Transform.Position += Transform.Forward * step;
        }

        if (hitCrosshair.IsAlive()) Objects.Destroy(hitCrosshair, MarkerLifetime);
        Objects.Destroy(GameObject, destroyTime);
    }

    private void SpawnHitMarker()
    {
        // Set before the template check, so a missing marker still gives one sound and one turn,
        // not one per frame.
        hitMarkerSpawned = true;
        Vector3 p = Transform.Position;
        if (hitMarker != null)
            hitCrosshair = Objects.Instantiate(hitMarker, new Vector3(p.X, 0.5f, p.Z), Quaternion.Identity);
        else if (!noMarkerWarning.HasWarned)
            noMarkerWarning.Warn($"Lobbed shot '{Name}' has no ground marker template.");
        if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.HitMarker, 1f);
        // Turn in world axes: the turn is applied on top of the current rotation.
        float yaw = Transform.EulerAngles.Y;
        Transform.Rotation = MathUtil.Euler(0f, yaw, 200f) * Transform.Rotation;
    }

    public override void OnCollisionEnter(Collision other)
    {
        if (!other.CompareTag(ObjectTags.Player)) return;
        var pc = EnemyHits.PlayerOf(other);
        // An invincible player leaves the shot alive and flying.
        if (pc == null || pc.isInvincible) return;

        Log.Info("Hit the player");
        EnemyHits.ShowHealthPromptOnce();

        if (isColliding) return;
        isColliding = true;

        // During hitInvincibility the shot is still used up below, but costs no health.
        if (!pc.hitInvincibility)
        {
            // The upper bound is exclusive: 1 to 4 selects PlayerHit1 up to the third id after it.
            randomGrunt = Rand.Range(1, 5);
            if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.PlayerHit1 - 1 + randomGrunt, 1f);
            EnemyHits.ApplyHit(pc);
            pc.hitInvincibility = true;
        }

        if (hitCrosshair.IsAlive()) Objects.Destroy(hitCrosshair);
        if (hitParticle.IsAlive()) hitParticle!.GetComponentInChildren<ParticleBurst>()?.Emit(HitParticleCount, Transform.Position);
        Objects.Destroy(GameObject);
    }
}
