using System.Collections.Concurrent;
using System.Numerics;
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
/// The main loop and the registry of objects. One engine runs at a time (<see cref="Current"/>).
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

    private readonly List<GameObject> objects = new(512);
    private readonly List<Behaviour> behaviours = new(512);
    private readonly List<Behaviour> pendingStart = new(64);
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly List<GameObject> delayedDestroys = new(64);
    private readonly Dictionary<string, List<GameObject>> tagIndex = new();
    private readonly Dictionary<string, Action> sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<IDrawable> drawables = new(256);
    private readonly List<SceneLoad> asyncLoads = new(2);
    private string? requestedScene;
    private int nullBehaviours;
    private double lastClock;
    private double startClock;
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

    public int ObjectCount => objects.Count;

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
            if (b.started || b.GameObject.IsDestroyed) continue;
            if (!b.Enabled || !b.GameObject.ActiveInHierarchy) continue; // queued again when it is enabled
            b.started = true;
            Invoke(b, static x => x.Start(), "Start");
        }
        pendingStart.Clear();
    }

    private void RunUpdate()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.started || !b.hooks.Update || !b.Enabled || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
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
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b == null || !b.started || !b.hooks.LateUpdate || !b.Enabled || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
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
        if (cam != null) cam.Describe(ref frame.Camera, out frame.ClearColor);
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

    // ---- objects -------------------------------------------------------------------------

    internal void Register(GameObject obj)
    {
        objects.Add(obj);
        if (BuildingDepth > 0)
        {
            obj.awaitingWake = true;
            built.Add(obj);
        }
        IndexTag(obj, obj.Tag);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.registryIndex = behaviours.Count;
            behaviours.Add(b);
        }
        if (c is IDrawable d) drawables.Add(d);
        if (c is IEngineComponent ec) ec.OnAdded(this);
        if (c is Rigidbody || c is Behaviour) Transform.HierarchyVersion++;
    }

    internal void Unregister(Behaviour b)
    {
        if (b.registryIndex >= 0 && b.registryIndex < behaviours.Count && behaviours[b.registryIndex] == b)
        {
            behaviours[b.registryIndex] = null!;
            nullBehaviours++;
        }
        b.registryIndex = -1;
    }

    internal void QueueStart(Behaviour b)
    {
        b.startQueued = true;
        pendingStart.Add(b);
    }

    internal void Retag(GameObject obj, string oldTag, string newTag)
    {
        if (tagIndex.TryGetValue(oldTag, out var list)) list.Remove(obj);
        IndexTag(obj, newTag);
    }

    private void IndexTag(GameObject obj, string tag)
    {
        if (!tagIndex.TryGetValue(tag, out var list)) tagIndex[tag] = list = new List<GameObject>(16);
        list.Add(obj);
    }

    internal GameObject? FindWithTag(string tag)
    {
        if (!tagIndex.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    internal void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (!tagIndex.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && list[i].ActiveInHierarchy) results.Add(list[i]);
    }

    internal GameObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Name == name && objects[i].ActiveInHierarchy) return objects[i];
        return null;
    }

    internal GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject root;
        TemplatePool? pool = null;
        if (template.Reusable && !pools.TryGetValue(template, out pool)) pools[template] = pool = new TemplatePool(template);
        using (BeginBuild())
        {
            if (pool != null && pool.TryTake(GameTimeExact, RealTimeExact, out var tree))
            {
                root = Revive(tree);
            }
            else
            {
                root = template.Build();
                if (pool is { Usable: true })
                {
                    root.poolTree = PooledTree.Capture(pool, root);
                    if (root.poolTree == null)
                    {
                        pool.Usable = false;
                        Log.Warning($"Template '{template.Name}' holds components that cannot be reused; its copies are built afresh.");
                    }
                }
            }
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.LocalPosition = position;
            root.Transform.LocalRotation = rotation;
        }
        return root;
    }

    private readonly List<GameObject> built = new(64);
    private readonly Dictionary<Prefab, TemplatePool> pools = new();

    /// <summary>Copies of reusable templates resting for reuse (benchmarks and tests).</summary>
    internal int RestingCopies(Prefab template) => pools.TryGetValue(template, out var p) ? p.RestingCount : 0;

    /// <summary>Brings a rested copy back as a fresh one: state as built, registered again, woken at the end of the build.</summary>
    private GameObject Revive(PooledTree tree)
    {
        tree.Restore();
        for (int i = 0; i < tree.Objects.Length; i++) Register(tree.Objects[i]);
        for (int i = 0; i < tree.Components.Length; i++)
            if (tree.Components[i] is not Transform) OnComponentAdded(tree.Components[i]);
        return tree.Root;
    }

    /// <summary>True while a template or scene is being built: behaviours wake when the build ends.</summary>
    internal bool IsBuilding => BuildingDepth > 0;

    private int BuildingDepth { get; set; }

    /// <summary>
    /// Defers waking (Awake, OnEnable) of every object created until the returned scope ends, so that a
    /// behaviour's Awake sees all components and children of its tree. Scopes nest.
    /// </summary>
    public BuildScope BeginBuild()
    {
        BuildingDepth++;
        return new BuildScope(this);
    }

    /// <summary>Ends a build when disposed (a struct, so a build scope allocates nothing).</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly Engine engine;

        internal BuildScope(Engine engine) => this.engine = engine;

        public void Dispose() => engine?.EndBuild();
    }

    private void EndBuild()
    {
        if (--BuildingDepth > 0) return;
        // Wake each built tree from its top-most built object (a copy may sit under an existing parent).
        for (int i = 0; i < built.Count; i++)
        {
            var o = built[i];
            var parent = o.Transform.Parent;
            if (o.IsDestroyed || (parent != null && parent.GameObject.awaitingWake) || !o.ActiveInHierarchy) continue;
            o.PropagateActivation(true);
        }
        for (int i = 0; i < built.Count; i++) built[i].awaitingWake = false;
        built.Clear();
    }

    internal void RequestDestroy(GameObject obj, float delay)
    {
        if (delay <= 0)
        {
            if (!obj.destroyQueued)
            {
                obj.destroyQueued = true;
                destroyQueue.Add(obj);
            }
            return;
        }
        double due = GameTimeExact + delay;
        if (due < obj.destroyAt)
        {
            if (float.IsPositiveInfinity(obj.destroyAt)) delayedDestroys.Add(obj);
            obj.destroyAt = (float)due;
        }
    }

    private void ProcessRemovals()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var o = delayedDestroys[i];
            if (o.IsDestroyed)
            {
                delayedDestroys.RemoveAt(i);
                continue;
            }
            if (o.destroyAt <= GameTimeExact + 1e-5)
            {
                delayedDestroys.RemoveAt(i);
                RequestDestroy(o, 0);
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        CompactRegistries();
    }

    /// <summary>Removes an object tree at once: OnDisable, OnDestroy, routines stopped, detached.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        bool active = obj.ActiveInHierarchy;
        if (active) obj.PropagateActivation(false);
        MarkDestroyed(obj);
        obj.Transform.RemoveFromParentForRemoval();
        var tree = obj.poolTree;
        if (tree != null && !disposed && tree.Pool.Usable && tree.IsIntact())
            tree.Pool.Return(tree, GameTimeExact, RealTimeExact);
    }

    private void MarkDestroyed(GameObject obj)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).GameObject);
        obj.IsDestroyed = true;
        for (int i = 0; i < obj.components.Count; i++)
        {
            try
            {
                obj.components[i].OnOwnerDestroyed();
            }
            catch (Exception e)
            {
                ErrorCount++;
                Log.Error($"Removing '{obj.Name}' failed: {e}");
            }
        }
        if (tagIndex.TryGetValue(obj.Tag, out var list)) list.Remove(obj);
    }

    private void CompactRegistries()
    {
        if (nullBehaviours > 64 || (nullBehaviours > 0 && nullBehaviours * 4 > behaviours.Count))
        {
            int w = 0;
            for (int r = 0; r < behaviours.Count; r++)
            {
                var b = behaviours[r];
                if (b == null) continue;
                b.registryIndex = w;
                behaviours[w++] = b;
            }
            behaviours.RemoveRange(w, behaviours.Count - w);
            nullBehaviours = 0;
        }
        objects.RemoveAll(static o => o.IsDestroyed);
        drawables.RemoveAll(static d => d.IsRemoved);
    }

    // ---- scenes --------------------------------------------------------------------------

    internal void RegisterScene(string name, Action build) => sceneBuilders[name] = build ?? throw new ArgumentNullException(nameof(build));

    internal bool SceneExists(string name) => sceneBuilders.ContainsKey(name);

    internal void RequestSceneLoad(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene has that name.");
            return;
        }
        requestedScene = name;
    }

    internal SceneLoad RequestSceneLoadAsync(string name)
    {
        var op = new SceneLoad(name, 2);
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene has that name.");
            op.Failed = true;
            return op;
        }
        asyncLoads.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once, replacing the loaded one (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene is called '{name}'.", nameof(name));
        SwitchScene(name);
    }

    private void ProcessSceneSwitch()
    {
        SceneLoad? finished = null;
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (op.FramesLeft > 0) op.FramesLeft--;
            // A direct load asked for in this frame goes first; a background load that is ready waits a frame.
            if (op.FramesLeft <= 0 && finished == null && requestedScene == null)
            {
                finished = op;
                asyncLoads.RemoveAt(i);
                i--;
            }
        }
        string? target = requestedScene ?? finished?.SceneName;
        requestedScene = null;
        if (target == null) return;
        SwitchScene(target);
        if (finished != null) finished.IsDone = true;
    }

    private void SwitchScene(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.Transform.Parent != null || o.SurvivesSceneLoad) continue;
            DestroyNow(o);
        }
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        CompactRegistries();
        foreach (var pool in pools.Values) pool.Clear(); // copies of the old scene are not kept
        ActiveSceneName = name;
        Time.SceneLoadGameTime = Time.GameTime;
        try
        {
            using (BeginBuild()) sceneBuilders[name]();
        }
        catch (Exception e)
        {
            ErrorCount++;
            Log.Error($"Building scene '{name}' failed: {e}");
        }
        try
        {
            Scenes.RaiseLoaded(name);
        }
        catch (Exception e)
        {
            ErrorCount++;
            Log.Error($"A scene-load listener failed: {e}");
        }
    }

    // ---- errors --------------------------------------------------------------------------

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
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Transform.Parent == null) DestroyNow(o);
        }
        objects.Clear();
        foreach (var pool in pools.Values) pool.Clear();
        pools.Clear();
        behaviours.Clear();
        drawables.Clear();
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
