/*
 * Checks when coroutines start, wait, resume, stop and fail in relation to the engine's frames.
 * Routines run on a Host behaviour and write lines such as "r1@2" (name, step, frame) to the
 * shared Journal, whose order and frame numbers the tests compare. A routine started before any
 * Engine.Step begins in frame 0; one started through OnUpdateStart begins inside the Update of the
 * next frame. The last tests cover reusing a finished handle, with a hand-written enumerator that
 * can run again without allocating.
 */
using System.Collections;

namespace Dipole.Tests.Core.Runtime;

[Collection("Engine")]
public class CoroutineTests
{
    /// <summary>
    /// The Journal is static and outlives a test. xUnit constructs the class anew for each one, so
    /// each starts with an empty journal.
    /// </summary>
    public CoroutineTests() => Journal.Clear();

    /// <summary>A behaviour that only hosts routines (and records its frame steps).</summary>
    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Makes a routine to be started from within the next Update; used once and then cleared.
        /// </summary>
        public Func<Host, IEnumerator>? OnUpdateStart;
        public int UpdateCount;

        public override void Update()
        {
            Journal.Add($"host.Update@{Time.FrameCount}");
            UpdateCount++;
            if (OnUpdateStart != null)
            {
                var make = OnUpdateStart;
                // Cleared before the start, because the first step runs inside StartCoroutine: a
                // factory set by that step would otherwise be wiped out.
                OnUpdateStart = null;
                StartCoroutine(make(this));
            }
        }

        public override void LateUpdate() => Journal.Add($"host.LateUpdate@{Time.FrameCount}");
    }

    private static Host MakeHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    /// <summary>
    /// Notes count steps, one a frame, and then the end in the frame after the last step. With a
    /// count of 0 the end is noted in the very first step, without any yield.
    /// </summary>
    private static IEnumerator Steps(string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Journal.Add($"{name}{i}@{Time.FrameCount}");
            yield return null;
        }
        Journal.Add($"{name}.end@{Time.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_inside_StartCoroutine()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();

        var c = host.StartCoroutine(Steps("r", 2));

        // No frame has been stepped yet, so the line can only have come from the call itself, in
        // frame 0.
        Assert.Equal(new[] { "r0@0" }, Journal.Lines);
        Assert.False(c.IsDone);
    }

    [Fact]
    public void Yield_null_resumes_on_the_next_frame_not_the_same_one()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        // Started from inside Update, the case where a routine could wrongly be resumed later in
        // the same frame.
        host.OnUpdateStart = _ => Steps("r", 3);

        engine.Step(5);

        var steps = Journal.Lines.Where(l => l.StartsWith('r')).ToArray();
        Assert.Equal(new[] { "r0@1", "r1@2", "r2@3", "r.end@4" }, steps);
        // Resumed after the frame's Update, before LateUpdate.
        Journal.InOrder("host.Update@2", "r1@2", "host.LateUpdate@2");
    }

    public enum WaitKind { GameTime, RealTime }

    private static IEnumerator WaitThenMark(WaitKind kind, float seconds)
    {
        if (kind == WaitKind.GameTime) yield return new WaitForSeconds(seconds);
        else yield return new WaitForSecondsRealtime(seconds);
        Journal.Add($"resumed@{Time.FrameCount}");
    }

    /// <summary>
    /// A wait of 0.5 s is 30 frames at 1/60 s. At half speed game time needs 60, and at scale 0 it
    /// never gets there, which is what -1 stands for. Real time takes 30 whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(WaitKind.GameTime, 1f, 30)]
    [InlineData(WaitKind.GameTime, 0.5f, 60)]
    [InlineData(WaitKind.GameTime, 0f, -1)]
    [InlineData(WaitKind.RealTime, 1f, 30)]
    [InlineData(WaitKind.RealTime, 0f, 30)]
    [InlineData(WaitKind.RealTime, 0.25f, 30)]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not(WaitKind kind, float scale, int expectedFrame)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        Time.TimeScale = scale;
        host.StartCoroutine(WaitThenMark(kind, 0.5f));

        engine.Step(120);

        if (expectedFrame < 0) Assert.Empty(Journal.With("resumed"));
        else Assert.Equal(new[] { $"resumed@{expectedFrame}" }, Journal.With("resumed"));
    }

    [Fact]
    public void A_game_time_wait_resumes_after_the_time_scale_comes_back()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        host.StartCoroutine(WaitThenMark(WaitKind.GameTime, 0.5f));
        engine.Step(15); // 0.25 s
        Time.TimeScale = 0;
        // Ten seconds of frames that must add nothing to the wait, which stands at 0.25 s.
        engine.Step(600);
        Assert.Empty(Journal.With("resumed"));
        Time.TimeScale = 1;
        engine.Step(15);
        // 15 frames before the pause, 600 during it and 15 after: the wait keeps the time it had
        // gathered and does not start over.
        Assert.Equal(new[] { "resumed@630" }, Journal.With("resumed"));
    }

    [Fact]
    public void WaitUntil_resumes_on_the_first_frame_the_condition_holds()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        bool open = false;
        int checks = 0;
        IEnumerator Routine()
        {
            yield return new WaitUntil(() =>
            {
                checks++;
                return open;
            });
            Journal.Add($"through@{Time.FrameCount}");
        }

        host.StartCoroutine(Routine());
        engine.Step(5);
        Assert.Empty(Journal.With("through"));
        // At most one test at the start and one in each of the five frames.
        Assert.InRange(checks, 1, 6); // tested about once a frame, not spun on
        open = true;
        engine.Step(2);
        // The condition turned true after frame 5, so frame 6 is the first that can see it.
        Assert.Equal(new[] { "through@6" }, Journal.With("through"));
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_LateUpdate_in_the_same_frame()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        IEnumerator Routine()
        {
            Journal.Add($"eof.before@{Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            Journal.Add($"eof.after@{Time.FrameCount}");
            // This wait begins during the end of frame 1 and must last until the end of frame 2;
            // resuming within the same pass would run both parts in one frame.
            yield return new WaitForEndOfFrame();
            Journal.Add($"eof.again@{Time.FrameCount}");
        }
        host.OnUpdateStart = _ => Routine();

        engine.Step(3);

        Journal.InOrder("host.Update@1", "eof.before@1", "host.LateUpdate@1", "eof.after@1", "host.Update@2", "host.LateUpdate@2", "eof.again@2", "host.Update@3");
    }

    [Fact]
    public void A_nested_routine_runs_its_first_step_at_once_and_the_parent_continues_after_it_ends()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        IEnumerator Parent()
        {
            Journal.Add($"p.begin@{Time.FrameCount}");
            // Yields the enumerator itself, without StartCoroutine, so the parent's own routine
            // has to run it.
            yield return Steps("c", 2);
            Journal.Add($"p.end@{Time.FrameCount}");
        }

        host.StartCoroutine(Parent());
        Assert.Equal(new[] { "p.begin@0", "c0@0" }, Journal.Lines);

        engine.Step(3);
        var lines = Journal.Lines.Where(l => !l.StartsWith("host.", StringComparison.Ordinal)).ToArray();
        // The child's first step shares frame 0 with the parent's beginning, and the parent goes
        // on in the frame where the child ends, with no frame lost at either passage.
        Assert.Equal(new[] { "p.begin@0", "c0@0", "c1@1", "c.end@2", "p.end@2" }, lines);
    }

    [Fact]
    public void Yielding_a_Coroutine_waits_until_it_ends()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        Coroutine? child = null;
        IEnumerator Parent(Host h)
        {
            // Here the child is a routine of its own that runs side by side with the parent; the
            // parent only waits for its handle.
            child = h.StartCoroutine(Steps("c", 3));
            yield return child;
            Journal.Add($"p.end@{Time.FrameCount}");
        }

        host.StartCoroutine(Parent(host));
        engine.Step(2);
        // After two frames the child has taken its third step but has not ended yet.
        Assert.Empty(Journal.With("p.end"));
        engine.Step(4);

        Assert.True(child!.IsDone);
        int childEnd = int.Parse(Journal.With("c.end")[0].Split('@')[1]);
        Assert.Equal(3, childEnd);
        var parentEnd = Journal.With("p.end");
        Assert.Single(parentEnd);
        int parentFrame = int.Parse(parentEnd[0].Split('@')[1]);
        // The parent may go on in the frame the child ends or in the next; the test leaves that
        // open and fixes just the order.
        Assert.InRange(parentFrame, childEnd, childEnd + 1);
        Assert.True(Journal.IndexOf("c.end@3") < Journal.IndexOf(parentEnd[0]));
    }

    public enum Stopper { DestroySelf, DestroyParent, DeactivateSelf, DeactivateParent, StopCoroutine, StopAll }

    [Theory]
    [InlineData(Stopper.DestroySelf)]
    [InlineData(Stopper.DestroyParent)]
    [InlineData(Stopper.DeactivateSelf)]
    [InlineData(Stopper.DeactivateParent)]
    [InlineData(Stopper.StopCoroutine)]
    [InlineData(Stopper.StopAll)]
    public void A_routine_stops_when_its_object_is_removed_or_deactivated(Stopper how)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var parent = new GameObject("parent");
        var obj = new GameObject("obj");
        obj.Transform.SetParent(parent.Transform, false);
        // The host sits on the child object, so the two parent cases reach it only through the
        // hierarchy.
        var host = obj.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var c = host.StartCoroutine(Forever());
        engine.Step(3);
        // One tick inside StartCoroutine and one in each of the three frames.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case Stopper.DestroySelf: Objects.Destroy(obj); break;
            case Stopper.DestroyParent: Objects.Destroy(parent); break;
            case Stopper.DeactivateSelf: obj.SetActive(false); break;
            case Stopper.DeactivateParent: parent.SetActive(false); break;
            case Stopper.StopCoroutine: host.StopCoroutine(c); break;
            default: host.StopAllCoroutines(); break;
        }
        // Removal happens at the end of the frame: the routine may still run in that frame.
        int allowed = how is Stopper.DestroySelf or Stopper.DestroyParent ? 1 : 0;
        engine.Step(5);
        Assert.InRange(ticks, 4, 4 + allowed);
        Assert.True(c.IsDone);

        if (how is Stopper.DeactivateSelf or Stopper.DeactivateParent)
        {
            // Switching the object on again does not bring a stopped routine back.
            obj.SetActive(true);
            // Just one of the two was switched off; turning on both covers either case, as the
            // host needs both to be active.
            parent.SetActive(true);
            engine.Step(3);
            Assert.Equal(4, ticks);
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        host.GameObject.SetActive(false);
        var c = host.StartCoroutine(Steps("r", 3));
        engine.Step(3);
        Assert.True(c.IsDone);
        // Not even the first step, which otherwise runs inside StartCoroutine, may have run; the
        // caller gets a handle that is already done instead of null or an exception.
        Assert.Empty(Journal.With("r"));
    }

    /// <summary>
    /// With 0 the routine throws inside the StartCoroutine call, which must not pass the exception
    /// on to its caller; with 2 it throws while the engine steps frame 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void An_exception_in_a_routine_is_logged_and_the_engine_keeps_running(int stepsBeforeThrow)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        using var log = new LogCapture();
        var host = MakeHost();
        // On an object of its own, to show that the failure does not reach other routines.
        var bystander = MakeHost("bystander");
        IEnumerator Faulty()
        {
            for (int i = 0; i < stepsBeforeThrow; i++) yield return null;
            throw new InvalidOperationException("routine broke on purpose");
        }

        var c = host.StartCoroutine(Faulty());
        var other = bystander.StartCoroutine(Steps("ok", 5));
        engine.Step(8);

        Assert.True(c.IsDone);
        Assert.Equal(1, log.Count("routine broke on purpose"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine broke on purpose", StringComparison.Ordinal));
        // Counted once: the broken routine is dropped and not resumed in later frames.
        Assert.Equal(1, engine.ErrorCount);
        Assert.True(other.IsDone);
        Assert.Contains("ok.end@5", Journal.Lines);
        Assert.Equal(8, host.UpdateCount); // its behaviour still runs
    }
    [Fact]
    public void A_finished_handle_starts_the_next_routine_once_and_a_running_or_foreign_one_is_not_taken()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var host = MakeHost();
        var other = MakeHost("other");

        var first = host.StartCoroutine(Steps("a", 0)); // ends inside the call: done, listed until the frame's end
        Assert.True(first.IsDone);

        // Restarted while still listed, then again after the list dropped it: one step a frame either way.
        var second = host.StartCoroutine(Steps("b", 3), first);
        Assert.Same(first, second);
        Assert.False(second.IsDone);
        engine.Step(3);
        // A handle listed twice would be resumed twice a frame and its steps would bunch up; one
        // step for each frame number rules that out.
        Assert.Equal(new[] { "b0@0", "b1@1", "b2@2", "b.end@3" }, Journal.With("b"));
        Assert.True(second.IsDone);
        var third = host.StartCoroutine(Steps("c", 2), second);
        Assert.Same(first, third);
        engine.Step(4);
        // The engine stands at frame 3 when this run starts, so its first step carries that
        // number.
        Assert.Equal(new[] { "c0@3", "c1@4", "c.end@5" }, Journal.With("c"));

        // Still running, or another behaviour's: a new handle, and the running one goes on.
        var running = host.StartCoroutine(Steps("d", 5));
        var fresh = host.StartCoroutine(Steps("e", 1), running);
        Assert.NotSame(running, fresh);
        // third is finished and could be reused, but it belongs to host, so the other behaviour
        // must make its own.
        Assert.NotSame(third, other.StartCoroutine(Steps("f", 1), third));
        engine.Step(6);
        // The running routine still reaches its end, and does so once: asking to reuse its handle
        // neither stopped nor restarted it.
        Assert.Single(Journal.With("d.end"));
        Assert.Single(Journal.With("e.end"));
    }

    [Fact]
    public void Restarting_a_finished_handle_allocates_nothing()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        // Host would not do here, as it builds a journal string in each frame and that would count
        // as an allocation.
        var host = new GameObject("quiet").AddComponent<QuietHost>(); // records nothing itself
        var routine = new CountDown();
        var handle = host.StartCoroutine(routine.From(2));
        // Gives lists time to grow and code time to be compiled, so that the measured part sees
        // the steady state.
        for (int i = 0; i < 20; i++) // warm-up
        {
            engine.Step(3);
            handle = host.StartCoroutine(routine.From(2), handle);
        }
        int runs = 0;
        var allocated = Allocations.Quietest(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // From(2) takes one step in StartCoroutine and one in the first frame, and ends in
                // the second, so the handle is done within three frames and free for reuse.
                engine.Step(3);
                Assert.True(handle.IsDone);
                handle = host.StartCoroutine(routine.From(2), handle);
                runs++;
            }
        });
        // Makes sure that the routines really ran, since a loop that did nothing would allocate
        // nothing either. Two steps a run give 100 for 50 runs, and the warm-up adds more.
        Assert.True(runs >= 50 && routine.Steps > 100, $"{runs} runs, {routine.Steps} steps");
        allocated.AssertNone();
    }

    private sealed class QuietHost : Behaviour
    {
    }

    /// <summary>A routine that can be run again: counts down, one step a frame.</summary>
    private sealed class CountDown : IEnumerator
    {
        private int left;
        public int Steps;

        /// <summary>
        /// Sets the same object up again and returns it, so a new run needs no new enumerator. Call
        /// it only once the last run has ended, since it overwrites the count of a run in progress.
        /// </summary>
        public CountDown From(int frames)
        {
            left = frames;
            return this;
        }

        /// <summary>
        /// Null means waiting for the next frame, as with yield return null.
        /// </summary>
        public object? Current => null;

        /// <summary>
        /// After From(2) it returns true, true, false; the false ends the routine and is not
        /// counted in Steps.
        /// </summary>
        public bool MoveNext()
        {
            if (left == 0) return false;
            left--;
            Steps++;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
