using System.Numerics;

namespace Dipole.Tests.Game.Match;

/// <summary>
/// A game rig with the smallest scene a level manager needs: HUD texts, fade image, tutorial panel, effect, camera with a
/// "MegaTitle" state, a player, the molecule health slider and bar, the camera shake, and eight sets of fixture
/// templates. The neighbours are present only for their fields: their behaviours are switched off, so none of
/// their own logic runs. Each template builds a root tagged "Molecule" named "S{set}E{entry}" with a switched-off
/// molecule behaviour and a model child "Mol{set}_{entry}_S" ("_BS" for entry 9).
/// </summary>
internal sealed class MatchFixture : GameRig
{
    public const int OrdinaryHealth = 4;
    public const int BossHealth = 2;

    public MatchFixture(int seed = 1, bool tutorialComplete = true, int startLevel = 1, int[]? setSizes = null, bool neighbors = true, bool hud = true)
        : base(seed: seed, tutorialComplete: tutorialComplete ? 1 : null)
    {
        RecordClock.Now = () => new DateTime(2021, 3, 7, 14, 5, 9, 42, DateTimeKind.Local);

        if (neighbors)
        {
            Player = Neighbor<PlayerController>("Player");
            PlayerController.instance = Player;
            var sliderHolder = Neighbor<JellyHealthSlider>("JellyHealth");
            JellySlider = new GameObject("JellySlider").AddComponent<Slider>();
            JellySlider.MaxValue = 1f;
            JellySlider.Value = 1f;
            sliderHolder.jellySlider = JellySlider;
            JellyHealthSlider.instance = sliderHolder;
            Bar = Neighbor<MoleculeHealthBar>("MoleculeHealthBar");
            MoleculeHealthBar.instance = Bar;
            Shake = Neighbor<CameraShake>("CameraShake");
            CameraShake.instance = Shake;
        }

        var lmObject = new GameObject("LevelManager");
        lmObject.Transform.Rotation = MathUtil.Euler(new Vector3(0f, 30f, 0f));
        Lm = lmObject.AddComponent<LevelManager>();
        Lm.level = startLevel;

        if (hud)
        {
            ScoreText = Text("Score", "0");
            TimeText = Text("Time", "0");
            MoleculeText = Text("MoleculeCount", "01 /10");
            LevelText = Text("LevelNumber", "01");
            LevelHeader = Text("LevelHeader", "Level");
            Fade = new GameObject("Fade").AddComponent<UiImage>();
            TutorialPanel = new GameObject("TutorialPanel");
            Particle = new GameObject("DefeatEffect");
            Particle.SetActive(false);
            Camera = new GameObject("Main Camera") { Tag = "MainCamera" };
            var controller = new AnimatorController();
            controller.AddState("Idle", 1f, loop: true);
            controller.AddState("MegaTitle", 3f);
            controller.DefaultState = "Idle";
            CameraAnimator = Camera.AddComponent<Animator>();
            CameraAnimator.Controller = controller;

            Lm.scoreText = ScoreText;
            Lm.timeText = TimeText;
            Lm.moleculeText = MoleculeText;
            Lm.levelText = LevelText;
            Lm.levelHeader = LevelHeader;
            Lm.fadeImage = Fade;
            Lm.tutorialPanel = TutorialPanel;
            Lm.particleEffect = Particle;
            Lm.mainCamera = Camera;
        }

        List<Prefab>[] sets = { Lm.level1, Lm.level2, Lm.level3, Lm.level4, Lm.level5, Lm.level6, Lm.level7, Lm.level8 };
        for (int s = 0; s < sets.Length; s++)
        {
            int size = setSizes != null ? setSizes[s] : 10;
            for (int e = 0; e < size; e++) sets[s].Add(Template(s + 1, e));
        }
    }

    public LevelManager Lm { get; }

    public PlayerController? Player { get; }

    public Slider? JellySlider { get; }

    public MoleculeHealthBar? Bar { get; }

    public CameraShake? Shake { get; }

    public UiText? ScoreText { get; }

    public UiText? TimeText { get; }

    public UiText? MoleculeText { get; }

    public UiText? LevelText { get; }

    public UiText? LevelHeader { get; }

    public UiImage? Fade { get; }

    public GameObject? TutorialPanel { get; }

    public GameObject? Particle { get; }

    public GameObject? Camera { get; }

    public Animator? CameraAnimator { get; }

    /// <summary>The molecules alive now.</summary>
    public List<GameObject> Molecules()
    {
        var found = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Molecule", found);
        return found;
    }

    public GameObject Current => Assert.Single(Molecules());

    /// <summary>Set and entry of a molecule copy, read from the name its template gave it.</summary>
    public static (int Set, int Entry) Id(GameObject molecule)
    {
        string n = molecule.Name;
        int e = n.IndexOf('E');
        return (int.Parse(n[1..e]), int.Parse(n[(e + 1)..]));
    }

    /// <summary>
    /// Defeats the current molecule the way the molecule's own defeat step does: score, counters, the boss's
    /// fields, the level manager's defeat routine, the health bar cleared, the molecule removed.
    /// </summary>
    public void Defeat()
    {
        GameObject molecule = Lm.moleculeEnemy ?? throw new InvalidOperationException("no molecule to defeat");
        Jelly jelly = molecule.GetComponent<Jelly>()!;
        Lm.UpdateScore(jelly.isMegaBoss);
        Lm.moleculesDefeated++;
        if (jelly.isMegaBoss)
        {
            Lm.finalMoleculeName = jelly.molecule!.Name;
            Lm.level++;
            Lm.enemiesCleared = 0;
            Lm.randomSet = false;
            Lm.previousMolecules.Clear();
        }
        Lm.StartCoroutine(Lm.JellyDeath());
        if (MoleculeHealthBar.instance != null) MoleculeHealthBar.instance.jelly = null;
        Objects.Destroy(molecule);
    }

    /// <summary>Defeats the current molecule and waits out the pause until the next one is there.</summary>
    public void DefeatAndWait()
    {
        Defeat();
        Engine.StepSeconds(LevelManager.NextMoleculeDelaySeconds);
    }

    public static Prefab Template(int set, int entry, int? health = null) => new($"S{set}E{entry}", () =>
    {
        var root = new GameObject($"S{set}E{entry}") { Tag = "Molecule" };
        var jelly = root.AddComponent<Jelly>();
        jelly.Enabled = false; // only its fields take part here
        jelly.jellyHealth = health ?? (entry == 9 ? BossHealth : OrdinaryHealth);
        jelly.attackDelay = 4f;
        var model = new GameObject($"Mol{set}_{entry}" + (entry == 9 ? "_BS" : "_S"));
        model.Transform.SetParent(root.Transform, false);
        jelly.molecule = model;
        return root;
    });

    private static T Neighbor<T>(string name) where T : Behaviour, new()
    {
        var b = new GameObject(name).AddComponent<T>();
        b.Enabled = false; // present for its fields only
        return b;
    }

    private static UiText Text(string name, string initial)
    {
        var t = new GameObject(name).AddComponent<UiText>();
        t.Text = initial;
        return t;
    }
}
