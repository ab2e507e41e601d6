using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// Base of the UI components (graphics, controls, effects). Adding one to an object adds its
/// <see cref="RectTransform"/> when it has none. Parts of one object draw in the order they were added.
/// </summary>
public abstract class UiBehaviour : Behaviour, IEngineComponent
{
    internal UiSystem? system;

    public RectTransform RectTransform { get; private set; } = null!;

    void IEngineComponent.OnAdded(Engine engine)
    {
        system = engine.Ui;
        RectTransform = RectTransform.Of(GameObject);
        RectTransform.AddPart(this);
        OnAddedToUi();
    }

    internal virtual void OnAddedToUi()
    {
    }

    /// <summary>True when a pointer over this part stops at it (it hides what is below).</summary>
    internal virtual bool IsRaycastTarget => false;

    /// <summary>Adds this part's draw commands; the element has been laid out this frame.</summary>
    internal virtual void Draw(UiDrawContext ctx)
    {
    }
}
