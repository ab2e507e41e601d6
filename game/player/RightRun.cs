namespace Dipole;

/// <summary>On-screen control: held down, the player runs right. The release counts wherever the finger comes up.</summary>
public sealed class RightRun : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEvent e)
    {
        if (PlayerController.instance.IsAlive()) PlayerController.instance!.rightPressed = true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (PlayerController.instance.IsAlive()) PlayerController.instance!.rightPressed = false;
    }
}
