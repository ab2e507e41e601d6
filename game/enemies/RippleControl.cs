using Dipole.Core;

namespace Dipole;

/// <summary>Lets a ripple effect stay where it was made.</summary>
public sealed class RippleControl : Behaviour
{
    public float timer;
}
