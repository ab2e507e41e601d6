using System.Numerics;
using Dipole.Core.Logging;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// A pointer going down or coming up on a control. Positions are window pixels (origin top left).
/// Touches keep their touch id; key and pad bindings use ids from <see cref="UiSystem.VirtualPointerBase"/> up.
/// </summary>
public readonly struct PointerEvent
{
    public PointerEvent(int pointerId, Vector2 position, Vector2 pressPosition, GameObject? target, bool isOverTarget, bool isSimulated)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = pressPosition;
        Target = target;
        IsOverTarget = isOverTarget;
        IsSimulated = isSimulated;
    }

    public int PointerId { get; }

    public Vector2 Position { get; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    /// <summary>The object that received the pointer-down.</summary>
    public GameObject? Target { get; }

    /// <summary>On the way up: the pointer was released over the object it went down on (always true for bindings).</summary>
    public bool IsOverTarget { get; }

    /// <summary>Sent by a key or pad binding (or <see cref="UiSystem.SimulateDown"/>) rather than a touch.</summary>
    public bool IsSimulated { get; }
}

/// <summary>A behaviour on a UI object that wants to know when a pointer goes down on it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>
/// A behaviour on a UI object that wants to know when a pointer that went down on it comes up again,
/// wherever it is released.
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>A list of listeners without arguments. Invoking it calls each once; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly Behaviour? owner;
    private Action[] listeners = Array.Empty<Action>();

    public UiEvent()
    {
    }

    internal UiEvent(Behaviour owner) => this.owner = owner;

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        Array.Copy(listeners, next, listeners.Length);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = listeners; // listeners added or removed by a listener take effect next time
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                UiEventErrors.Report(owner, e);
            }
        }
    }
}

/// <summary>A list of listeners that take one argument (a new value, the edited text).</summary>
public sealed class UiEvent<T>
{
    private readonly Behaviour? owner;
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public UiEvent()
    {
    }

    internal UiEvent(Behaviour owner) => this.owner = owner;

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[listeners.Length + 1];
        Array.Copy(listeners, next, listeners.Length);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                UiEventErrors.Report(owner, e);
            }
        }
    }
}

internal static class UiEventErrors
{
    public static void Report(Behaviour? owner, Exception e)
    {
        var engine = Engine.Current;
        if (owner != null && engine != null) engine.ReportError(owner, "A UI listener", e);
        else Log.Error($"A UI listener failed: {e}");
    }
}
