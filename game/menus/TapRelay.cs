namespace Dipole;

/// <summary>
/// An invisible control that passes a press on to a tappable object of the room, so keys and gamepad buttons
/// can do what a tap on the object does.
/// </summary>
public sealed class TapRelay : Behaviour, IPointerDownHandler
{
    public Behaviour? target;

    public void OnPointerDown(PointerEvent e)
    {
        if (target.IsAlive() && target!.Enabled) target.OnTap();
    }
}
