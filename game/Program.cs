using Dipole.Texts;
using Dipole.Desktop;

namespace Dipole;

/// <summary>Start-up: options, data folder and log, settings, the window (or headless), the scenes, the run.</summary>
public static class Program
{
    /// <summary>
    /// Unhandled errors and a failed screenshot give 1, bad options or an unknown scene 2, no
    /// usable window 3, and a data folder held by another copy 4.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitAlreadyRunning = 4;

    /// <summary>What the student is told when another copy of the game uses the same data folder.</summary>
    public static string AlreadyRunningMessage => Lang.Get("start.already-running-message");

    /// <summary>What the student is told when progress cannot be saved (a read-only or full data folder).</summary>
    public static string CannotSaveNotice => Lang.Get("start.cannot-save-notice");

    public const string DefaultScene = "Menu";

    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("dipole: " + e.Message);
            Console.Error.WriteLine(AppOptions.HelpText);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.HelpText);
            return ExitOk;
        }
        if (options.CheckLanguage != null) return LanguageFiles.Check(options.CheckLanguage, Console.Out);
        return Run(options);
    }

    private static int Run(AppOptions options)
    {
        SettingsStore? store = null;
        Engine? engine = null;
        InstanceLock? instance = null;
        InstanceLock? fallbackLock = null;
        string? cannotSave = null;
        DataFolder.CannotSave += reason => cannotSave = reason;
        Log.Verbose = options.Verbose;
        Log.HoldUntilFileOpens();
        try
        {
            string dataDir = DataFolder.Initialize(options.DataDir);
            Log.Info($"Dipole {BuildInfo.Version} starting; data folder {dataDir}"); // held for the file until it opens
            string logDir = dataDir;
            var outcome = InstanceLock.TryAcquire(dataDir, out instance, out string? lockProblem);
            if (outcome == InstanceLock.Outcome.Acquired && DataFolder.FullDiskProblem(dataDir) is { } full)
            {
                // A full disk: the lock file fitted, but settings, saves and the log would fail half way.
                lockProblem = full;
                outcome = InstanceLock.Outcome.CannotWrite;
            }
            switch (outcome)
            {
                case InstanceLock.Outcome.HeldByAnotherCopy:
                    return AlreadyRunning(options, dataDir);
                case InstanceLock.Outcome.CannotWrite:
                    // Readable but not writable (a read-only or full folder): read what is there, write nothing there.
                    DataFolder.MarkReadOnly($"the data folder '{dataDir}' cannot be written ({lockProblem})");
                    string? fallback = DataFolder.PrepareFallbackFolder(out string? fallbackProblem);
                    if (fallback != null)
                    {
                        if (InstanceLock.TryAcquire(fallback, out fallbackLock, out _) == InstanceLock.Outcome.HeldByAnotherCopy)
                            return AlreadyRunning(options, dataDir);
                        logDir = fallback;
                    }
                    Log.Warning($"Data folder: '{dataDir}' cannot be written ({lockProblem}); its settings and save file are read, changes are kept in memory for this run"
                        + (fallback != null ? $", and the log is written to '{fallback}'." : $"; no log file can be written ({fallbackProblem})."));
                    break;
            }
            if (!Log.OpenFile(logDir)) Log.Warning($"The log cannot be written to {logDir}; warnings and errors go to standard error only.");
            Log.DropHeldLines();
            SoundSynthesis.Start(); // on a worker thread, beside the window's and the menu's start-up

            GameConfig.Current = GameConfig.Load(Path.Combine(AppContext.BaseDirectory, GameConfig.FileName), Environment.GetEnvironmentVariables(), options);
            Log.Info("Settings: " + GameConfig.Current);

            store = new SettingsStore(dataDir, readOnly: !DataFolder.IsWritable);
            Prefs.Store = store;
            // Before the window: the font is made with the letters of every language, a teacher's included.
            LanguageFiles.Load(LanguageFiles.Folders());
            GameLanguage.CommandLine = options.Language;
            GameLanguage.Apply();
            GameLanguage.FollowSetting();
            Log.Info($"Language: {Lang.Current.Name} ({Lang.Language})");

            IPlatform platform;
            if (options.Headless)
            {
                platform = new HeadlessPlatform();
            }
            else if (!RaylibPlatform.TryCreate(out var window, out var error, out bool noOpenGl,
                         options.Window?.Width ?? WindowSizes.DefaultWidth, options.Window?.Height ?? WindowSizes.DefaultHeight,
                         WindowSizes.MinWidth, WindowSizes.MinHeight, msaa: options.Msaa, vsync: !options.Uncapped, glyphs: GameGlyphs.All()))
            {
                Console.Error.WriteLine("dipole: " + error);
                Log.Error(error);
                // A student who double-clicked the game sees why nothing opens; an automated run (--frames) does not wait.
                if (noOpenGl && options.Frames == null)
                    MessageWindow.Show(MenuTexts.Title, Lang.Format("start.no-opengl-window", Log.FileName).Split('\n'), TimeSpan.FromMinutes(2));
                return ExitNoDisplay;
            }
            else
            {
                platform = window;
            }
            var fullscreen = FullscreenSetting.Restore(platform, options.Fullscreen);

            int seed = options.Seed ?? Environment.TickCount;
            if (options.Autoplay)
            {
                platform = new AutoplayPlatform(platform, new AutoPlayer(seed));
                Log.Info($"Autoplay: the computer plays (seed {seed}).");
            }
            engine = Engine.Create(platform, options.Headless ? new ManualClock() : null, seed);
            GameDataDelivery.Start(); // records left by an earlier run go out now
            var settings = store;
            bool noticeShown = false;
            engine.FrameEnded += () =>
            {
                fullscreen.Track();
                settings.Tick(Time.RealTimeSinceStartup);
                if (cannotSave != null && !noticeShown)
                {
                    noticeShown = true;
                    Toast.Show(CannotSaveNotice, 8f);
                }
            };

            GameScenes.RegisterAll();
            string scene = options.Scene ?? DefaultScene;
            if (!Scenes.Exists(scene))
            {
                Console.Error.WriteLine($"dipole: there is no scene called '{scene}'.");
                Log.Error($"There is no scene called '{scene}'.");
                return ExitUsage;
            }
            engine.LoadSceneNow(scene);
            BuildInfo.LogFirstFrame(engine);
            engine.Run(options.Frames ?? -1);

            int code = ExitOk;
            if (options.Screenshot != null && !platform.SaveScreenshot(options.Screenshot))
            {
                Log.Error("The screenshot could not be written.");
                Console.Error.WriteLine("dipole: the screenshot could not be written to " + options.Screenshot);
                code = ExitError;
            }
            Log.Info($"Dipole stopped after {Time.FrameCount} frames");
            return code;
        }
        catch (Exception e)
        {
            Log.Error("Unhandled error: " + e);
            return ExitError;
        }
        finally
        {
            store?.Flush();
            engine?.Dispose();
            GameDataDelivery.SaveWaiting();
            Log.CloseFile();
            instance?.Dispose();
            fallbackLock?.Dispose();
        }
    }

    /// <summary>A second copy on the same data folder: it says so and touches none of the first one's files.</summary>
    private static int AlreadyRunning(AppOptions options, string dataDir)
    {
        Log.DropHeldLines();
        Console.Error.WriteLine($"dipole: {AlreadyRunningMessage} (data folder {dataDir})");
        if (!options.Headless && options.Frames == null)
            MessageWindow.Show(MenuTexts.Title, Lang.Get("start.already-running-window").Split('\n'), TimeSpan.FromMinutes(1));
        return ExitAlreadyRunning;
    }
}
