using System.Collections;

namespace Dipole.Core.Runtime;

/// <summary>A running timed routine, as returned by <see cref="Behaviour.StartCoroutine"/>.</summary>
public sealed class Coroutine
{
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double until;
    internal CustomYieldInstruction? custom;
    internal Coroutine? awaited;
    internal int yieldFrame;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the routine has ended, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Custom, Routine, EndOfFrame }
}
