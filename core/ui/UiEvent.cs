/*
 * Holds the listener lists through which UI controls announce changes; Slider and Toggle each
 * create one with themselves as owner and invoke it after storing the new value. Adding or
 * removing swaps in a new array instead of editing the current one, so a run in progress keeps
 * walking the array it started with. Exceptions go to UiEventErrors.Report together with the
 * owner.
 */
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>A list of listeners without arguments. Invoking it calls each once; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    /// <summary>
    /// Null for an event made with the public constructor; its listener failures are then written
    /// to the log.
    /// </summary>
    private readonly Behaviour? owner;
    private Action[] listeners = Array.Empty<Action>();

    public UiEvent()
    {
    }

    internal UiEvent(Behaviour owner) => this.owner = owner;

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        // Refused here because Invoke calls the entries without a null check.
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        Array.Copy(listeners, next, listeners.Length);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        // Finds the first equal delegate, so a listener added twice needs two removals.
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        // Closes the gap: with 4 listeners and i = 1, entries 2 and 3 move to 1 and 2.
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
        // A listener that triggers this event again starts a nested run over the current list;
        // this run then continues with its own array and value.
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
