using System.Collections;
using System.Numerics;

namespace Dipole;

/// <summary>
/// The molecule enemy (the design's name for it): markers by level, attack choice and timing, defeat, spin. Its
/// attacks are listed in <see cref="JellyAttackList"/>, one type each under <c>attacks/</c>.
/// </summary>
public sealed partial class Jelly : Behaviour
{
    /// <summary>
    /// The values double as indices into attackBodies and are cast from Rand.Range(0, 10), so they
    /// must stay a gapless 0 to 9 in step with AttackKinds.
    /// </summary>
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
    /// <summary>
    /// Written by AttackRun, not by Update: raised on its first step, lowered when the run ends or
    /// fails.
    /// </summary>
    public bool isExecutingAttack;
    public float timeSinceLastAttack;
    public float gameStartTimer;
    public GameObject[] visualColliders = Array.Empty<GameObject>();
    public GameObject[] target = Array.Empty<GameObject>();
    public float randomRotationY;
    public float randomRotationX;
    /// <summary>
    /// Seconds of idle time between attacks. Start sets it by level for ordinary molecules; a mega
    /// boss keeps the value it was given.
    /// </summary>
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

    // Yaws of the two twelve-shot volleys of the eight-circle: four fans of three, 90 degrees apart.
    private static readonly float[] SegmentYaws = { 0f, 22.5f, 45f, 90f, 112.5f, 135f, 180f, 202.5f, 225f, 270f, 292.5f, 315f };
    private static readonly float[] Segment2Yaws = { 45f, 67.5f, 90f, 135f, 157.5f, 180f, 225f, 247.5f, 270f, 315f, 337.5f, 360f };

    /// <summary>
    /// Reused for tag searches; it is empty between calls.
    /// </summary>
    private readonly List<GameObject> tagScratch = new(8);
    /// <summary>
    /// The last run handed out. It is reused once its HandedOut is false; otherwise a new one takes
    /// its place.
    /// </summary>
    private AttackRun? spareRun;
    private Coroutine? attackRoutine;
    /// <summary>
    /// Lets Die run once, so later frames at zero health cannot credit the defeat again.
    /// </summary>
    private bool dead;
    private WarnOnce missingTemplateWarning;

    /// <summary>The attack kind this molecule started last, if any (for displays and diagnostics).</summary>
    public JellyAttacks? LastAttack { get; private set; }

    public override void Start()
    {
        AttackPace.FromSettings();
        visualColliders = FindAllWithTag(ObjectTags.ColliderVisual);
        target = FindAllWithTag(ObjectTags.MoleculeTarget);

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

        int level = CurrentLevel();
        randomJellyAttack1 = JellyAttackList.Draw(level);
        rand = (int)randomJellyAttack1;
        // Two different kinds when the level has two; with one, both are that one (a redraw would never end).
        if (JellyAttackList.CountAt(level) < 2) randomJellyAttack2 = randomJellyAttack1;
        else
        {
            do randomJellyAttack2 = JellyAttackList.Draw(level);
            while (randomJellyAttack2 == randomJellyAttack1);
        }
        rand2 = (int)randomJellyAttack2;
    }

    public override void Update()
    {
        gameStartTimer = Time.TimeSinceSceneLoad;
        if (gameStartTimer < StartUpPause) return;

        if (!isExecutingAttack) timeSinceLastAttack += Time.DeltaTime * AttackPace.Factor;

        if (jellyHealth <= 0 && !dead && Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) == 1) Die();

        if (timeSinceLastAttack >= attackDelay && !isExecutingAttack)
        {
            JellyAttacks kind;
            if (isMegaBoss)
            {
                kind = JellyAttackList.Draw(CurrentLevel());
                rand = (int)kind;
            }
            else
            {
                int tutorial = Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE);
                rand = Rand.Range(0, 2);
                if (tutorial != 0) kind = rand == 0 ? randomJellyAttack1 : randomJellyAttack2;
                else kind = rand == 0 ? JellyAttacks.telegraphedShot : JellyAttacks.randomSpray;
            }
            LastAttack = kind;
            attackRoutine = StartCoroutine(DetermineAttacks(kind), attackRoutine);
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
            manager!.lastBrokenTitle = Name;
            AlbumStore.Add(Name); // the molecule now has its page in the album
            manager.UpdateScore(isMegaBoss);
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
            var shot = Spawn(projectile, Muzzle(), MathUtil.Euler(-16f, randomRotationY, 0f));
            if (i == 0 && hasManager) manager!.deathAimedShot = shot;
        }

        if (hasManager) manager!.StartCoroutine(manager.JellyDeath());
        var bar = MoleculeHealthBar.instance;
        if (bar.IsAlive()) bar!.jelly = null;
        Objects.Destroy(GameObject);
    }

    /// <summary>
    /// The timed routine of one attack; its first step marks the molecule as attacking, and the mark is lifted
    /// when the attack's own routine (one per kind, listed in <see cref="JellyAttackList"/>) ends. A routine that has run to its
    /// end is handed out again by the next call, so attacking allocates nothing in steady play.
    /// </summary>
    public IEnumerator DetermineAttacks(JellyAttacks jellyAttack)
    {
        if (spareRun == null || spareRun.HandedOut) spareRun = new AttackRun(this);
        return spareRun.For(jellyAttack);
    }

    /// <summary>Twelve shots in four fans of three, the fans 90 degrees apart.</summary>
    public void ShootSegment() => ShootVolley(SegmentYaws);

    /// <summary>The volley of <see cref="ShootSegment"/> turned by 45 degrees.</summary>
    public void ShootSegment2() => ShootVolley(Segment2Yaws);

    private void ShootVolley(float[] yaws)
    {
        for (int i = 0; i < yaws.Length; i++) Spawn(projectile, Muzzle(), MathUtil.Euler(0f, yaws[i], 0f));
    }

    /// <summary>Where the molecule's shots leave it: above its centre, at <see cref="MuzzleHeight"/>.</summary>
    internal Vector3 Muzzle()
    {
        var p = Transform.Position;
        return new Vector3(p.X, MuzzleHeight, p.Z);
    }

    /// <summary>A copy of <paramref name="template"/>; a missing template is one warning and nothing made.</summary>
    internal GameObject? Spawn(Prefab? template, Vector3 position, Quaternion rotation)
    {
        if (template == null)
        {
            if (!missingTemplateWarning.HasWarned)
                missingTemplateWarning.Warn($"The molecule '{Name}' lacks a shot or hazard template; that part of its attack is skipped.");
            return null;
        }
        return Objects.Instantiate(template, position, rotation);
    }

    internal static GameObject? FindPlayer() => GameObject.FindWithTag(ObjectTags.Player);

    private static int CurrentLevel()
    {
        var manager = LevelManager.instance;
        return manager.IsAlive() ? manager!.level : 1;
    }

    /// <summary>An attack's cue sound, at the attacks' volume.</summary>
    internal static void Sound(int index)
    {
        var audio = Audio.instance;
        if (audio.IsAlive()) audio!.PlayOneShotSound(index, 0.75f);
    }

    private GameObject[] FindAllWithTag(string tag)
    {
        tagScratch.Clear();
        GameObject.FindGameObjectsWithTag(tag, tagScratch);
        // Copied out, since the scratch list is refilled by the next search; the second Clear
        // keeps it from holding scene objects.
        var found = tagScratch.Count == 0 ? Array.Empty<GameObject>() : tagScratch.ToArray();
        tagScratch.Clear();
        return found;
    }

    private static void SetAllActive(GameObject[] objects, bool active)
    {
        // Entries destroyed since the search are skipped.
        for (int i = 0; i < objects.Length; i++)
            if (objects[i].IsAlive()) objects[i].SetActive(active);
    }
}
