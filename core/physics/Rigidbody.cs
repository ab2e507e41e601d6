using Dipole.Core.Runtime;

namespace Dipole.Core.Physics;

/// <summary>
/// Marks an object as a moving body. Contacts are reported only for pairs in which at least one
/// collider belongs to a body (its own object or an ancestor's), and never between two colliders of
/// the same body. Motion is done by game code; the body adds no gravity.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
}
