/*
 * An immutable colour value: changing the alpha or blending returns a new one, with float results
 * rounded to whole bytes.
 */
namespace Dipole.Core.Rendering;

/// <summary>An 8-bit RGBA colour, written (red, green, blue, alpha) on a 0-255 scale.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Red = new(230, 41, 55);
    public static readonly Color32 Green = new(0, 200, 80);
    public static readonly Color32 Blue = new(0, 121, 241);
    public static readonly Color32 Yellow = new(253, 249, 0);
    public static readonly Color32 Gray = new(130, 130, 130);

    public Color32 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>
    /// Takes opacity from 0 to 1, clamped after scaling: 0.5 gives 127.5, stored as 128. An integer
    /// constant such as 1 picks the byte overload instead, which is nearly transparent.
    /// </summary>
    public Color32 WithAlpha(float a) => new(R, G, B, (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    public float Alpha => A / 255f;

    /// <summary>Component-wise linear blend; t is clamped to [0, 1].</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Keeps each channel between its two ends, so within byte range: 0 to 200 at 0.25 gives
        // 50.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }
}
