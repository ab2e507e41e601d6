using Dipole.Core;

namespace Dipole;

/// <summary>Attached to the character's idle state: leaving it clears the hit and shoot flags.</summary>
public sealed class Idle : StateMachineBehaviour
{
}
