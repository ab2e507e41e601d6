using System.Numerics;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// Builds the scene "Game": the arena, the player rig, the molecule sets and every template they use, the HUD with
/// the thumb controls, the tutorial panel, the views over a game (pause, the question before ending it, the summary
/// after it), and the level manager that runs the match.
/// </summary>
public static class GameScene
{
    public const string Name = SceneNames.Game;

    /// <summary>What the last build made, for tests and tools.</summary>
    internal static GameSceneRefs? LastBuild { get; private set; }

    /// <summary>Raised at the end of each build, once the whole scene stands (tools may stage a moment on it).</summary>
    internal static event Action<GameSceneRefs>? Built;

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        TextScale.FromSettings();
        if (Engine.Current is { } engine) engine.Ui.ToastLift = UiSystem.DefaultToastLift;
        var roots = new List<GameObject>();
        EnsureRunServices(roots);
        SetUpCollisionLayers();

        roots.Add(BuildArena());
        var shots = new ShotTemplates();
        var hazards = new HazardTemplates();
        var rig = new PlayerRig(shots);
        roots.Add(rig.Root);
        Prewarm(shots, hazards);

        // The game's answers are counted from its first shot; the mode is read once, so the whole game keeps it.
        var answers = new AnswerBook(ChemistMode.IsOn(), Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) == 1);
        var sets = BuildMoleculeSets(new MoleculeTemplates.Parts(shots, hazards, AtomColours.ByChargeNow(), answers), out var pictures);

        var hud = new Hud();
        roots.Add(hud.Canvas.GameObject);
        hud.ChemistBadge.SetActive(answers.ChemistMode && answers.Counting);
        roots.Add(BuildShotFeedback(hud.RepelCaption));
        var tutorial = new TutorialPanel(hud.Controls);
        roots.Add(tutorial.Canvas.GameObject);
        var fade = BuildFade();
        roots.Add(fade.GameObject);
        var pause = new PauseView();
        roots.Add(pause.Canvas.GameObject);
        var endGame = new EndGameQuestionView(pause.Canvas);
        var summary = new SummaryView();
        roots.Add(summary.Canvas.GameObject);

        rig.BuildCameraController(hud.BossTitle, hud.BossSubtitle);
        rig.Controller.reticleImage = hud.Reticle;
        PlaceReticle(hud.Reticle, rig.Camera);
        BuildCheatArea(rig);

        var hitEffect = BuildHitEffect();
        roots.Add(hitEffect);
        var burst = BuildMoleculeBurst();
        roots.Add(burst);

        var ui = hud.Functions.AddComponent<UIFunctions>();
        ui.negativeClip = hud.NegativeClip;
        ui.positiveClip = hud.PositiveClip;
        ui.playerHealthSlider = hud.HealthSlider;
        ui.shootPrompt = hud.ShootPrompt;
        ui.scoreBoard = hud.ScoreBoard;
        hud.BuildAnimations(ui, tutorial.Animations);
        var keys = BuildHudKeys(hud);
        pause.Toggle.hudKeys = keys;
        hud.PauseButton.OnClick.AddListener(pause.Toggle.Toggle);
        endGame.Question.hudKeys = keys;
        endGame.Question.functions = ui; // its yes stores "ScoreButtonPressed", so the menu opens on the score table
        hud.ScoreBoard.OnClick.AddListener(endGame.Question.Open);
        summary.Summary.hudKeys = keys;
        summary.Summary.pause = pause.Toggle;
        summary.Summary.question = endGame.Question;
        tutorial.ProceedButton.OnClick.AddListener(ui.StartGame); // it also lifts a pause it made, so level 1 never starts frozen
        tutorial.TryAgainButton.OnClick.AddListener(ui.TryAgain);
        BindShots(hud, rig.Controller);

        var managerObject = new GameObject("Level Manager");
        roots.Add(managerObject);
        var lm = managerObject.AddComponent<LevelManager>();
        var lists = new[] { lm.level1, lm.level2, lm.level3, lm.level4, lm.level5, lm.level6, lm.level7, lm.level8 };
        for (int i = 0; i < lists.Length; i++) lists[i].AddRange(sets[i]);
        lm.scoreText = hud.ScoreText;
        lm.timeText = hud.TimeText;
        lm.moleculeText = hud.MoleculeText;
        lm.levelText = hud.LevelText;
        lm.levelHeader = hud.LevelHeader;
        lm.fadeImage = fade;
        lm.tutorialPanel = tutorial.Panel;
        lm.particleEffect = burst;
        lm.mainCamera = rig.CameraObject;
        lm.healthSlider = hud.HealthSlider;
        lm.positiveClip = hud.PositiveClip;
        lm.negativeClip = hud.NegativeClip;
        lm.summary = summary.Summary;
        lm.answers = answers;
        GameRecorder.Answers = answers; // the game's record carries these counts and the mode

        var bar = managerObject.AddComponent<MoleculeHealthBar>();
        bar.levelScript = lm;
        bar.sliderBack = hud.MoleculeBack;
        bar.sliderFill = hud.MoleculeFill;
        bar.level01Mol = pictures[0];
        bar.level02Mol = pictures[1];
        bar.level03Mol = pictures[2];
        bar.level04Mol = pictures[3];
        // Level 8 keeps the level-7 list, so the last molecule of the eighth set is found there too.
        bar.level07Mol = pictures[6].Concat(pictures[7]).ToArray();
        bar.moleculeImages = bar.level01Mol;
        hud.MoleculeBack.GetComponent<UiImage>()!.Image = pictures[0][0];
        hud.MoleculeFill.GetComponent<UiImage>()!.Image = pictures[0][0];

        managerObject.AddComponent<TargetGlow>();

        var swipe = new GameObject("Action Swipe");
        roots.Add(swipe);
        swipe.AddComponent<ActionSwipe>().playerControllerScript = rig.Controller;

        LastBuild = new GameSceneRefs(roots, rig, hud, tutorial, lm, sets, pictures, shots, hazards, pause, endGame, summary);
        Built?.Invoke(LastBuild);
    }

    /// <summary>The music player and the data manager live for the whole run; a game started on its own makes them.</summary>
    private static void EnsureRunServices(List<GameObject> roots)
    {
        DataManager.AddLoader();
        if (!Audio.instance.IsAlive()) roots.Add(Audio.CreateWithRunSounds());
    }

    private static void Prewarm(ShotTemplates shots, HazardTemplates hazards)
    {
        Objects.Prewarm(shots.Projectile, L.PrewarmedEnemyShots);
        Objects.Prewarm(shots.DingodileProjectile, L.PrewarmedLobbedShots);
        Objects.Prewarm(shots.HitMarker, L.PrewarmedLobbedShots);
        Objects.Prewarm(shots.NegativeCharge, L.PrewarmedPlayerShots);
        Objects.Prewarm(shots.PositiveCharge, L.PrewarmedPlayerShots);
        Objects.Prewarm(shots.HomingProjectile, L.PrewarmedHazards);
        Objects.Prewarm(hazards.LazerWall, L.PrewarmedHazards);
        Objects.Prewarm(hazards.Shockwave, L.PrewarmedHazards);
        Objects.Prewarm(hazards.ReactionSphere, L.PrewarmedReactionSpheres);
    }

    /// <summary>Shots never test against their own kind, the molecule, or each other's side; hazards only meet the player.</summary>
    private static void SetUpCollisionLayers()
    {
        var physics = Engine.Current!.Physics;
        int[] all = { 0, L.LayerPlayerShot, L.LayerEnemyShot, L.LayerMolecule, L.LayerPlayer, L.LayerHazard, L.LayerCheat };
        void Only(int layer, params int[] meets)
        {
            foreach (int other in all) physics.IgnoreLayerCollision(layer, other, Array.IndexOf(meets, other) < 0);
        }
        Only(L.LayerPlayerShot, L.LayerMolecule, 0);
        Only(L.LayerEnemyShot, L.LayerPlayer);
        Only(L.LayerHazard, L.LayerPlayer);
        Only(L.LayerCheat);
        Only(L.LayerMolecule, L.LayerPlayerShot, 0);
        Only(L.LayerPlayer, L.LayerEnemyShot, L.LayerHazard, 0);
    }

    private static GameObject BuildArena()
    {
        var arena = new GameObject("Arena");
        SceneParts.Mesh(arena, "Floor", MeshShape.Cylinder, Palette.ArenaFloor, new Vector3(0, -L.FloorThickness * 0.5f, 0), new Vector3(L.FloorSize, L.FloorThickness, L.FloorSize));
        SceneParts.Mesh(arena, "Player Circle", MeshShape.Ring, Palette.ArenaTrack, new Vector3(0, L.MarkingHeight, 0), new Vector3(L.PlayerRadius * 2f, 1f, L.PlayerRadius * 2f), unlit: true);
        SceneParts.Mesh(arena, "Inner Circle", MeshShape.Ring, Palette.ArenaEdge, new Vector3(0, L.MarkingHeight, 0), new Vector3(L.InnerCircleSize, 1f, L.InnerCircleSize), unlit: true);
        SceneParts.Mesh(arena, "Outer Circle", MeshShape.Ring, Palette.ArenaEdge, new Vector3(0, L.MarkingHeight, 0), new Vector3(L.OuterCircleSize, 1f, L.OuterCircleSize), unlit: true);
        SceneParts.Mesh(arena, "Plinth", MeshShape.Cylinder, Palette.Plinth, new Vector3(0, L.PlinthSize.Y * 0.5f, 0), L.PlinthSize);
        for (int i = 0; i < L.PillarCount; i++)
        {
            float a = i * MathF.Tau / L.PillarCount;
            var p = new Vector3(L.PillarRingRadius * MathF.Sin(a), L.PillarSize.Y * 0.5f, L.PillarRingRadius * MathF.Cos(a));
            SceneParts.Mesh(arena, $"Pillar {i}", MeshShape.Box, i % 2 == 0 ? Palette.PillarBlue : Palette.PillarViolet, p, L.PillarSize);
            SceneParts.Mesh(arena, $"Lamp {i}", MeshShape.Sphere, i % 2 == 0 ? Palette.LampBlue : Palette.LampPink, p + new Vector3(0, L.LampAbovePillar, 0), new Vector3(L.LampSize), unlit: true);
        }
        return arena;
    }

    /// <summary>The eight sets of ten templates, and each set's health-bar pictures.</summary>
    private static List<Prefab>[] BuildMoleculeSets(MoleculeTemplates.Parts parts, out ImageAsset[][] pictures)
    {
        var source = SceneMoleculeSource.Sets;
        var sets = new List<Prefab>[source.Count];
        pictures = new ImageAsset[source.Count][];
        for (int s = 0; s < source.Count; s++)
        {
            sets[s] = new List<Prefab>(source[s].Count);
            pictures[s] = new ImageAsset[source[s].Count];
            for (int i = 0; i < source[s].Count; i++)
            {
                var m = source[s][i];
                sets[s].Add(MoleculeTemplates.Create(s, i, m, parts));
                // Coloured by charge, the health bar's picture would give away what chemist mode hides.
                pictures[s][i] = PictureCache.For(m, parts.AtomsByCharge && parts.Answers?.ChemistMode != true);
            }
        }
        return sets;
    }

    private static UiImage BuildFade()
    {
        var canvas = Canvas.Create("Fade Canvas", 30);
        var img = UiBuild.Stretch(canvas.RectTransform, "Fade Image").GameObject.AddComponent<UiImage>();
        img.Color = Color32.Black;
        img.Alpha = 0f;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Puts the reticle where the camera sees the molecule (the camera rides with the player, so it stays there).</summary>
    private static void PlaceReticle(GameObject reticle, Camera camera)
    {
        var canvas = reticle.GetComponentInParent<Canvas>()!.ReferenceResolution;
        var p = camera.WorldToScreenPoint(L.MoleculePosition, (int)canvas.X, (int)canvas.Y, out _);
        reticle.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(p.X - canvas.X * 0.5f, canvas.Y * 0.5f - p.Y);
    }

    /// <summary>A small invisible tap area at the left edge of the view, between the score panel and the controls.</summary>
    private static void BuildCheatArea(PlayerRig rig)
    {
        var cam = rig.Camera;
        var world = cam.ScreenToWorldPoint(L.CheatAreaView * new Vector2(1280, 720), L.CheatAreaDepth, 1280, 720);
        var area = SceneParts.Child(rig.CameraObject, "Cheat Area", cam.Transform.InverseTransformPoint(world));
        var col = area.AddComponent<SphereCollider>();
        col.Radius = L.CheatAreaRadius;
        col.Layer = L.LayerCheat;
        area.AddComponent<CheatArea>();
    }

    /// <summary>The rings of the shots' push-away and miss effects, made once and reused, and the HUD's caption.</summary>
    private static GameObject BuildShotFeedback(UiText caption)
    {
        var root = new GameObject("Shot Feedback");
        var rings = new MeshRenderer[L.FeedbackRings];
        for (int i = 0; i < rings.Length; i++)
        {
            rings[i] = SceneParts.Mesh(root, $"Ring {i}", MeshShape.Ring, Palette.ShotMiss, Vector3.Zero, Vector3.One, unlit: true);
            rings[i].GameObject.AddComponent<FaceCamera>();
        }
        var feedback = root.AddComponent<ShotFeedback>();
        feedback.Rings = rings;
        feedback.Caption = caption;
        return root;
    }

    private static GameObject BuildHitEffect()
    {
        var fx = new GameObject("Hit Effect") { Tag = ObjectTags.Particle };
        var burst = fx.AddComponent<ParticleBurst>();
        burst.Shape = MeshShape.Sphere;
        burst.StartColor = Palette.HitSparkStart;
        burst.EndColor = Palette.HitSparkEnd;
        burst.Speed = 5f;
        burst.Lifetime = 0.5f;
        burst.Size = 0.18f;
        burst.MaxParticles = 128;
        return fx;
    }

    /// <summary>The sparkle at the molecule's place between a defeat and the next molecule; hidden until then.</summary>
    private static GameObject BuildMoleculeBurst()
    {
        var fx = new GameObject("Molecule Burst");
        fx.Transform.Position = L.MoleculePosition;
        var burst = fx.AddComponent<ParticleBurst>();
        burst.Shape = MeshShape.Sphere;
        burst.StartColor = Palette.MoleculeBurstStart;
        burst.EndColor = Palette.MoleculeBurstEnd;
        burst.Speed = 6f;
        burst.Lifetime = 0.9f;
        burst.Size = 0.22f;
        burst.Gravity = 0f;
        burst.MaxParticles = 160;
        fx.AddComponent<BurstWhileShown>().burst = burst;
        fx.SetActive(false);
        return fx;
    }

    /// <summary>Shots fire the moment a shoot control goes down, and the indicator pulses with them.</summary>
    private static void BindShots(Hud hud, PlayerController player)
    {
        var neg = hud.NegativeShotControl.AddComponent<PointerDownAction>();
        neg.onDown.AddListener(player.ShootLeft);
        neg.onDown.AddListener(() => player.ShootAnimations(false));
        var pos = hud.PositiveShotControl.AddComponent<PointerDownAction>();
        pos.onDown.AddListener(player.ShootRight);
        pos.onDown.AddListener(() => player.ShootAnimations(true));
        // The dodge controls (LeftDodge/RightDodge) start their dodge themselves when pressed.
    }

    /// <summary>The HUD's key bindings and its Shift-arrow and stick presses, switched off while a view over the game holds them.</summary>
    private static HudKeys BuildHudKeys(Hud hud)
    {
        var keys = hud.Canvas.GameObject.AddComponent<HudKeys>();
        hud.Canvas.GameObject.GetComponentsInChildren(keys.keys);
        keys.controlBindings = hud.Controls.GetComponent<ControlBindings>();
        return keys;
    }
}
