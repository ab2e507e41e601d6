/*
 * Exercises scene loading on a headless engine that is stepped frame by frame: when a switch takes
 * effect, what outlives it, and how unknown names are refused. A test creates the engine,
 * registers builders under short scene names, enters one scene with LoadSceneNow, then asks for
 * another through Scenes and steps. Results are read from Scenes, from object references taken
 * before the switch, and from the Journal, a static log with entries of the form
 * name.Method@frame. Behaviours defined here sample state from inside a frame or a coroutine,
 * where the test body cannot look.
 */
using System.Collections;

namespace Dipole.Tests.Core.Runtime;

[Collection("Engine")]
public class SceneTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the static Journal is emptied each
    /// time and counts such as "one Awake" cover a single test.
    /// </summary>
    public SceneTests() => Journal.Clear();

    /// <summary>Asks for a scene in Update of a given frame and notes, in LateUpdate, what it still sees.</summary>
    private sealed class Loader : Behaviour
    {
        public string Scene = "";
        public int AtFrame = 1;
        public string? ActiveInLateUpdate;
        public bool OldObjectThereInLateUpdate;
        public GameObject? Old;

        /// <summary>
        /// Update comes before LateUpdate within a frame, so the request is already pending when
        /// LateUpdate takes its sample.
        /// </summary>
        public override void Update()
        {
            if (Time.FrameCount == AtFrame) Scenes.Load(Scene);
        }

        public override void LateUpdate()
        {
            // Samples in the request frame alone; a later frame would overwrite the fields with
            // the state after the switch.
            if (Time.FrameCount != AtFrame) return;
            ActiveInLateUpdate = Scenes.ActiveName;
            OldObjectThereInLateUpdate = Old.IsAlive();
        }
    }

    private static void RegisterTwoScenes()
    {
        Scenes.Register("A", () => Make.Probed("a-thing"));
        Scenes.Register("B", () => Make.Probed("b-thing"));
    }

    [Fact]
    public void Load_switches_at_the_end_of_the_frame()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        RegisterTwoScenes();
        engine.LoadSceneNow("A");
        // Taken before the switch, because the test needs the reference to the old object after it
        // is destroyed.
        var old = GameObject.Find("a-thing")!;
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.Scene = "B";
        loader.Old = old;
        loader.AtFrame = 2;
        // The loader outlives scene A, but its test for equality with AtFrame keeps it from asking
        // again in frame 3.
        Objects.DontDestroyOnLoad(loader.GameObject);

        engine.Step(2);

        Assert.Equal("A", loader.ActiveInLateUpdate);
        Assert.True(loader.OldObjectThereInLateUpdate);
        Assert.Contains("a-thing.LateUpdate@2", Journal.Lines);
        Assert.True(old.IsDestroyed);
        Assert.Equal("B", Scenes.ActiveName);
        Assert.NotNull(GameObject.Find("b-thing"));
        Journal.InOrder("a-thing.OnDestroy@2", "b-thing.Awake@2");
        engine.Step(1);
        Journal.InOrder("b-thing.Start@3", "b-thing.Update@3");
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_the_rest_go()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        RegisterTwoScenes();
        engine.LoadSceneNow("A");
        // These objects are made by the test and not by a scene builder, yet they go with the
        // scene that is active unless they are kept.
        var kept = Make.Probed("kept");
        var keptChild = Make.Probed("keptChild", kept.Transform);
        var dropped = Make.Probed("dropped");
        var droppedChild = Make.Probed("droppedChild", dropped.Transform);
        Objects.DontDestroyOnLoad(keptChild); // marking a child keeps its whole tree

        Scenes.Load("B");
        engine.Step(1);
        // A second switch shows that the mark lasts beyond one load, and it removes b-thing, hence
        // the single b-thing.OnDestroy below.
        Scenes.Load("A");
        engine.Step(1);

        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.True(droppedChild.IsDestroyed);
        Assert.Empty(Journal.With("kept.OnDestroy"));
        // The first switch falls at the end of frame 1, so an Update in frame 2 shows that the
        // kept object still runs and is not merely undestroyed.
        Assert.Contains("kept.Update@2", Journal.Lines);
        Assert.Equal(1, Journal.Count("kept.Awake"));
        Assert.Equal(1, Journal.Count("b-thing.OnDestroy"));
    }

    private sealed class AsyncWaiter : Behaviour
    {
        public SceneLoad? Op;
        public string? ActiveWhenResumed;
        public bool OldGoneWhenResumed;
        /// <summary>
        /// Stays -1 until the coroutine resumes; frame counts start at 0, so it cannot be mistaken
        /// for a real frame.
        /// </summary>
        public int ResumedAt = -1;
        public GameObject? Old;

        public void Begin(string scene) => StartCoroutine(Wait(scene));

        private IEnumerator Wait(string scene)
        {
            // Stored before the first yield. StartCoroutine runs the routine up to that point at
            // once, which is why the test can read Op straight after Begin.
            Op = Scenes.LoadAsync(scene);
            yield return Op;
            ResumedAt = Time.FrameCount;
            ActiveWhenResumed = Scenes.ActiveName;
            OldGoneWhenResumed = Old!.IsDestroyed;
        }
    }

    [Fact]
    public void LoadAsync_is_done_once_the_new_scene_replaced_the_old_and_a_kept_waiter_resumes()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        RegisterTwoScenes();
        engine.LoadSceneNow("A");
        var waiter = new GameObject("waiter").AddComponent<AsyncWaiter>();
        // Without this the waiter would be destroyed with scene A, before its coroutine could see
        // B.
        Objects.DontDestroyOnLoad(waiter.GameObject);
        waiter.Old = GameObject.Find("a-thing");

        waiter.Begin("B");
        var op = waiter.Op!;
        Assert.False(op.IsDone);
        Assert.Equal("A", Scenes.ActiveName);

        int frames = 0;
        // The limit of 30 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        while (!op.IsDone && frames < 30)
        {
            Assert.Equal("A", Scenes.ActiveName); // not done means not switched
            engine.Step(1);
            frames++;
        }

        Assert.True(op.IsDone);
        Assert.Equal("B", Scenes.ActiveName);
        Assert.True(waiter.Old!.IsDestroyed);
        // Leaves room for the coroutine to resume after IsDone turns true; the exact frame is not
        // pinned down.
        engine.Step(2);
        Assert.NotEqual(-1, waiter.ResumedAt);
        Assert.Equal("B", waiter.ActiveWhenResumed);
        Assert.True(waiter.OldGoneWhenResumed);
        Assert.Equal(1, Journal.Count("b-thing.Awake"));
    }

    [Fact]
    public void LoadAsync_is_not_done_when_another_scene_was_loaded_in_its_place()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        RegisterTwoScenes();
        Scenes.Register("C", () => Make.Probed("c-thing"));
        engine.LoadSceneNow("A");

        var op = Scenes.LoadAsync("B");
        engine.Step(1);
        Scenes.Load("C"); // falls due in the same frame as the background load
        engine.Step(1);

        // Whether B or C comes first is left open here. The rule checked is only that a finished
        // operation means its own scene is active.
        if (op.IsDone) Assert.Equal("B", Scenes.ActiveName);
        // Three more frames must bring B in whatever C did, and the single Awake below shows that
        // B was not built twice on the way.
        engine.Step(3);
        Assert.True(op.IsDone);
        Assert.Equal("B", Scenes.ActiveName);
        Assert.Equal(1, Journal.Count("b-thing.Awake"));
    }

    [Fact]
    public void Loaded_is_raised_after_each_load_with_the_name_and_ActiveName_follows()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        RegisterTwoScenes();
        var seen = new List<string>();
        Scenes.Loaded += name =>
        {
            // Raised after the scene's objects exist.
            seen.Add($"{name}:{Scenes.ActiveName}:{GameObject.Find(name == "A" ? "a-thing" : "b-thing") != null}");
        };
        Assert.Equal("", Scenes.ActiveName);

        engine.LoadSceneNow("A");
        Scenes.Load("B");
        engine.Step(1);
        Scenes.LoadAsync("A");
        // Five frames are given to the background load, whose length in frames this test does not
        // fix.
        engine.Step(5);
        // Loading the scene that is already active counts as a full load, so it adds the fourth
        // entry, a second "A:A:True".
        Scenes.Load("A");
        engine.Step(1);

        Assert.Equal(new[] { "A:A:True", "B:B:True", "A:A:True", "A:A:True" }, seen);
        Assert.Equal("A", Scenes.ActiveName);
        Assert.True(Scenes.Exists("B"));
        Assert.False(Scenes.Exists("Z"));
    }

    [Fact]
    public void TimeSinceSceneLoad_restarts_at_each_load()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        RegisterTwoScenes();
        engine.LoadSceneNow("A");
        engine.Step(60);
        Assert.Equal(1f, Time.TimeSinceSceneLoad, 1e-4f);

        Scenes.Load("B");
        engine.Step(1);
        // The switch happens at the end of frame 61 and sets the scene time to zero there, so
        // nothing of that frame is counted.
        Assert.Equal(0f, Time.TimeSinceSceneLoad, 1e-6f);
        engine.Step(30);
        Assert.Equal(0.5f, Time.TimeSinceSceneLoad, 1e-4f);
        // Game time runs on across loads: 61 frames before the switch and 30 after it make 91/60,
        // about 1.517 s.
        Assert.Equal(61f / 60f + 0.5f, Time.GameTime, 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_scene_is_refused_with_a_log_line_and_changes_nothing(bool async)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        RegisterTwoScenes();
        engine.LoadSceneNow("A");
        var thing = GameObject.Find("a-thing")!;
        int loads = 0;
        Scenes.Loaded += _ => loads++;
        using var log = new LogCapture();

        // Stays null in the synchronous case, which has no operation to inspect, so the checks at
        // the end are skipped.
        SceneLoad? op = null;
        if (async) op = Scenes.LoadAsync("Nowhere");
        else Scenes.Load("Nowhere");
        engine.Step(5);

        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("'Nowhere'", StringComparison.Ordinal));
        Assert.Equal("A", Scenes.ActiveName);
        Assert.False(thing.IsDestroyed);
        Assert.Equal(0, loads);
        // One Update for each of the five steps: the refused load neither paused nor rebuilt the
        // running scene.
        Assert.Equal(5, Journal.Count("a-thing.Update"));
        if (op != null)
        {
            Assert.False(op.IsDone);
            Assert.True(op.Failed);
            Assert.False(op.KeepWaiting); // a routine waiting on it is not stuck for ever
        }
    }

    [Fact]
    public void An_unknown_name_does_not_cancel_a_load_already_asked_for()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        RegisterTwoScenes();
        engine.LoadSceneNow("A");
        using var log = new LogCapture();

        Scenes.Load("B");
        // The unknown name has to come second: the name must be checked before the pending request
        // is replaced, or B would be lost.
        Scenes.Load("Nowhere");
        engine.Step(1);

        Assert.Equal("B", Scenes.ActiveName);
    }
}
