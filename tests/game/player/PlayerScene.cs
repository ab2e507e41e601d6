using System.Numerics;

namespace Dipole.Tests.Game.Player;

/// <summary>
/// A game rig with the smallest scene the player needs: the character on the circle of radius 8 facing the centre, its dodge
/// markers 35° along the circle to each side, an animator with the character's states, a level manager holding the
/// health slider, a shot spawn point and a reticle. Other single-instance behaviours are added on request, disabled so
/// that only the player's code runs, with their instance fields set directly.
/// </summary>
internal sealed class PlayerScene : GameRig
{
    public const float Radius = 8f;
    public const float DodgeAngle = 35f;

    public static readonly string[] CharacterStates =
    {
        "Idle", "Armature|RunLeft", "Armature|RunRight", "Armature|FlipLeft", "Armature|FlipRight",
        "Armature|LeftShoot", "Armature|RightShoot",
    };

    public PlayerScene(bool uiReticle = true)
    {
        var controller = new AnimatorController { DefaultState = "Idle" };
        foreach (string s in CharacterStates) controller.AddState(s, 1f, loop: true);

        Body = new GameObject("Player") { Tag = "Player" };
        Body.Transform.Position = new Vector3(0, 0, -Radius);
        Animator = Body.AddComponent<Animator>();
        Animator.Controller = controller;

        From = Marker("From", 0f);
        To = Marker("To", DodgeAngle);
        To2 = Marker("To2", -DodgeAngle);

        var spawn = new GameObject("ShotSpawn");
        spawn.Transform.Position = new Vector3(0, 1, -7);
        Spawn = spawn;

        Reticle = new GameObject("Reticle");
        if (uiReticle) ReticleImage = Reticle.AddComponent<UiImage>();
        else ReticleMesh = Reticle.AddComponent<MeshRenderer>();

        var lmObject = new GameObject("LevelManager");
        HealthSlider = new GameObject("HealthSlider").AddComponent<Slider>();
        HealthSlider.MaxValue = 4;
        Level = lmObject.AddComponent<LevelManager>();
        Level.Enabled = false; // only a holder of fields here
        Level.healthSlider = HealthSlider;
        LevelManager.instance = Level;

        Player = Body.AddComponent<PlayerController>();
        Player.animator = Animator;
        Player.from = From;
        Player.to = To;
        Player.to2 = To2;
        Player.spawnPosition = Spawn;
        Player.reticleImage = Reticle;
        Player.negativeCharge = ShotTemplate("NegativeCharge", positive: false);
        Player.positiveCharge = ShotTemplate("PositiveCharge", positive: true);
    }

    public GameObject Body { get; }

    public PlayerController Player { get; }

    public Animator Animator { get; }

    public Transform From { get; }

    public Transform To { get; }

    public Transform To2 { get; }

    public GameObject Spawn { get; }

    public GameObject Reticle { get; }

    public UiImage? ReticleImage { get; }

    public MeshRenderer? ReticleMesh { get; }

    public LevelManager Level { get; }

    public Slider HealthSlider { get; }

    public Audio? Audio { get; private set; }

    /// <summary>Shot speed on both templates, world units per second.</summary>
    public int ShotSpeed { get; set; } = 10;

    /// <summary>The point on the circle at this bearing from the start (positive: to the player's left).</summary>
    public static Vector3 OnCircle(float degrees) => Vector3.Transform(new Vector3(0, 0, -Radius), Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad));

    private static Transform Marker(string name, float degrees)
    {
        var m = new GameObject(name);
        m.Transform.Position = OnCircle(degrees);
        m.Transform.Rotation = MathUtil.Euler(0, degrees, 0);
        return m.Transform;
    }

    private Prefab ShotTemplate(string name, bool positive) => new(name, () =>
    {
        var shot = new GameObject(name) { Tag = "Projectile" };
        shot.AddComponent<SphereCollider>().Radius = 0.2f;
        shot.AddComponent<Rigidbody>();
        var p = shot.AddComponent<PlayerProjectile>();
        p.positiveCharge = positive;
        p.speed = ShotSpeed;
        return shot;
    });

    /// <summary>
    /// A music player whose effect list holds long clips only at <paramref name="audible"/>, so the number of voices
    /// playing tells which of those sounds were played.
    /// </summary>
    public Audio AddAudio(params int[] audible)
    {
        var audio = SilentAudio(AudioMixer.SampleRate * 30, 100);
        for (int i = 0; i < audio.effectSounds.Count; i++)
            if (Array.IndexOf(audible, i) < 0) audio.effectSounds[i] = null;
        Audio = audio;
        return audio;
    }

    public int Voices => Engine.Mixer.ActiveVoices;

    /// <summary>
    /// A molecule: a root tagged "Molecule" carrying a (disabled) <see cref="Jelly"/>, its model child and, under the
    /// model, one target collider with the given tag at <paramref name="targetOffset"/> from the root.
    /// </summary>
    public Molecule AddMolecule(string targetTag, Vector3 position, Vector3 targetOffset, string modelName = "Water_S", int health = 4)
    {
        var root = new GameObject("Molecule(Clone)") { Tag = "Molecule" };
        root.Transform.Position = position;
        var jelly = root.AddComponent<Jelly>();
        jelly.Enabled = false;
        jelly.jellyHealth = health;
        var model = new GameObject(modelName);
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        jelly.molecule = model;
        if (MoleculeHealthBar.instance.IsAlive()) MoleculeHealthBar.instance!.jelly = jelly;
        var target = new GameObject("Atom") { Tag = targetTag };
        target.Transform.SetParent(model.Transform, worldPositionStays: false);
        target.Transform.LocalPosition = targetOffset;
        target.AddComponent<SphereCollider>().Radius = 0.5f;
        return new Molecule(root, jelly, model, target);
    }

    /// <summary>
    /// The molecule health slider and the target glow, as the hit feedback would provide them; the slider shows the
    /// molecule the health bar names (<see cref="AddMolecule"/> names the last one added).
    /// </summary>
    public (Slider jellySlider, TargetGlow glow) AddHitFeedback()
    {
        var holder = new GameObject("JellyHealthSlider").AddComponent<JellyHealthSlider>();
        holder.jellySlider = new GameObject("JellySlider").AddComponent<Slider>();
        holder.jellySlider.MaxValue = 4;
        JellyHealthSlider.instance = holder;
        var bar = new GameObject("MoleculeHealthBar").AddComponent<MoleculeHealthBar>();
        bar.Enabled = false;
        MoleculeHealthBar.instance = bar;
        var glow = new GameObject("TargetGlow").AddComponent<TargetGlow>();
        glow.Enabled = false;
        TargetGlow.instance = glow;
        return (holder.jellySlider, glow);
    }

    public List<GameObject> Shots()
    {
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Projectile", list);
        list.RemoveAll(o => o.GetComponent<PlayerProjectile>() == null);
        return list;
    }
}

internal sealed record Molecule(GameObject Root, Jelly Jelly, GameObject Model, GameObject Target);
