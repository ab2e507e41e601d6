/*
 * Runs timed routines as stacks of enumerators, where the top one is the step being executed.
 * Start runs a routine up to its first wait, Tick resumes those whose wait is over, and EndOfFrame
 * resumes the end-of-frame waits and then drops finished routines. Stopping, failing and finishing
 * only set IsDone; the list is compacted in EndOfFrame, so indices stay valid while game code runs
 * inside the loops.
 */
using System.Collections;
using Dipole.Core.Logging;

namespace Dipole.Core.Runtime;

/// <summary>Resumes timed routines once per frame after their waits (see <see cref="Engine"/> for the frame order).</summary>
internal sealed class CoroutineScheduler
{
    // Tolerance for time waits, so a 0.3 s wait ends on the frame that reaches 0.3 s despite float rounding.
    private const double Epsilon = 1e-5;

    private readonly List<Coroutine> running = new(64);
    private readonly Engine engine;

    public CoroutineScheduler(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    /// <summary>
    /// Starts <paramref name="routine"/> on <paramref name="reuse"/> when that is a finished routine of the same owner
    /// (so a routine started again and again allocates nothing), otherwise on a new handle.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? reuse = null)
    {
        Coroutine c;
        if (reuse != null && reuse.IsDone && reuse.Owner == owner)
        {
            c = reuse;
            c.Rewind();
        }
        else
        {
            c = new Coroutine(owner);
        }
        if (!owner.IsAlive() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Timed routine not started: the object '{owner.Name}' is inactive.");
            // The handle comes back already done, so a routine that yields it is not held up.
            c.IsDone = true;
            return c;
        }
        c.stack.Add(routine);
        // A reused handle that finished earlier in this frame can still be in the list; adding it
        // again would resume it twice per pass.
        if (!c.listed)
        {
            running.Add(c);
            c.listed = true;
        }
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c) => c.IsDone = true;

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) running[i].IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over (those that yielded in this frame wait for the next).</summary>
    public void Tick()
    {
        // The count is taken first because a resumed routine may start others, which append to the
        // list and have already run their first step.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            // The frame check keeps a routine started or restarted earlier in this frame from
            // taking a second step now.
            if (c.IsDone || c.yieldFrame == Time.FrameCount || c.wait == Coroutine.WaitKind.EndOfFrame) continue;
            if (Ready(c)) Advance(c);
        }
    }

    public void EndOfFrame()
    {
        // There is no yieldFrame check here, so a routine that yields WaitForEndOfFrame during
        // Tick resumes in the same frame. One that yields it again in this loop waits for the next
        // frame, as each index is visited once.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (!c.IsDone && c.wait == Coroutine.WaitKind.EndOfFrame) Advance(c);
        }
        // Drop finished routines, keeping order.
        int w = 0;
        // Survivors slide down over finished entries: with A, B (done), C, the list becomes A, C
        // and w ends at 2, so one trailing entry is cut.
        for (int r = 0; r < running.Count; r++)
        {
            var c = running[r];
            if (c.IsDone)
            {
                c.listed = false;
                continue;
            }
            running[w++] = c;
        }
        running.RemoveRange(w, running.Count - w);
    }

    private bool Ready(Coroutine c)
    {
        switch (c.wait)
        {
            case Coroutine.WaitKind.NextFrame: return true;
            case Coroutine.WaitKind.GameTime: return engine.GameTimeExact + Epsilon >= c.until;
            case Coroutine.WaitKind.RealTime: return engine.RealTimeExact + Epsilon >= c.until;
            // Stopped and failed routines count as done too. If the awaited handle is restarted
            // before this check, the wait goes on until the new run ends.
            case Coroutine.WaitKind.Routine: return c.awaited!.IsDone;
            case Coroutine.WaitKind.Custom:
                try
                {
                    // KeepWaiting is game code; an exception from it ends this routine alone and
                    // the others still get their turn.
                    return !c.custom!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(c, e);
                    return false;
                }
            default: return false;
        }
    }

    /// <summary>
    /// Steps the routine until it yields a wait, ends, fails or is stopped. When a nested
    /// enumerator ends, its parent continues in the same call, without losing a frame.
    /// </summary>
    private void Advance(Coroutine c)
    {
        while (!c.IsDone)
        {
            var top = c.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(c, e);
                return;
            }
            if (c.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                c.stack.RemoveAt(c.stack.Count - 1);
                if (c.stack.Count == 0)
                {
                    c.IsDone = true;
                    return;
                }
                continue;
            }
            c.yieldFrame = Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    c.wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds s:
                    c.wait = Coroutine.WaitKind.GameTime;
                    c.until = engine.GameTimeExact + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.wait = Coroutine.WaitKind.RealTime;
                    c.until = engine.RealTimeExact + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    c.wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case CustomYieldInstruction y:
                    c.wait = Coroutine.WaitKind.Custom;
                    c.custom = y;
                    return;
                case Coroutine other:
                    c.wait = Coroutine.WaitKind.Routine;
                    c.awaited = other;
                    return;
                case IEnumerator nested:
                    c.stack.Add(nested);
                    continue; // a nested routine's first step runs at once
                // Any other yielded value, such as a number, waits one frame just like null.
                default:
                    c.wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Fail(Coroutine c, Exception e)
    {
        c.IsDone = true;
        engine.ReportError(c.Owner, "Timed routine", e);
    }

    public void Clear()
    {
        // Unlisting the handles lets Start add them again if they are reused later.
        for (int i = 0; i < running.Count; i++) running[i].listed = false;
        running.Clear();
    }
}
