using System.Numerics;

namespace Dipole.Core.Input;

/// <summary>One touch of this frame (the mouse's left button counts as touch 0).</summary>
public struct TouchPoint
{
    public int Id;
    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 Position;
    public TouchPhase Phase;
}
