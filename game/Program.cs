using Dipole.Desktop;

namespace Dipole;

/// <summary>Start-up: options, data folder and log, settings, the window (or headless), the scenes, the run.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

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
        return Run(options);
    }

    private static int Run(AppOptions options)
    {
        SettingsStore? store = null;
        Engine? engine = null;
        try
        {
            string dataDir = DataFolder.Initialize(options.DataDir);
            if (!Log.OpenFile(dataDir)) Log.Warning($"The log cannot be written to {dataDir}; it goes to standard error only.");
            Log.Info($"Dipole starting; data folder {dataDir}");

            GameConfig.Current = GameConfig.Load(Path.Combine(AppContext.BaseDirectory, GameConfig.FileName), Environment.GetEnvironmentVariables(), options);
            Log.Info("Settings: " + GameConfig.Current);

            store = new SettingsStore(dataDir);
            Prefs.Store = store;

            IPlatform platform;
            if (options.Headless)
            {
                platform = new HeadlessPlatform();
            }
            else if (!RaylibPlatform.TryCreate(out var window, out var error, out bool noOpenGl, msaa: options.Msaa))
            {
                Console.Error.WriteLine("dipole: " + error);
                Log.Error(error);
                // A student who double-clicked the game sees why nothing opens; an automated run (--frames) does not wait.
                if (noOpenGl && options.Frames == null)
                    MessageWindow.Show("Dipole", new[] { RaylibPlatform.NoOpenGlMessage + ".", "Updating the graphics driver may help.", "The reason is in " + Log.FileName + " in the game's data folder." }, TimeSpan.FromMinutes(2));
                return ExitNoDisplay;
            }
            else
            {
                platform = window;
                if (options.Fullscreen) window.ToggleFullscreen();
            }

            engine = Engine.Create(platform, options.Headless ? new ManualClock() : null, options.Seed ?? Environment.TickCount);
            var settings = store;
            engine.FrameEnded += () => settings.Tick(Time.RealTimeSinceStartup);

            GameScenes.RegisterAll();
            string scene = options.Scene ?? DefaultScene;
            if (!Scenes.Exists(scene))
            {
                Console.Error.WriteLine($"dipole: there is no scene called '{scene}'.");
                Log.Error($"There is no scene called '{scene}'.");
                return ExitUsage;
            }
            engine.LoadSceneNow(scene);
            engine.Run(options.Frames ?? -1);

            if (options.Screenshot != null && !platform.SaveScreenshot(options.Screenshot))
                Log.Error("The screenshot could not be written.");
            Log.Info($"Dipole stopped after {Time.FrameCount} frames");
            return ExitOk;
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
            Log.CloseFile();
        }
    }
}
