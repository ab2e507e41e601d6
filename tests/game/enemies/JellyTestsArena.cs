using System.Numerics;

namespace Dipole.Tests.Game.Enemies;

/// <summary>One object a molecule created from a template, with the frame it was created in.</summary>
internal readonly record struct Made(string Template, GameObject Obj, int Frame)
{
    public JellyProjectile Shot => Obj.GetComponent<JellyProjectile>()!;

    public Quaternion Rotation => Obj.Transform.LocalRotation;
}

/// <summary>What the arena scene holds besides the molecule.</summary>
internal sealed class ArenaOptions
{
    /// <summary>Level of the level manager, or null for a scene without one.</summary>
    public int? Level { get; init; } = 1;

    /// <summary>Yaw of the object tagged "Player", or null for a scene without a player.</summary>
    public float? PlayerYaw { get; init; } = 30f;

    public bool WithController { get; init; } = true;

    public bool WithHealthBar { get; init; } = true;

    public bool WithLine { get; init; } = true;

    public bool WithTemplates { get; init; } = true;

    public bool WithVisual { get; init; } = true;

    /// <summary>False leaves the molecule's frame steps off, so a test drives single attacks by hand.</summary>
    public bool JellyEnabled { get; init; } = true;

    public bool MegaBoss { get; init; }

    public int Health { get; init; } = 4;

    /// <summary>Stored "TutorialComplete", or null to leave the key unwritten.</summary>
    public int? TutorialComplete { get; init; } = 1;

    public int Seed { get; init; } = 1;
}

/// <summary>
/// A game rig with a small scene: a molecule at (1, 4, 2) with marker children and a line renderer, a player on the circle,
/// a level manager, a health bar. The shot and hazard templates build inactive copies that only carry the
/// component the molecule writes to, and record every copy with its frame, so nothing else moves or removes them.
/// </summary>
internal sealed class JellyArena : GameRig
{
    public const string SceneName = "JellyArena";
    public const int ShotSpeed = 7;
    public const float ShotLifetime = 9f;
    public const float WallSpeed = 0.75f;
    public const float RingSpeed = 9f;
    public static readonly Vector3 MoleculePosition = new(1f, 4f, 2f);
    public static readonly Vector3 Muzzle = new(1f, 4.3f, 2f);

    private readonly ArenaOptions options;

    public JellyArena(ArenaOptions? options = null)
        : base(seed: (options ??= new ArenaOptions()).Seed, tutorialComplete: options.TutorialComplete)
    {
        this.options = options;
        Shot = Template<JellyProjectile>("Shot");
        Homing = Template<JellyProjectile>("Homing");
        Lobbed = Template<JellyProjectile>("Lobbed");
        Ring = Template<Shockwave>("Ring");
        Wall = Template<LazerWall>("Wall");

        Scenes.Register(SceneName, Build);
        Load(SceneName);
        SetInstances();
    }

    /// <summary>Loads the scene again: a fresh molecule in a scene that is 0 s old.</summary>
    public void Reload()
    {
        Made.Clear();
        VisualColliders.Clear();
        Targets.Clear();
        Load(SceneName);
        SetInstances();
    }

    private void SetInstances()
    {
        if (Manager != null) LevelManager.instance = Manager;
        if (Controller != null) PlayerController.instance = Controller;
        if (HealthBar != null)
        {
            MoleculeHealthBar.instance = HealthBar;
            HealthBar.jelly = Jelly;
        }
    }

    public List<Made> Made { get; } = new();

    public Prefab Shot { get; }

    public Prefab Homing { get; }

    public Prefab Lobbed { get; }

    public Prefab Ring { get; }

    public Prefab Wall { get; }

    public Jelly Jelly { get; private set; } = null!;

    public GameObject Visual { get; private set; } = null!;

    public GameObject? Player { get; private set; }

    public LevelManager? Manager { get; private set; }

    public PlayerController? Controller { get; private set; }

    public MoleculeHealthBar? HealthBar { get; private set; }

    public LineRenderer? Line { get; private set; }

    public List<GameObject> VisualColliders { get; } = new();

    public List<GameObject> Targets { get; } = new();

    /// <summary>True when the molecule's own behaviour reported a failure to the engine.</summary>
    public bool JellyFailed => Logs.Contains("/Jelly failed");

    public IEnumerable<Made> Of(string template) => Made.Where(m => m.Template == template);

    /// <summary>Turns the player about the centre so that it faces the centre with this yaw.</summary>
    public void SetPlayerYaw(float yaw)
    {
        var t = Player!.Transform;
        t.Rotation = MathUtil.Euler(0f, yaw, 0f);
        t.Position = -8f * t.Forward + new Vector3(0f, 1f, 0f);
    }

    private void Build()
    {
        if (options.Level is int level)
        {
            Manager = new GameObject("Level Manager").AddComponent<LevelManager>();
            Manager.Enabled = false; // only its fields and routines take part
            Manager.level = level;
        }

        if (options.PlayerYaw is float yaw)
        {
            Player = new GameObject("Player") { Tag = "Player" };
            SetPlayerYaw(yaw);
            if (options.WithController)
            {
                Controller = Player.AddComponent<PlayerController>();
                Controller.Enabled = false;
            }
        }

        if (options.WithHealthBar)
        {
            HealthBar = new GameObject("Molecule Health Bar").AddComponent<MoleculeHealthBar>();
            HealthBar.Enabled = false;
        }

        var root = new GameObject("Molecule(Clone)") { Tag = "Molecule" };
        root.Transform.Position = MoleculePosition;
        Visual = new GameObject("Water");
        Visual.Transform.SetParent(root.Transform, false);
        Visual.Transform.LocalRotation = MathUtil.Euler(0f, 30f, 0f);
        for (int i = 0; i < 2; i++)
        {
            var c = new GameObject("Visual collider " + i) { Tag = "Collider Visual" };
            c.Transform.SetParent(Visual.Transform, false);
            VisualColliders.Add(c);
            var t = new GameObject("Target " + i) { Tag = "Molecule Target" };
            t.Transform.SetParent(Visual.Transform, false);
            Targets.Add(t);
        }
        if (options.WithLine) Line = root.AddComponent<LineRenderer>();

        Jelly = root.AddComponent<Jelly>();
        Jelly.jellyHealth = options.Health;
        Jelly.speed = 90;
        if (options.WithVisual) Jelly.molecule = Visual;
        if (options.MegaBoss)
        {
            Jelly.isMegaBoss = true;
            Jelly.attackDelay = 0.3f;
        }
        if (options.WithTemplates)
        {
            Jelly.projectile = Shot;
            Jelly.homingProjectile = Homing;
            Jelly.dingodileProjectile = Lobbed;
            Jelly.shockwaveAttack = Ring;
            Jelly.lazerWall = Wall;
        }
        Jelly.Enabled = options.JellyEnabled;
    }

    private Prefab Template<T>(string name) where T : Behaviour, new() => new(name, () =>
    {
        var g = new GameObject(name);
        var c = g.AddComponent<T>();
        switch (c)
        {
            case JellyProjectile p:
                p.speed = ShotSpeed;
                p.destroyTime = ShotLifetime;
                break;
            case LazerWall w:
                w.speed = WallSpeed;
                break;
            case Shockwave s:
                s.speed = RingSpeed;
                break;
        }
        g.SetActive(false);
        Made.Add(new Made(name, g, Time.FrameCount));
        return g;
    });
}

internal static class Angles
{
    /// <summary>True when two rotations are the same to within a small fraction of a degree.</summary>
    public static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.999999f;

    public static void AssertEuler(Quaternion actual, float pitch, float yaw, float roll = 0f)
        => Assert.True(Same(actual, MathUtil.Euler(pitch, yaw, roll)),
            $"Expected Euler ({pitch}, {yaw}, {roll}), got {MathUtil.ToEuler(actual)}.");

    /// <summary>The whole-degree yaw of a level rotation (pitch 0, roll 0); fails for anything else.</summary>
    public static int LevelWholeYaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        int yaw = (int)MathF.Round(MathUtil.Wrap360(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg)) % 360;
        AssertEuler(q, 0f, yaw);
        return yaw;
    }
}
