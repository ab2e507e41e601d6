using System.Collections;
using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>The molecule enemy: markers by level, attack choice and timing, defeat, spin.</summary>
public sealed class Jelly : Behaviour
{
    public enum JellyAttacks
    {
        lazerWall = 0,
        groundShockwave = 1,
        higherShockwave = 2,
        eightCircle = 3,
        sprinklerSnakebullets = 4,
        dingodileAttack = 5,
        homingBullet = 6,
        telegraphedShot = 7,
        randomSpray = 8,
        bulletSnakeUD = 9,
    }

    public int jellyHealth;
    public int speed;
    public int rand;
    public int rand2;
    public int deathProjectilesAmount = 10;
    public bool isMegaBoss;
    public bool isExecutingAttack;
    public float timeSinceLastAttack;
    public float gameStartTimer;
    public GameObject[] visualColliders = Array.Empty<GameObject>();
    public GameObject[] target = Array.Empty<GameObject>();
    public float randomRotationY;
    public float randomRotationX;
    public float attackDelay;
    public Prefab? projectile;
    public GameObject? molecule;
    public Prefab? homingProjectile;
    public Prefab? dingodileProjectile;
    public Prefab? shockwaveAttack;
    public Prefab? lazerWall;
    public JellyAttacks randomJellyAttack1;
    public JellyAttacks randomJellyAttack2;
    public LineRenderer? lineRenderer;

    /// <summary>Seconds the scene must have run before a molecule counts, attacks or dies.</summary>
    public const float StartUpPause = 3f;

    /// <summary>Height above the ground at which enemy shots leave the molecule.</summary>
    public const float MuzzleHeight = 4.3f;

    private const string PlayerTag = "Player";

    // Yaws of the two twelve-shot volleys of the eight-circle: four fans of three, 90 degrees apart.
    private static readonly float[] SegmentYaws = { 0f, 22.5f, 45f, 90f, 112.5f, 135f, 180f, 202.5f, 225f, 270f, 292.5f, 315f };
    private static readonly float[] Segment2Yaws = { 45f, 67.5f, 90f, 135f, 157.5f, 180f, 225f, 247.5f, 270f, 315f, 337.5f, 360f };
    private static readonly float[] SprinklerYaws = { 0f, 90f, 180f, 270f };

    // Steps inside an attack are paced in real time, so slow motion and pause do not stretch them.
    private static readonly WaitForSecondsRealtime Wait01 = new(0.1f);
    private static readonly WaitForSecondsRealtime Wait02 = new(0.2f);
    private static readonly WaitForSecondsRealtime Wait04 = new(0.4f);
    private static readonly WaitForSecondsRealtime Wait05 = new(0.5f);
    private static readonly WaitForSecondsRealtime Wait15 = new(1.5f);
    private static readonly WaitForSecondsRealtime Wait4 = new(4f);
    private static readonly WaitForSecondsRealtime Wait5 = new(5f);
    private static readonly WaitForSecondsRealtime Wait8 = new(8f);

    private readonly List<GameObject> tagScratch = new(8);
    private bool dead;
    private bool warnedMissingTemplate;

    /// <summary>The attack kind this molecule started last, if any (for displays and diagnostics).</summary>
    public JellyAttacks? LastAttack { get; private set; }

    public override void Start()
    {
        visualColliders = FindAllWithTag("Collider Visual");
        target = FindAllWithTag("Molecule Target");

        if (CurrentLevel() <= 1)
        {
            SetAllActive(target, false);
            if (!isMegaBoss) attackDelay = 4f;
        }
        else
        {
            SetAllActive(visualColliders, false);
            if (!isMegaBoss) attackDelay = 2f;
        }

        rand = Rand.Range(0, 10);
        randomJellyAttack1 = (JellyAttacks)rand;
        do rand2 = Rand.Range(0, 10);
        while (rand2 == rand);
        randomJellyAttack2 = (JellyAttacks)rand2;
    }

    public override void Update()
    {
        gameStartTimer = Time.TimeSinceSceneLoad;
        if (gameStartTimer < StartUpPause) return;

        if (!isExecutingAttack) timeSinceLastAttack += Time.DeltaTime;

        if (jellyHealth <= 0 && !dead && Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) == 1) Die();

        if (timeSinceLastAttack >= attackDelay && !isExecutingAttack)
        {
            JellyAttacks kind;
            if (isMegaBoss)
            {
                rand = Rand.Range(0, 10);
                kind = (JellyAttacks)rand;
            }
            else
            {
                int tutorial = Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE);
                rand = Rand.Range(0, 2);
                if (tutorial != 0) kind = rand == 0 ? randomJellyAttack1 : randomJellyAttack2;
                else kind = rand == 0 ? JellyAttacks.telegraphedShot : JellyAttacks.randomSpray;
            }
            LastAttack = kind;
            StartCoroutine(DetermineAttacks(kind));
            timeSinceLastAttack = 0f;
        }
    }

    public override void LateUpdate()
    {
        if (!molecule.IsAlive()) return;
        molecule!.Transform.Rotate(new Vector3(speed * Time.DeltaTime, 0f, 0f));
    }

    /// <summary>Credits the defeat, fires the death burst, hands over to the level manager and removes the molecule.</summary>
    private void Die()
    {
        dead = true;
        var manager = LevelManager.instance;
        bool hasManager = manager.IsAlive();
        if (hasManager)
        {
            manager!.UpdateScore(isMegaBoss);
            manager.moleculesDefeated++;
            if (isMegaBoss)
            {
                manager.finalMoleculeName = molecule != null ? molecule.Name : Name;
                manager.level++;
                manager.enemiesCleared = 0;
                manager.randomSet = false;
                manager.previousMolecules.Clear();
            }
        }

        var player = PlayerController.instance;
        for (int i = 0; i < deathProjectilesAmount; i++)
        {
            randomRotationY = Rand.Range(0, 360);
            if (i == 0 && player.IsAlive()) randomRotationY = player!.Transform.EulerAngles.Y;
            Spawn(projectile, Muzzle(), MathUtil.Euler(-16f, randomRotationY, 0f));
        }

        if (hasManager) manager!.StartCoroutine(manager.JellyDeath());
        var bar = MoleculeHealthBar.instance;
        if (bar != null) bar.jelly = null;
        Objects.Destroy(GameObject);
    }

    /// <summary>The timed routine of one attack; its first step marks the molecule as attacking.</summary>
    public IEnumerator DetermineAttacks(JellyAttacks jellyAttack)
    {
        isExecutingAttack = true;
        try
        {
            int level = CurrentLevel();
            switch (jellyAttack)
            {
                case JellyAttacks.lazerWall:
                {
                    var player = FindPlayer();
                    if (player != null)
                    {
                        float p = player.Transform.EulerAngles.Y;
                        var pos = Transform.Position;
                        pos.Y = 0.5f;
                        var first = Spawn(lazerWall, pos, MathUtil.Euler(0f, p + 225f, 0f));
                        var second = Spawn(lazerWall, pos, MathUtil.Euler(0f, p - 45f, 0f));
                        if (level != 1)
                        {
                            SetWallSpeed(first, 1.5f);
                            SetWallSpeed(second, 1.5f);
                        }
                    }
                    yield return Wait5;
                    break;
                }

                case JellyAttacks.groundShockwave:
                case JellyAttacks.higherShockwave:
                {
                    bool higher = jellyAttack == JellyAttacks.higherShockwave;
                    var ring = Spawn(shockwaveAttack, new Vector3(0f, higher ? 3f : 0.5f, 0f), MathUtil.Euler(90f, 0f, 0f));
                    var wave = ring?.GetComponent<Shockwave>();
                    if (wave != null)
                    {
                        wave.isHigherShockwave = higher;
                        if (level == 1) wave.speed = 16f;
                    }
                    yield return Wait5;
                    break;
                }

                case JellyAttacks.eightCircle:
                {
                    int order = Rand.Range(0, 2);
                    int sprayTimer2 = level == 1 ? 5 : 10;
                    for (int i = 0; i < sprayTimer2; i++)
                    {
                        Sound(SoundId.Volley);
                        if (order == 0) ShootSegment();
                        else ShootSegment2();
                        yield return Wait04;
                    }
                    yield return Wait15;
                    for (int i = 0; i < sprayTimer2; i++)
                    {
                        Sound(SoundId.Volley);
                        if (order == 0) ShootSegment2();
                        else ShootSegment();
                        yield return Wait04;
                    }
                    break;
                }

                case JellyAttacks.sprinklerSnakebullets:
                {
                    Sound(SoundId.Volley);
                    int sprinklerTimer = 10;
                    for (int i = 0; i < sprinklerTimer; i++)
                    {
                        for (int k = 0; k < SprinklerYaws.Length; k++)
                        {
                            var shot = Spawn(projectile, Muzzle(), MathUtil.Euler(-10f, SprinklerYaws[k], 0f))?.GetComponent<JellyProjectile>();
                            if (shot != null)
                            {
                                shot.speed = 10;
                                shot.destroyTime = 3f;
                            }
                        }
                        yield return Wait02;
                    }
                    yield return Wait4;
                    break;
                }

                case JellyAttacks.dingodileAttack:
                {
                    int dingodileTimer = level == 1 ? 8 : 14;
                    Sound(SoundId.AttackWarning);
                    for (int i = 0; i < dingodileTimer; i++)
                    {
                        randomRotationX = -Rand.Range(75, 106); // -105 ... -75
                        randomRotationY = Rand.Range(0, 360);
                        var shot = Spawn(dingodileProjectile, Muzzle(), MathUtil.Euler(randomRotationX, randomRotationY, 0f))?.GetComponent<JellyProjectile>();
                        if (shot != null)
                        {
                            shot.isDingodile = true;
                            shot.destroyTime = 12f;
                        }
                        yield return Wait04;
                    }
                    yield return Wait8;
                    break;
                }

                case JellyAttacks.homingBullet:
                {
                    randomRotationY = Rand.Range(0, 360);
                    var shot = Spawn(homingProjectile, Muzzle(), MathUtil.Euler(0f, randomRotationY, 0f))?.GetComponent<JellyProjectile>();
                    Sound(SoundId.HomingShot);
                    if (shot != null)
                    {
                        shot.isHoming = true;
                        shot.destroyTime = level == 1 ? 4f : 6f;
                    }
                    yield return Wait05;
                    break;
                }

                case JellyAttacks.telegraphedShot:
                {
                    lineRenderer = GetComponentInChildren<LineRenderer>() ?? lineRenderer;
                    var player = FindPlayer();
                    float pastPlayerPosition = 0f;
                    if (player != null)
                    {
                        pastPlayerPosition = player.Transform.EulerAngles.Y + 180f;
                        if (lineRenderer != null)
                        {
                            if (lineRenderer.PositionCount < 2) lineRenderer.PositionCount = 2;
                            lineRenderer.SetPosition(0, Transform.Position);
                            lineRenderer.SetPosition(1, player.Transform.Position);
                        }
                    }
                    Sound(SoundId.AimLine);
                    yield return Wait05;
                    if (player != null)
                    {
                        if (lineRenderer != null) lineRenderer.SetPosition(1, Transform.Position);
                        var shot = Spawn(projectile, Muzzle(), MathUtil.Euler(0f, pastPlayerPosition, 0f))?.GetComponent<JellyProjectile>();
                        if (shot != null) shot.speed = 12;
                    }
                    yield return Wait05;
                    break;
                }

                case JellyAttacks.randomSpray:
                {
                    int sprayTimer = 10;
                    for (int i = 0; i < sprayTimer; i++)
                    {
                        randomRotationY = Rand.Range(0, 360);
                        Spawn(projectile, Muzzle(), MathUtil.Euler(0f, randomRotationY, 0f));
                        Sound(SoundId.SprayShot);
                        yield return Wait02;
                    }
                    break;
                }

                case JellyAttacks.bulletSnakeUD:
                {
                    int sineTimer = 8;
                    for (int cycle = 0; cycle < 4; cycle++)
                    {
                        // Each cycle aims afresh at the player's bearing from the centre.
                        var player = FindPlayer();
                        float snakeRotation = player != null ? player.Transform.EulerAngles.Y + 180f : 0f;
                        float snakeRotation2 = snakeRotation + 30f;
                        Sound(SoundId.SnakeCycle);
                        for (int i = 0; i < sineTimer; i++)
                        {
                            if (player != null) SnakePair(snakeRotation, snakeRotation2, 21 - 2 * i);
                            yield return Wait01;
                        }
                        for (int i = 0; i < sineTimer; i++)
                        {
                            if (player != null) SnakePair(snakeRotation, snakeRotation2, 2 * i);
                            yield return Wait01;
                        }
                    }
                    yield return Wait05;
                    break;
                }

                default:
                    // Not an attack kind: end at once and leave the molecule free for its next attack.
                    break;
            }
        }
        finally
        {
            isExecutingAttack = false;
        }
    }

    /// <summary>Twelve shots in four fans of three, the fans 90 degrees apart.</summary>
    public void ShootSegment() => ShootVolley(SegmentYaws);

    /// <summary>The volley of <see cref="ShootSegment"/> turned by 45 degrees.</summary>
    public void ShootSegment2() => ShootVolley(Segment2Yaws);

    private void ShootVolley(float[] yaws)
    {
        for (int i = 0; i < yaws.Length; i++) Spawn(projectile, Muzzle(), MathUtil.Euler(0f, yaws[i], 0f));
    }

    private void SnakePair(float yaw1, float yaw2, float pitch)
    {
        SnakeShot(yaw1, pitch);
        SnakeShot(yaw2, pitch);
    }

    private void SnakeShot(float yaw, float pitch)
    {
        var obj = Spawn(projectile, Muzzle(), MathUtil.Euler(0f, yaw, 0f));
        if (obj == null) return;
        var shot = obj.GetComponent<JellyProjectile>();
        if (shot != null) shot.isSine = true;
        var t = obj.Transform;
        t.LocalRotation = MathUtil.Euler(pitch, t.LocalEulerAngles.Y, 0f);
    }

    private Vector3 Muzzle()
    {
        var p = Transform.Position;
        return new Vector3(p.X, MuzzleHeight, p.Z);
    }

    private GameObject? Spawn(Prefab? template, Vector3 position, Quaternion rotation)
    {
        if (template == null)
        {
            if (!warnedMissingTemplate)
            {
                warnedMissingTemplate = true;
                Log.Warning($"The molecule '{Name}' lacks a shot or hazard template; that part of its attack is skipped.");
            }
            return null;
        }
        return Objects.Instantiate(template, position, rotation);
    }

    private static void SetWallSpeed(GameObject? wall, float value)
    {
        var w = wall?.GetComponent<LazerWall>();
        if (w != null) w.speed = value;
    }

    private static GameObject? FindPlayer() => GameObject.FindWithTag(PlayerTag);

    private static int CurrentLevel()
    {
        var manager = LevelManager.instance;
        return manager.IsAlive() ? manager!.level : 1;
    }

    private static void Sound(int index)
    {
        var audio = Audio.instance;
        if (audio.IsAlive()) audio!.PlayOneShotSound(index, 0.75f);
    }

    private GameObject[] FindAllWithTag(string tag)
    {
        tagScratch.Clear();
        GameObject.FindGameObjectsWithTag(tag, tagScratch);
        var found = tagScratch.Count == 0 ? Array.Empty<GameObject>() : tagScratch.ToArray();
        tagScratch.Clear();
        return found;
    }

    private static void SetAllActive(GameObject[] objects, bool active)
    {
        for (int i = 0; i < objects.Length; i++)
            if (objects[i].IsAlive()) objects[i].SetActive(active);
    }
}
