using System.Collections;
using System.Numerics;

namespace Dipole;

/// <summary>The player character: running on the circle, dodging, health, hit protection, shooting, game over.</summary>
public sealed class PlayerController : Behaviour
{
    public static PlayerController? instance;

    /// <summary>Degrees per second of game time that a run turns the character at speed 1.</summary>
    public const float TurnRate = 20f;

    /// <summary>Seconds of game time between two regenerated health points.</summary>
    public const float HealthRegenInterval = 15f;

    /// <summary>Seconds of real time a dodge lasts.</summary>
    public const float DodgeTime = 1f;

    /// <summary>Share of a dodge, from its start, during which the player cannot be hurt.</summary>
    public const float DodgeInvincibleShare = 0.75f;

    /// <summary>Seconds after the last shot before the reticle returns to its resting colour.</summary>
    public const float ReticleRestDelay = 5f;

    // Scene data.
    public float speed = 1f;
    public int playerHealth = 3;

    /// <summary>The health a game starts with under the "more health" assist: the whole bar.</summary>
    public const int MoreHealthStart = 4;

    /// <summary>Dodges and shots made so far (the waiting tutorial sees a step done by them).</summary>
    public int dodgesMade, shotsFired;
    public Transform? from, to, to2;
    public Animator? animator;
    public Prefab? positiveCharge, negativeCharge;
    public GameObject? spawnPosition;
    public GameObject? reticleImage;

    // Run-time state.
    public bool leftPressed, rightPressed;
    public bool leftDodge, rightDodge;
    public bool timeToMove;
    public bool isDodging;
    public bool swipeIsDodging;
    public bool isInvincible;
    public bool hitInvincibility;
    public float invincibilityTimer;
    public float healthRegenTimer;
    public Vector3 startPosition, endPosition;
    public Quaternion startRotation, endRotation;
    public int score;
    public bool hasPushedData;
    public int positiveAmmo, negativeAmmo;
    public float reticleTimer;

    // The reticle's drawable, looked up again whenever the reticle object changes.
    private GameObject? reticleResolvedFor;
    private UiImage? reticleUi;
    private MeshRenderer? reticleMesh;

    private WarnOnce noAnimatorWarning, noMarkersWarning, noLevelManagerWarning, noTemplateWarning;

    public override void Awake()
    {
        instance = this;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        healthRegenTimer = HealthRegenInterval;
        invincibilityTimer = 1f;
        negativeAmmo = positiveAmmo = 3;
        // The "more health" assist: the game starts with the bar full (4) instead of 3 of its 4.
        if (StoredAssists.Read().MoreHealth) playerHealth = Math.Max(playerHealth, MoreHealthStart);
        isInvincible = false;
    }

    public override void Update()
    {
        bool permanent = IsPermanentlyInvincible();
        if (!timeToMove && !permanent) isInvincible = false;
        if (permanent) isInvincible = true;

        if (playerHealth <= 0)
        {
            GameOver();
        }
        else
        {
            HealthRegen();
            MovementCheck();
            if (hitInvincibility) InvincibilityTime();
            if (leftPressed && !isDodging) MoveLeft();
            else if (rightPressed && !isDodging) MoveRight();
        }

        reticleTimer += Time.DeltaTime;
        if (reticleTimer >= ReticleRestDelay) SetReticleColor(Palette.ReticleRest);
    }

    // ---- running and dodging --------------------------------------------------------------------

    public void MoveLeft() => Run(+1f, "MovingLeft", "Armature|RunLeft");

    public void MoveRight() => Run(-1f, "MovingRight", "Armature|RunRight");

    private void Run(float direction, string movingBool, string state)
    {
        isDodging = false;
        swipeIsDodging = false;
        var anim = Anim();
        if (anim != null)
        {
            anim.SetBool(movingBool, true);
            anim.Play(state);
        }
        Transform.RotateAround(Vector3.Zero, Vector3.UnitY, direction * TurnRate * speed * Time.DeltaTime);
    }

    public void Dodgeleft() => Dodge(to, "FlipLeft", "Armature|FlipLeft");

    public void DodgeRight() => Dodge(to2, "FlipRight", "Armature|FlipRight");

    private void Dodge(Transform? marker, string flipBool, string state)
    {
        if (isDodging) return;
        if (!from.IsAlive() || !marker.IsAlive())
        {
            noMarkersWarning.Warn("PlayerController: the dodge markers are not set; dodges are ignored.");
            return;
        }
        startPosition = Transform.Position;
        startRotation = from!.Rotation;
        isDodging = swipeIsDodging = true;
        dodgesMade++;
        var anim = Anim();
        if (anim != null)
        {
            anim.SetBool(flipBool, true);
            anim.Play(state);
        }
        endPosition = marker!.Position;
        endRotation = marker.Rotation;
        timeToMove = true;
        StartCoroutine(LerpMovement(startPosition, endPosition, DodgeTime));
    }

    /// <summary>
    /// Carries out a dodge: ends after <paramref name="time"/> seconds of real time (or when
    /// <see cref="timeToMove"/> is cleared), while the path is followed on game time, so a pause freezes the
    /// character where it is and the dodge still ends on time.
    /// </summary>
    public IEnumerator LerpMovement(Vector3 start, Vector3 end, float time)
    {
        float lastStep = Time.RealTimeSinceStartup;
        float timer = 0f;
        float moveStart = Time.GameTime;
        PlaySound(SoundId.GlideStart);
        while (true)
        {
            if (timer >= time || !timeToMove)
            {
                PlaySound(SoundId.GlideEnd);
                timeToMove = false;
                isDodging = false;
                yield break;
            }
            float t = time > 0f ? (Time.GameTime - moveStart) / time : 1f;
            // Permanent invincibility must hold here too: contacts are decided before the next frame's update
            // would set the flag again.
            isInvincible = timer <= DodgeInvincibleShare * time || IsPermanentlyInvincible();
            t = Math.Clamp(t, 0f, 1f);
            Transform.Position = MathUtil.Slerp(start, end, t);
            Transform.Rotation = Quaternion.Slerp(startRotation, endRotation, t);

            float now = Time.RealTimeSinceStartup;
            timer += now - lastStep;
            lastStep = now;
            yield return null;
        }
    }

    public void MovementCheck()
    {
        if (timeToMove) return;
        var anim = Anim();
        if (anim == null) return;
        anim.SetBool("MovingLeft", false);
        anim.SetBool("MovingRight", false);
        anim.SetBool("FlipLeft", false);
        anim.SetBool("FlipRight", false);
    }

    // ---- health -----------------------------------------------------------------------------

    public void HealthRegen()
    {
        if (playerHealth > 3) return;
        healthRegenTimer -= Time.DeltaTime;
        if (healthRegenTimer > 0f) return;
        playerHealth += 1;
        var slider = LevelManager.instance.IsAlive() ? LevelManager.instance!.healthSlider : null;
        if (slider != null) slider.Value -= 1f;
        healthRegenTimer = HealthRegenInterval;
    }

    public void InvincibilityTime()
    {
        invincibilityTimer -= Time.DeltaTime;
        if (invincibilityTimer > 0f) return;
        invincibilityTimer = 1f;
        hitInvincibility = false;
    }

    /// <summary>
    /// Called every frame while the player is dead (outside the tutorial): posts the game record once and enters
    /// the score into the high-score table, then starts the death sequence. The record names the molecule on screen;
    /// while there is none (the player died in the pause after a defeat) nothing happens and the next frame tries
    /// again. Once the summary of the game stands (where the menu used to replace the scene) the game is over and
    /// nothing more is done.
    /// </summary>
    public void GameOver()
    {
        if (Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) != 1) return;
        var lm = LevelManager.instance;
        if (lm.IsAlive() && lm!.SummaryShown && hasPushedData) return;
        Log.Info("Entered the GameOver method");

        if (!lm.IsAlive())
        {
            noLevelManagerWarning.Warn("PlayerController: there is no level manager; the game cannot end.");
            return;
        }

        if (!hasPushedData)
        {
            string? moleculeName = lm!.CurrentModelName();
            if (moleculeName == null) return; // the next molecule has not been created yet

            // A death at the moment of the victory is the same game: its record has gone already.
            lm.EndOfGame(GameEnding.Death, moleculeName);
            hasPushedData = true;
            lm.EnterScore(score);
        }

        if (!lm!.DeathSequenceRunning) lm.StartCoroutine(lm.DeathSequence());
    }

    // ---- shooting ---------------------------------------------------------------------------

    public void ShootLeft() => Shoot(SoundId.NegativeShot, "ShootLeft", Palette.NegativeCharge, "Armature|LeftShoot", negativeCharge);

    public void ShootRight() => Shoot(SoundId.PositiveShot, "ShootRight", Palette.PositiveCharge, "Armature|RightShoot", positiveCharge);

    private void Shoot(int sound, string shootBool, Color32 reticleColor, string state, Prefab? template)
    {
        if (playerHealth == 0) return;
        PlaySound(sound);
        var anim = Anim();
        anim?.SetBool(shootBool, true);
        reticleTimer = 0f;
        shotsFired++;
        SetReticleColor(reticleColor);
        anim?.Play(state);
        Prefs.SetInt(DefaultPrefKeys.PP_TUTORIAL_SHOOT, 1);
        if (template == null || !spawnPosition.IsAlive())
        {
            noTemplateWarning.Warn("PlayerController: a shot template or the spawn position is not set; no shot is fired.");
            return;
        }
        var at = spawnPosition!.Transform;
        Objects.Instantiate(template, at.Position, at.Rotation);
    }

    public void ShootAnimations(bool isPositive)
    {
        int ammo = isPositive ? positiveAmmo : negativeAmmo;
        string? state = ammo switch
        {
            1 => isPositive ? "PositiveClipThree" : "NegativeClipThree",
            2 => isPositive ? "PositiveClipTwo" : "NegativeClipTwo",
            3 => isPositive ? "PositiveClipOne" : "NegativeClipOne",
            _ => null,
        };
        PlayIndicator(isPositive, state);
    }

    public void ReloadAnimations(bool isPositive)
    {
        int ammo = isPositive ? positiveAmmo : negativeAmmo;
        string? state = ammo switch
        {
            0 => isPositive ? "PositiveClipReloadOne" : "NegativeClipReloadOne",
            1 => isPositive ? "PositiveClipReloadTwo" : "NegativeClipReloadTwo",
            2 => isPositive ? "PositiveClipReloadThree" : "NegativeClipReloadThree",
            _ => null,
        };
        PlayIndicator(isPositive, state);
    }

    private static void PlayIndicator(bool isPositive, string? state)
    {
        if (state == null || !LevelManager.instance.IsAlive()) return;
        var clip = isPositive ? LevelManager.instance!.positiveClip : LevelManager.instance!.negativeClip;
        if (clip.IsAlive()) clip!.Play(state);
    }

    private void SetReticleColor(Color32 color)
    {
        if (!ReferenceEquals(reticleImage, reticleResolvedFor))
        {
            reticleResolvedFor = reticleImage;
            reticleUi = reticleImage?.GetComponent<UiImage>();
            reticleMesh = reticleUi == null ? reticleImage?.GetComponent<MeshRenderer>() : null;
        }
        if (!reticleImage.IsAlive()) return;
        if (reticleUi != null) reticleUi.Color = color;
        else if (reticleMesh != null) reticleMesh.Color = color;
    }

    // ---- helpers ----------------------------------------------------------------------------

    private Animator? Anim()
    {
        if (animator.IsAlive()) return animator;
        noAnimatorWarning.Warn("PlayerController: no animator is set; the character's animations are skipped.");
        return null;
    }

    private static bool IsPermanentlyInvincible() => Audio.instance.IsAlive() && Audio.instance!.isPermanentlyInvincible;

    private static void PlaySound(int index)
    {
        if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(index, 1f);
    }
}
