using Dipole.Core;

namespace Dipole;

/// <summary>A hidden tap area: seven taps make the player permanently invincible.</summary>
public sealed class CheatArea : Behaviour
{
    public int invincibilityCounter;
}
