using Dipole.Core;

namespace Dipole;

/// <summary>An expanding ring hazard.</summary>
public sealed class Shockwave : Behaviour
{
    public float speed = 12f;
    public bool isHigherShockwave;
}
