using System.Collections;

namespace Dipole.Core.Runtime;

/// <summary>A running timed routine, as returned by <see cref="Behaviour.StartCoroutine(IEnumerator)"/>.</summary>
public sealed class Coroutine
{
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double until;
    internal CustomYieldInstruction? custom;
    internal Coroutine? awaited;
    internal int yieldFrame;
    /// <summary>True while the scheduler's list holds this routine (a finished one stays listed until the frame's end).</summary>
    internal bool listed;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the routine has ended, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Makes a finished routine ready to run again from its first step.</summary>
    internal void Rewind()
    {
        stack.Clear();
        wait = WaitKind.NextFrame;
        until = 0;
        custom = null;
        awaited = null;
        yieldFrame = 0;
        IsDone = false;
    }

    internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Custom, Routine, EndOfFrame }
}
