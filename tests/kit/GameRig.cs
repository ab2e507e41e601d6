using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;

namespace Dipole.Tests.Kit;

/// <summary>
/// One headless game for one test: the game's single instances and service state cleared, a headless engine
/// (manual clock, 1/60 s a frame, an empty in-memory settings store, a fresh temporary data folder) with a fixed
/// seed, the log kept off standard error and this test's own log lines collected in <see cref="Logs"/>. Dispose
/// waits for cloud work still in flight, ends the engine and puts every shared setting back. Scenes for a
/// subsystem (a player, a molecule arena, a level manager...) derive from it and build their objects in their
/// constructors. Tests that use it belong to the "Engine" collection: the state it resets is shared.
/// </summary>
internal class GameRig : IDisposable
{
    private readonly GameConfig previousConfig = GameConfig.Current;
    private readonly bool previousStandardError = Log.ToStandardError;
    private readonly X509Certificate2? previousTrust = HttpRequest.TrustedCertificate;
    private bool disposed;

    /// <param name="seed">The engine's random seed.</param>
    /// <param name="scene">When set, the game's own scenes are registered and this one is loaded.</param>
    /// <param name="tutorialComplete">When set, stored as "TutorialComplete" before any scene is built.</param>
    /// <param name="config">When set, the game settings in force until the rig is disposed.</param>
    /// <param name="network">When set, the reachability the network reports until the rig is disposed.</param>
    /// <param name="screenWidth">The headless screen's width in pixels.</param>
    /// <param name="screenHeight">The headless screen's height in pixels.</param>
    public GameRig(
        int seed = 1,
        string? scene = null,
        int? tutorialComplete = null,
        GameConfig? config = null,
        NetworkReachability? network = null,
        int screenWidth = 1280,
        int screenHeight = 720)
    {
        ResetStatics();
        if (config != null) GameConfig.Current = config;
        if (network != null) Network.Override = network;
        Log.ToStandardError = false;
        Logs = new ThreadLog();
        Engine = Engine.CreateHeadless(seed);
        Engine.Input.ScreenWidth = screenWidth;
        Engine.Input.ScreenHeight = screenHeight;
        if (tutorialComplete is int done) Prefs.SetInt("TutorialComplete", done);
        if (scene != null)
        {
            RegisterGameScenes();
            Load(scene);
        }
    }

    public Engine Engine { get; }

    /// <summary>The lines this test wrote: those logged on the threads that ran its code and its frames.</summary>
    public ThreadLog Logs { get; }

    public InputState Input => Engine.Input;

    /// <summary>
    /// Registers the game's own scenes (menu, demo, loading, game). Their music player then takes the run's sounds at
    /// once, as in a run whose worker made them before the first frame: no test hangs on when the worker finishes.
    /// </summary>
    public void RegisterGameScenes()
    {
        SoundSynthesis.Wait();
        global::Dipole.GameScenes.RegisterAll();
    }

    /// <summary>Builds the scene at once, replacing the loaded one.</summary>
    public void Load(string scene)
    {
        Own();
        Engine.LoadSceneNow(scene);
    }

    public void Step(int frames = 1)
    {
        Own();
        Engine.Step(frames);
    }

    /// <summary>Runs frames until this much time has passed on the manual clock.</summary>
    public void StepSeconds(double seconds)
    {
        Own();
        Engine.StepSeconds(seconds);
    }

    /// <summary>
    /// Steps frame by frame until <paramref name="condition"/> holds, for at most <paramref name="maxSeconds"/> of
    /// the manual clock (and two frames more); fails when it never holds. Answers the game time that passed.
    /// </summary>
    public float StepUntil(Func<bool> condition, double maxSeconds, string? what = null)
    {
        Own();
        float start = Time.GameTime;
        int frames = (int)(maxSeconds / Engine.ManualClock!.FrameSeconds) + 2;
        for (int i = 0; i < frames && !condition(); i++) Engine.Step();
        Assert.True(condition(), $"not reached within {maxSeconds} s of game time: {what ?? "the condition"}");
        return Time.GameTime - start;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Background work (network, cloud) finishes in real time, so
    /// this waits in real time too, bounded by <paramref name="limitSeconds"/>.
    /// </summary>
    public void WaitUntil(Func<bool> done, double limitSeconds = 20, string? what = null)
    {
        Own();
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"not reached within {limitSeconds} s: {what}\nlog:\n{string.Join("\n", Logs.Lines)}");
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time, to give stray background work a chance to show.</summary>
    public void WaitFor(double seconds)
    {
        Own();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Trusts a loopback server's self-signed certificate until the rig is disposed.</summary>
    public void Trust(X509Certificate2 certificate) => HttpRequest.TrustedCertificate = certificate;

    /// <summary>Counts the calling thread as running this test's code (see <see cref="Logs"/>).</summary>
    public void Own() => Logs.Own();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        OnDispose();
        // Let sign-ins and saves still in flight hand over their completions, so none reaches a later test.
        var watch = Stopwatch.StartNew();
        while (AmazonUtilities.PendingOperations > 0 && watch.Elapsed.TotalSeconds < 30) Thread.Sleep(5);
        Engine.Dispose();
        Logs.Dispose();
        ResetStatics();
        GameConfig.Current = previousConfig;
        Network.Override = null;
        Prefs.Store = null;
        HttpRequest.TrustedCertificate = previousTrust;
        Log.ToStandardError = previousStandardError;
    }

    /// <summary>What a derived scene undoes before the engine ends.</summary>
    protected virtual void OnDispose()
    {
    }

    /// <summary>
    /// A music player whose effects (all of the sound bank's) are silent clips of <paramref name="effectSamples"/>
    /// samples and whose music is <paramref name="musicSamples"/> of silence: a voice plays as long as its clip lasts.
    /// </summary>
    public static Audio SilentAudio(int effectSamples, int musicSamples)
    {
        var clips = new AudioClip[SoundBank.EffectCount];
        for (int i = 0; i < clips.Length; i++) clips[i] = new AudioClip("fx" + i, new float[effectSamples]);
        return Audio.Create(clips, new AudioClip("music", new float[musicSamples])).GetComponent<Audio>()!;
    }

    /// <summary>Clears the single instances and the records' clients and clock, as a fresh start of the game finds them.</summary>
    public static void ResetStatics()
    {
        GameStatics.Reset();
        AmazonUtilities.Reset();
        RecordClock.Reset();
    }
}
