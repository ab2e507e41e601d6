using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// Base of the controls a pointer can press: <see cref="Button"/>, <see cref="Toggle"/>, <see cref="Slider"/>,
/// <see cref="InputField"/>. A control that is not <see cref="Interactable"/> ignores pointers; the graphics on
/// its own object are tinted by its state (normal, highlighted under the mouse, pressed, not interactable).
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<int> pressedBy = new(2);
    internal bool hovered;

    /// <summary>Whether pointers and bindings can use the control; one that is not is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keyboard and gamepad focus can rest on it (under a <see cref="FocusScope"/>).</summary>
    public bool Focusable { get; set; } = true;

    public Color32 NormalColor { get; set; } = Color32.White;

    public Color32 HighlightedColor { get; set; } = new(235, 235, 235);

    public Color32 PressedColor { get; set; } = new(200, 200, 200);

    public Color32 DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>A pointer (or binding) that went down on the control while it was interactable is still held.</summary>
    public bool IsPressed => pressedBy.Count > 0;

    internal Color32 CurrentTint =>
        !Interactable ? DisabledColor
        : pressedBy.Count > 0 ? PressedColor
        : hovered ? HighlightedColor
        : NormalColor;

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (!pressedBy.Contains(e.PointerId)) pressedBy.Add(e.PointerId);
        Pressed(e);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!pressedBy.Remove(e.PointerId)) return;
        Released(e);
    }

    private protected virtual void Pressed(PointerEvent e)
    {
    }

    private protected virtual void Released(PointerEvent e)
    {
    }

    /// <summary>A pointer that pressed this control moved.</summary>
    internal virtual void Dragged(PointerEvent e)
    {
    }

    /// <summary>True when a release should count as a click: over the control, which can still be used.</summary>
    private protected bool IsClick(PointerEvent e) => e.IsOverTarget && Interactable && IsActiveAndEnabled && this.IsAlive();

    public override void OnDisable() => pressedBy.Clear();
}
