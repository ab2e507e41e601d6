using Dipole.Core;

namespace Dipole;

/// <summary>A player shot: homes on the molecule and damages only targets of the opposite charge.</summary>
public sealed class PlayerProjectile : Behaviour
{
    public int speed = 12;
    public bool positiveCharge;
    public GameObject? target;
}
