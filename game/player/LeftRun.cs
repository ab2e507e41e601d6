namespace Dipole;

/// <summary>On-screen control: held down, the player runs left. The release counts wherever the finger comes up.</summary>
public sealed class LeftRun : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEvent e)
    {
        if (PlayerController.instance.IsAlive()) PlayerController.instance!.leftPressed = true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (PlayerController.instance.IsAlive()) PlayerController.instance!.leftPressed = false;
    }
}
