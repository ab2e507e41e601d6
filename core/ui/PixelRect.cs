using System.Numerics;

namespace Dipole.Core.Ui;

/// <summary>An axis-aligned rectangle in window pixels (origin top left, y down).</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float CenterX => X + Width * 0.5f;

    public float CenterY => Y + Height * 0.5f;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
