using System.Collections.Concurrent;
using Dipole.Core.Animation;
using Dipole.Core.Audio;
using Dipole.Core.Input;
using Dipole.Core.Logging;
using Dipole.Core.Physics;
using Dipole.Core.Platform;
using Dipole.Core.Rendering;
using Dipole.Core.Storage;
using Dipole.Core.Ui;

namespace Dipole.Core.Runtime;

/// <summary>
/// The main loop. One engine runs at a time (<see cref="Current"/>). Objects enter and leave it in Engine.Objects.cs
/// (kept in <see cref="ObjectRegistry"/>, <see cref="TagIndex"/> and <see cref="RemovalQueue"/>), copies of templates
/// are built in Engine.Templates.cs, and scenes are switched in Engine.Scenes.cs.
///
/// Frame order, fixed here and nowhere else:
///  1. time (real time read from the clock; frame time capped; game time scaled)
///  2. input (the platform fills <see cref="Input"/>), then UI pointer events and taps on colliders
///  3. actions handed over from other threads (<see cref="Post"/>)
///  4. Start of behaviours that have not run yet
///  5. fixed physics steps of <see cref="Time.FixedDeltaTime"/> game time (collision callbacks)
///  6. Start of behaviours created by the physics step, then Update
///  7. timed routines resumed (one frame, game-time and real-time waits, wait-until)
///  8. animation controllers advanced, then LateUpdate
///  9. drawing (world, UI, toasts) and sound
/// 10. end-of-frame waits
/// 11. removals that are due
/// 12. a requested scene switch, then the settings store's write-behind
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static bool onMainThread;
    private static Engine? current;
    private static readonly ConcurrentQueue<(int Engine, Action Action)> Posted = new();
    private static int lastId;
    private readonly int id = Interlocked.Increment(ref lastId);

    private readonly ObjectRegistry registry = new();
    private readonly TagIndex tags = new();
    private readonly RemovalQueue removals = new();
    private readonly List<Behaviour> pendingStart = new(64);
    private double lastClock;
    private readonly double startClock;
    private double physicsAccumulator;
    private bool disposed;

    private Engine(IPlatform platform, IClock clock, int seed)
    {
        Platform = platform;
        Clock = clock;
        Coroutines = new CoroutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Animation = new AnimationSystem(this);
        Rand.Seed(seed);
        Time.Reset();
        startClock = lastClock = clock.Now;
    }

    public static Engine? Current => current;

    internal static Engine RequireCurrent() => current ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>Creates an engine on the given platform and makes it <see cref="Current"/>.</summary>
    public static Engine Create(IPlatform platform, IClock? clock = null, int seed = 1)
    {
        current?.Dispose();
        var e = new Engine(platform, clock ?? (platform.IsHeadless ? new ManualClock() : new StopwatchClock()), seed);
        current = e;
        onMainThread = true;
        return e;
    }

    /// <summary>
    /// An engine without window or sound, on a manual clock that moves 1/60 s per frame (tests and
    /// benchmarks). It starts with an empty in-memory settings store and, unless a folder is given,
    /// a fresh temporary data folder that is deleted with the engine.
    /// </summary>
    public static Engine CreateHeadless(int seed = 1, string? dataDir = null)
    {
        string? temp = null;
        if (dataDir == null) dataDir = temp = Directory.CreateTempSubdirectory("dipole-headless-").FullName;
        DataFolder.Path = dataDir;
        Prefs.Store = new SettingsStore();
        var e = Create(new HeadlessPlatform(), new ManualClock(), seed);
        e.temporaryDataDir = temp;
        return e;
    }

    private string? temporaryDataDir;

    public IPlatform Platform { get; }

    public IClock Clock { get; }

    /// <summary>The manual clock of a headless engine, or null.</summary>
    public ManualClock? ManualClock => Clock as ManualClock;

    public InputState Input { get; } = new();

    public RenderList Frame { get; } = new();

    public AudioMixer Mixer { get; } = new();

    public PhysicsWorld Physics { get; }

    internal readonly List<Camera> cameras = new(4);

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, else the first enabled one.</summary>
    public Camera? MainCamera => Camera.FindMain(cameras);

    public UiSystem Ui { get; }

    internal AnimationSystem Animation { get; }

    internal CoroutineScheduler Coroutines { get; }

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Set by <see cref="Quit"/> or the window's close button; the run loop stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The number of errors logged by behaviours and routines since start (for smoke tests).</summary>
    public int ErrorCount { get; private set; }

    internal double GameTimeExact { get; private set; }

    internal double RealTimeExact { get; private set; }

    public int ObjectCount => registry.Objects.Count;

    public void Quit() => QuitRequested = true;

    /// <summary>Runs an action on the main loop at the start of the next frame; safe from any thread.</summary>
    /// <remarks>An action posted while no engine runs, or for one disposed meanwhile, is dropped, not run by the next one.</remarks>
    public static void Post(Action action) => PostTo(current, action);

    /// <summary>
    /// Runs an action on the main loop of <paramref name="engine"/> (the one that started the work, captured
    /// before it went to another thread); dropped if that engine has been disposed meanwhile.
    /// </summary>
    public static void PostTo(Engine? engine, Action action) =>
        Posted.Enqueue((engine?.id ?? 0, action ?? throw new ArgumentNullException(nameof(action))));

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => onMainThread;

    /// <summary>Runs frames: until quit, or <paramref name="maxFrames"/> of them when it is not negative.</summary>
    public void Run(int maxFrames = -1)
    {
        for (int n = 0; !QuitRequested && (maxFrames < 0 || n < maxFrames); n++) RunFrame();
    }

    /// <summary>Runs frames; on a manual clock each advances it by its frame length first.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until this much real time has passed on the manual clock.</summary>
    public void StepSeconds(double seconds)
    {
        var clock = ManualClock ?? throw new InvalidOperationException("Only a manual clock can be stepped by time.");
        int frames = (int)Math.Ceiling(seconds / clock.FrameSeconds - 1e-9);
        Step(frames);
    }

    public void RunFrame()
    {
        if (disposed) throw new ObjectDisposedException(nameof(Engine));
        current = this;
        onMainThread = true;
        ManualClock?.Advance(ManualClock.FrameSeconds);
        AdvanceTime();

        Platform.PollInput(Input);
        if (Input.QuitRequested) QuitRequested = true;
        Ui.ProcessInput(Input);
        Physics.ProcessTaps(Input, Ui.PointerCaptured);

        while (Posted.TryDequeue(out var posted))
            if (posted.Engine == id) Invoke(posted.Action);

        RunPendingStarts();
        StepPhysics();
        RunPendingStarts();
        RunUpdate();
        Coroutines.Tick();
        Animation.Tick(Time.DeltaTime);
        Ui.Tick();
        RunLateUpdate();

        Draw();
        Platform.Audio.Pump(Mixer);

        Coroutines.EndOfFrame();
        ProcessRemovals();
        ProcessSceneSwitch();
        FrameEnded?.Invoke();
        if (Platform.IsHeadless) Input.BeginFrame();
    }

    /// <summary>Raised at the very end of each frame (the settings store's write-behind, benchmarks).</summary>
    public event Action? FrameEnded;

    private void AdvanceTime()
    {
        double now = Clock.Now;
        double real = Math.Max(0, now - lastClock);
        lastClock = now;
        double unscaled = Math.Min(real, Time.MaximumDeltaTime);
        double scaled = unscaled * Time.TimeScale;
        GameTimeExact += scaled;
        RealTimeExact = now - startClock;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.DeltaTime = (float)scaled;
        Time.GameTime = (float)GameTimeExact;
        Time.RealTimeSinceStartup = (float)RealTimeExact;
        physicsAccumulator += scaled;
    }

    private void StepPhysics()
    {
        double step = Time.FixedDeltaTime;
        if (step <= 0) return;
        int steps = 0;
        while (physicsAccumulator + 1e-9 >= step)
        {
            physicsAccumulator -= step;
            if (++steps > 8)
            {
                physicsAccumulator = 0; // a long stall: drop the backlog rather than spiral
                break;
            }
            Physics.Step();
        }
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.started || !b.IsAlive()) continue;
            if (!b.Enabled || !b.GameObject.ActiveInHierarchy) continue; // queued again when it is enabled
            b.started = true;
            Invoke(b, static x => x.Start(), "Start");
        }
        pendingStart.Clear();
    }

    private void RunUpdate()
    {
        var behaviours = registry.Behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.started || !b.hooks.Update || !b.Enabled || !b.IsAlive() || !b.GameObject.ActiveInHierarchy) continue;
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                ReportError(b, "Update", e);
            }
        }
    }

    private void RunLateUpdate()
    {
        var behaviours = registry.Behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.started || !b.hooks.LateUpdate || !b.Enabled || !b.IsAlive() || !b.GameObject.ActiveInHierarchy) continue;
            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                ReportError(b, "LateUpdate", e);
            }
        }
    }

    private void Draw()
    {
        var frame = Frame;
        frame.Clear();
        var cam = Camera.Main;
        if (cam != null) cam.Describe(ref frame.Camera, out frame.ClearColor, Input.ScreenWidth, Input.ScreenHeight);
        var drawables = registry.Drawables;
        for (int i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            try
            {
                if (d.IsVisible) d.Draw(frame);
            }
            catch (Exception e)
            {
                ErrorCount++;
                Log.Error($"Drawing failed: {e}");
            }
        }
        Ui.Draw(frame, Input.ScreenWidth, Input.ScreenHeight);
        Platform.Render(frame);
    }

    internal void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportError(b, what, e);
        }
    }

    private void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ErrorCount++;
            Log.Error($"A posted action failed: {e}");
        }
    }

    internal void ReportError(Behaviour b, string what, Exception e)
    {
        ErrorCount++;
        string name;
        try
        {
            name = $"{b.Name}/{b.GetType().Name}";
        }
        catch (InvalidOperationException)
        {
            name = b.GetType().Name;
        }
        Log.Error($"{what} of {name} failed: {e}");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var objects = registry.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsAlive() && o.Transform.Parent == null) DestroyNow(o);
        }
        ClearTemplatePools();
        registry.Clear();
        Coroutines.Clear();
        Scenes.ClearListeners();
        cameras.Clear();
        while (Posted.TryDequeue(out _))
        {
        }
        Platform.Dispose();
        if (current == this) current = null;
        if (temporaryDataDir != null)
        {
            try
            {
                Directory.Delete(temporaryDataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
