namespace Dipole;

/// <summary>On-screen control: pressing it starts a dodge to the left and marks the control as held until the finger comes up.</summary>
public sealed class LeftDodge : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEvent e)
    {
        var player = PlayerController.instance;
        if (!player.IsAlive()) return;
        player!.leftDodge = true;
        player.Dodgeleft();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (PlayerController.instance.IsAlive()) PlayerController.instance!.leftDodge = false;
    }
}
