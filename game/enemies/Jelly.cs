using System.Collections;
using System.Numerics;

namespace Dipole;

/// <summary>The molecule enemy: markers by level, attack choice and timing, defeat, spin.</summary>
public sealed partial class Jelly : Behaviour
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

    private readonly List<GameObject> tagScratch = new(8);
    private AttackRun? spareRun;
    private Coroutine? attackRoutine;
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

        if (!isExecutingAttack) timeSinceLastAttack += Time.DeltaTime * AttackPace.Factor;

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
        if (bar.IsAlive()) bar!.jelly = null;
        Objects.Destroy(GameObject);
    }

    /// <summary>
    /// The timed routine of one attack; its first step marks the molecule as attacking, and the mark is lifted
    /// when the attack's own routine (one per kind, in <c>Jelly.Attacks.cs</c>) ends. A routine that has run to its
    /// end is handed out again by the next call, so attacking allocates nothing in steady play.
    /// </summary>
    public IEnumerator DetermineAttacks(JellyAttacks jellyAttack)
    {
        if (spareRun == null || spareRun.HandedOut) spareRun = new AttackRun(this);
        return spareRun.For(jellyAttack);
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
            if (!missingTemplateWarning.HasWarned)
                missingTemplateWarning.Warn($"The molecule '{Name}' lacks a shot or hazard template; that part of its attack is skipped.");
            return null;
        }
        return Objects.Instantiate(template, position, rotation);
    }
    private static GameObject? FindPlayer() => GameObject.FindWithTag(ObjectTags.Player);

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
