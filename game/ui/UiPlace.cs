using System.Numerics;

namespace Dipole;

/// <summary>
/// Where a UI rectangle sits in its parent, in reference pixels of the 1920x1080 canvas: the anchor (a point of
/// the parent, 0..1, which is also the rectangle's own pivot), the position from that anchor, and the size.
/// Layouts name one for each element, so that moving an element is a change in one place.
/// </summary>
public readonly record struct UiPlace(Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    public UiPlace(Vector2 anchor, float x, float y, float width, float height)
        : this(anchor, new Vector2(x, y), new Vector2(width, height))
    {
    }

    /// <summary>The same rectangle moved by <paramref name="x"/>, <paramref name="y"/>.</summary>
    public UiPlace Moved(float x, float y) => this with { Position = Position + new Vector2(x, y) };

    /// <summary>Places <paramref name="rect"/> here in its parent.</summary>
    public RectTransform ApplyTo(RectTransform rect) => rect.Place(Anchor, Position, Size);
}
