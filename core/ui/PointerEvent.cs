using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// A pointer going down or coming up on a control. Positions are window pixels (origin top left).
/// Touches keep their touch id; key and pad bindings use ids from <see cref="UiSystem.VirtualPointerBase"/> up.
/// </summary>
public readonly struct PointerEvent
{
    public PointerEvent(int pointerId, Vector2 position, Vector2 pressPosition, GameObject? target, bool isOverTarget, bool isSimulated)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = pressPosition;
        Target = target;
        IsOverTarget = isOverTarget;
        IsSimulated = isSimulated;
    }

    public int PointerId { get; }

    public Vector2 Position { get; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    /// <summary>The object that received the pointer-down.</summary>
    public GameObject? Target { get; }

    /// <summary>On the way up: the pointer was released over the object it went down on (always true for bindings).</summary>
    public bool IsOverTarget { get; }

    /// <summary>Sent by a key or pad binding (or <see cref="UiSystem.SimulateDown"/>) rather than a touch.</summary>
    public bool IsSimulated { get; }
}
