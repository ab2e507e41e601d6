namespace Dipole.Core.Ui;

/// <summary>
/// A control that runs its <see cref="OnClick"/> listeners when a pointer goes down and comes up on it. It draws
/// nothing itself: give its object a <see cref="UiImage"/> (tinted by the button's state) or a child text, which
/// is what a touch hits.
/// </summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new UiEvent(this);

    public UiEvent OnClick { get; }

    private protected override void Released(PointerEvent e)
    {
        if (IsClick(e)) OnClick.Invoke();
    }
}
