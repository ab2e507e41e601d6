using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// Marks a panel, pop-up or question whose controls the keyboard and gamepad reach (<see cref="FocusRing"/>): every
/// interactable <see cref="Selectable"/> under its object (and under the <see cref="Roots"/> added to it) that is on
/// screen can take the focus, unless its <see cref="Selectable.Focusable"/> is false. Of the scopes shown, the one on
/// the highest canvas (the latest shown among equals) holds the focus, and while one does only the key bindings
/// under it act: a dialog over a panel keeps the panel's keys from firing under it. To make a new panel navigable,
/// add a scope to its root (<see cref="On"/>); nothing else is needed.
/// </summary>
public sealed class FocusScope : Behaviour, IEngineComponent
{
    private static int stampCounter;
    internal int stamp;
    internal readonly List<GameObject> roots = new(2);

    /// <summary>The control that takes the focus when the scope gets it; null means the first in reading order.</summary>
    public Selectable? Default { get; set; }

    /// <summary>
    /// The arrows and the d-pad stay the scope's own (a view that turns a model with them): the focus moves by Tab and
    /// Shift+Tab only there.
    /// </summary>
    public bool ArrowsFree { get; set; }

    /// <summary>What Esc and the gamepad's B do in this scope when no key binding under it answers to them.</summary>
    public Action? Back { get; set; }

    /// <summary>Other objects (on other canvases) whose controls belong to this scope.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Adds a scope to <paramref name="root"/> (or answers the one there).</summary>
    public static FocusScope On(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.GetComponent<FocusScope>() ?? root.AddComponent<FocusScope>();
    }

    /// <summary>Counts the controls under <paramref name="root"/> as this scope's too.</summary>
    public FocusScope Include(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!roots.Contains(root)) roots.Add(root);
        return this;
    }

    public override void OnEnable() => stamp = Interlocked.Increment(ref stampCounter);

    internal bool Contains(GameObject obj)
    {
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go == GameObject) return true;
            for (int i = 0; i < roots.Count; i++)
                if (roots[i] == go) return true;
        }
        return false;
    }

    internal bool IsShown => Enabled && GameObject.ActiveInHierarchy;

    void IEngineComponent.OnAdded(Engine engine) => engine.Ui.Focus.Add(this);
}
