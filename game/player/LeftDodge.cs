using Dipole.Core;

namespace Dipole;

/// <summary>On-screen control: a finger down and up on it sets and clears the player's flag.</summary>
public sealed class LeftDodge : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEvent e) => throw new NotImplementedException();

    public void OnPointerUp(PointerEvent e) => throw new NotImplementedException();
}
