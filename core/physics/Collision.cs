using Dipole.Core.Runtime;

namespace Dipole.Core.Physics;

/// <summary>What a behaviour learns of the other side when a contact begins.</summary>
public readonly struct Collision
{
    internal Collision(Collider other) => Collider = other;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's tag.</summary>
    public string Tag => Collider.GameObject.Tag;

    public bool CompareTag(string tag) => Collider.GameObject.Tag == tag;
}
