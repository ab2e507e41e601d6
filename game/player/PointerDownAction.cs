namespace Dipole;

/// <summary>Runs its listeners the moment a finger (or a key binding) goes down on its control, not on release.</summary>
public sealed class PointerDownAction : Behaviour, IPointerDownHandler
{
    public UiEvent onDown = new();

    public void OnPointerDown(PointerEvent e) => onDown.Invoke();
}
