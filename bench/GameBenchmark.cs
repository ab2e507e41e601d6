using Dipole.Desktop;

namespace Dipole.Bench;

/// <summary>
/// The real game scene at level 7 with the boss firing its heaviest attacks back to back (the eight-circle's
/// 240 shots and the bullet snake's 128), drawn by the desktop backend; or headless, to count the
/// simulation alone and the bytes allocated per frame.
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
        else if (RaylibPlatform.TryCreate(out var window, out var error, title: "Dipole game bench", vsync: false))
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
        engine.LoadSceneNow("Game");
        var level = LevelManager.instance!;
        // The next spawn is the boss of level 7.
        level.level = 7;
        level.enemiesToDefeat = 9;
        level.enemiesCleared = 9;
        HeaviestAttacks.Reset();
        new GameObject("Bench driver").AddComponent<HeaviestAttacks>();

        using var tracer = Environment.GetEnvironmentVariable("DIPOLE_TRACE_ALLOC") == "1" ? new AllocationTracer() : null;
        // Without --warmup the measurement starts in steady play: copies of a reusable template rest
        // TemplatePool.Quarantine seconds before they are reused, so the first attacks of a scene build their shots
        // afresh. Steady play begins once that rest has passed and a whole cycle of both attacks has been played.
        int warmupFrames = 0;
        if (options.WarmupGiven)
        {
            engine.Step(options.Warmup);
            warmupFrames = options.Warmup;
        }
        else
        {
            int cycles = -1;
            for (bool wasSnake = HeaviestAttacks.NextIsSnake; cycles < 1 && !engine.QuitRequested; warmupFrames++)
            {
                engine.RunFrame();
                bool isSnake = HeaviestAttacks.NextIsSnake;
                // A cycle ends when the eight-circle starts again (the next attack is then the snake).
                if (isSnake && !wasSnake && Time.TimeSinceSceneLoad >= TemplatePool.Quarantine) cycles++;
                wasSnake = isSnake;
            }
        }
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
        Console.WriteLine($"{name}: molecule {level.moleculeEnemy?.Name ?? "none"}, up to {maxObjects} objects, {allocated} bytes allocated in {options.Frames} frames after {warmupFrames} of warm-up ({(double)allocated / options.Frames:F1} per frame)");
        tracer?.Print();
        if (options.Screenshot != null && !platform.SaveScreenshot(options.Screenshot)) return 1;
        return 0;
    }

    /// <summary>Keeps the boss firing the eight-circle and the bullet snake in turn, and the player alive.</summary>
    private sealed class HeaviestAttacks : Behaviour
    {
        private static bool snake;

        /// <summary>True while the attack last started is the eight-circle.</summary>
        public static bool NextIsSnake => snake;

        public static void Reset() => snake = false;

        public override void Update()
        {
            if (Audio.instance.IsAlive()) Audio.instance!.isPermanentlyInvincible = true;
            var player = PlayerController.instance;
            if (player.IsAlive()) player!.playerHealth = 3;
            var molecule = LevelManager.instance?.moleculeEnemy;
            var jelly = molecule.IsAlive() ? molecule!.GetComponent<Jelly>() : null;
            if (jelly == null || jelly.isExecutingAttack || Time.TimeSinceSceneLoad < 3f) return;
            jelly.timeSinceLastAttack = 0;
            jelly.jellyHealth = 1000;
            jelly.StartCoroutine(jelly.DetermineAttacks(snake ? Jelly.JellyAttacks.bulletSnakeUD : Jelly.JellyAttacks.eightCircle));
            snake = !snake;
        }
    }
}
