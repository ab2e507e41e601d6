namespace Dipole;

/// <summary>On-screen control: pressing it starts a dodge to the right and marks the control as held until the finger comes up.</summary>
public sealed class RightDodge : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEvent e)
    {
        var player = PlayerController.instance;
        if (!player.IsAlive()) return;
        player!.rightDodge = true;
        player.DodgeRight();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (PlayerController.instance.IsAlive()) PlayerController.instance!.rightDodge = false;
    }
}
