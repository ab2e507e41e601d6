using System.Numerics;
using Dipole.Core;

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
    private bool warnedNoMarker;

    public override void Start()
    {
        hitParticle = GameObject.FindWithTag("Particle");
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
        isColliding = false;
        float step = speed * Time.DeltaTime;

        if (isHoming)
        {
            if (!player.IsAlive()) player = GameObject.FindWithTag("Player");
            if (player != null)
            {
                Vector3 target = player.Transform.Position;
                Transform.Position = MathUtil.MoveTowards(Transform.Position, target, step);
                Transform.LookAt(target);
            }
            else
            {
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
        hitMarkerSpawned = true;
        Vector3 p = Transform.Position;
        if (hitMarker != null)
            hitCrosshair = Objects.Instantiate(hitMarker, new Vector3(p.X, 0.5f, p.Z), Quaternion.Identity);
        else if (!warnedNoMarker)
        {
            warnedNoMarker = true;
            Log.Warning($"Lobbed shot '{Name}' has no ground marker template.");
        }
        Audio.instance?.PlayOneShotSound(6, 1f);
        // Turn in world axes: the turn is applied on top of the current rotation.
        float yaw = Transform.EulerAngles.Y;
        Transform.Rotation = MathUtil.Euler(0f, yaw, 200f) * Transform.Rotation;
    }

    public override void OnCollisionEnter(Collision other)
    {
        if (!other.CompareTag("Player")) return;
        var pc = EnemyHits.PlayerOf(other);
        if (pc == null || pc.isInvincible) return;

        Log.Info("Hit the player");
        EnemyHits.ShowHealthPromptOnce();

        if (isColliding) return;
        isColliding = true;

        if (!pc.hitInvincibility)
        {
            randomGrunt = Rand.Range(1, 5);
            Audio.instance?.PlayOneShotSound(13 + randomGrunt, 1f);
            EnemyHits.ApplyHit(pc);
            pc.hitInvincibility = true;
        }

        if (hitCrosshair.IsAlive()) Objects.Destroy(hitCrosshair);
        if (hitParticle.IsAlive()) hitParticle!.GetComponentInChildren<ParticleBurst>()?.Emit(HitParticleCount, Transform.Position);
        Objects.Destroy(GameObject);
    }
}

/// <summary>What the enemy's shots, walls and shockwaves do to the player when they touch it.</summary>
internal static class EnemyHits
{
    public const string TutorialPlayerHitKey = "TutorialPlayerHit";

    private static bool warnedNoSlider;

    /// <summary>The player being touched: the single player, or the one on the touching object.</summary>
    public static PlayerController? PlayerOf(Collision other)
    {
        var pc = PlayerController.instance;
        if (pc.IsAlive()) return pc;
        pc = other.GameObject.GetComponentInParent<PlayerController>();
        return pc.IsAlive() ? pc : null;
    }

    /// <summary>One hit: a point of health less, the health-lost slider up by one, the hit animation.</summary>
    public static void ApplyHit(PlayerController pc)
    {
        pc.playerHealth -= 1;
        var lm = LevelManager.instance;
        if (lm.IsAlive() && lm!.healthSlider != null) lm.healthSlider.Value += 1;
        else if (!warnedNoSlider)
        {
            warnedNoSlider = true;
            Log.Warning("Player hit with no level manager health slider to fill.");
        }
        pc.animator?.SetBool("Hit", true);
    }

    /// <summary>
    /// The first time a shot touches the player, the tutorial's health prompt opens. The key is stored only
    /// when the prompt could be shown, so a scene without the tutorial manager does not use it up.
    /// </summary>
    public static void ShowHealthPromptOnce()
    {
        if (Prefs.GetInt(TutorialPlayerHitKey) != 0) return;
        var tm = TutorialManager.instance;
        if (!tm.IsAlive()) return;
        tm!.tutorialAnimators?.Play("TPlayerHealthPrompt");
        tm.playerHealthPrompt?.SetActive(true);
        Prefs.SetInt(TutorialPlayerHitKey, 1);
    }
}
