using Dipole.Desktop;

namespace Dipole.Bench;

/// <summary>
/// The real game scene at level 7 with the boss firing all ten attacks in turn, back to back (or with --heaviest
/// its heaviest two: the eight-circle's 240 shots and the bullet snake's 128), drawn by the desktop backend; or
/// headless, to count the simulation alone and the bytes allocated per frame.
/// </summary>
internal static class GameBenchmark
{
    public static int Run(BenchOptions options, bool headless)
    {
        IPlatform platform;
        if (headless)
        {
            platform = new HeadlessPlatform();
        }
        else if (RaylibPlatform.TryCreate(out var window, out var error, title: "Dipole game bench", vsync: false, glyphs: GameGlyphs.All()))
        {
            platform = window;
        }
        else
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        Log.ToStandardError = false;
        DataFolder.Path = Directory.CreateTempSubdirectory("dipole-bench-").FullName;
        Prefs.Store = new SettingsStore();
        Prefs.SetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE, 1);
        using var engine = Engine.Create(platform, headless ? new ManualClock() : null, seed: 7);
        GameStatics.Reset();
        GameScenes.RegisterAll();
        SoundSynthesis.Wait(); // ready long before a game in a real run
        long loadBytes = GC.GetAllocatedBytesForCurrentThread();
        var load = System.Diagnostics.Stopwatch.StartNew();
        engine.LoadSceneNow("Game");
        load.Stop();
        loadBytes = GC.GetAllocatedBytesForCurrentThread() - loadBytes;
        var level = LevelManager.instance!;
        StageBossFight(options.Heaviest ? HeaviestKinds : AllKinds);

        using var tracer = Environment.GetEnvironmentVariable("DIPOLE_TRACE_ALLOC") == "1" ? new AllocationTracer() : null;
        // Without --warmup the measurement starts in steady play: after one full cycle of the attacks (all ten once,
        // in order). With --heaviest (the eight-circle and the bullet snake in turn, more shots in 20 s than the pools
        // hold ready) the warm-up also waits out TemplatePool.Quarantine, the rest before a copy is reused.
        int warmupFrames = 0;
        long warmupBytes = GC.GetAllocatedBytesForCurrentThread();
        if (options.WarmupGiven)
        {
            engine.Step(options.Warmup);
            warmupFrames = options.Warmup;
        }
        else
        {
            int cycles = options.Heaviest ? -1 : 0; // --heaviest: a whole cycle after the rest
            for (int ended = 0; cycles < 1 && !engine.QuitRequested; warmupFrames++)
            {
                engine.RunFrame();
                if (AttackCycle.Ended == ended) continue;
                ended = AttackCycle.Ended;
                if (ended % AttackCycle.Kinds.Length == 0 && (!options.Heaviest || Time.TimeSinceSceneLoad >= TemplatePool.Quarantine)) cycles++;
            }
        }
        warmupBytes = GC.GetAllocatedBytesForCurrentThread() - warmupBytes;
        int warmupAttacks = AttackCycle.Ended;
        var stats = new FrameStats(options.Frames, 0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        if (tracer != null) tracer.Enabled = true;
        int maxObjects = 0;
        for (int f = 0; f < stats.TotalFrames && !engine.QuitRequested; f++)
        {
            stats.BeginFrame();
            engine.RunFrame();
            stats.EndFrame();
            maxObjects = Math.Max(maxObjects, engine.ObjectCount);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        string name = headless ? "game (headless)" : "game";
        stats.Print(name);
        Console.WriteLine($"{name}: scene load {load.Elapsed.TotalMilliseconds:F1} ms ({loadBytes / 1024} KB), warm-up {warmupFrames} frames ({warmupAttacks} attacks, {warmupBytes / 1024} KB)");
        Console.WriteLine($"{name}: molecule {level.moleculeEnemy?.Name ?? "none"}, up to {maxObjects} objects, {AttackCycle.Ended - warmupAttacks} attacks ended, {allocated} bytes allocated in {options.Frames} frames after {warmupFrames} of warm-up ({(double)allocated / options.Frames:F1} per frame)");
        Console.WriteLine($"{name}: copies of the reusable templates (resting and in play): {CopiesMade(engine)}");
        tracer?.Print();
        if (options.Screenshot != null && !platform.SaveScreenshot(options.Screenshot)) return 1;
        return 0;
    }

    /// <summary>In a loaded game scene: the next molecule is the level-7 boss, which plays <paramref name="kinds"/> in turn.</summary>
    internal static void StageBossFight(Jelly.JellyAttacks[] kinds)
    {
        var level = LevelManager.instance!;
        level.level = 7;
        level.enemiesToDefeat = 9;
        level.enemiesCleared = 9;
        AttackCycle.Reset(kinds);
        new GameObject("Bench driver").AddComponent<AttackCycle>();
    }

    /// <summary>How many copies of each reusable template of the scene exist: what a pool holds in steady play.</summary>
    private static string CopiesMade(Engine engine)
    {
        var refs = GameScene.LastBuild!;
        var templates = new[]
        {
            refs.Shots.Projectile, refs.Shots.HomingProjectile, refs.Shots.DingodileProjectile, refs.Shots.HitMarker,
            refs.Hazards.LazerWall, refs.Hazards.Shockwave, refs.Hazards.ReactionSphere,
        };
        return string.Join(", ", templates.Select(t => $"{t.Name} {engine.RestingCopies(t) + engine.CopiesInPlay(t)}"));
    }

    internal static readonly Jelly.JellyAttacks[] AllKinds = JellyAttackList.All.Select(e => e.Kind).ToArray();
    private static readonly Jelly.JellyAttacks[] HeaviestKinds = { Jelly.JellyAttacks.eightCircle, Jelly.JellyAttacks.bulletSnakeUD };

    /// <summary>Keeps the boss firing the given attacks in turn, each as soon as the one before has ended, and the player alive.</summary>
    internal sealed class AttackCycle : Behaviour
    {
        public static Jelly.JellyAttacks[] Kinds = AllKinds;

        /// <summary>Attacks started, and attacks that have ended (an attack's end is seen when the next one starts).</summary>
        public static int Started, Ended;

        private Coroutine? routine;

        public static void Reset(Jelly.JellyAttacks[] kinds)
        {
            Kinds = kinds;
            Started = Ended = 0;
        }

        public override void Update()
        {
            if (Audio.instance.IsAlive()) Audio.instance!.isPermanentlyInvincible = true;
            var player = PlayerController.instance;
            if (player.IsAlive()) player!.playerHealth = 3;
            var molecule = LevelManager.instance?.moleculeEnemy;
            var jelly = molecule.IsAlive() ? molecule!.GetComponent<Jelly>() : null;
            if (jelly == null || jelly.isExecutingAttack || Time.TimeSinceSceneLoad < Jelly.StartUpPause) return;
            Ended = Started;
            jelly.timeSinceLastAttack = 0;
            jelly.jellyHealth = 1000;
            // The finished handle is handed back, as the molecule does with its own attacks.
            routine = jelly.StartCoroutine(jelly.DetermineAttacks(Kinds[Started % Kinds.Length]), routine);
            Started++;
        }
    }
}
