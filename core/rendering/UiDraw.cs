namespace Dipole.Core.Rendering;

/// <summary>
/// One 2D element in window pixels (origin top left). Text is laid out inside the rectangle:
/// aligned horizontally by <see cref="Align"/>, centred vertically, wrapped at the rectangle's width.
/// </summary>
public struct UiDraw
{
    public UiDrawKind Kind;
    public float X, Y, W, H;
    /// <summary>Degrees, clockwise on screen, about the rectangle's centre (Rect and Texture only).</summary>
    public float Rotation;
    public Color32 Color;
    public string? Text;
    /// <summary>Text held in a buffer its element reuses (a counter), drawn when <see cref="Text"/> is null.</summary>
    public ReadOnlyMemory<char> Chars;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Text on one line that never wraps: when wider than the rectangle, its end shows (a one-line field's caret end).</summary>
    public bool SingleLine;
    /// <summary>Line thickness for outlines, in pixels.</summary>
    public float Thickness;
    /// <summary>Corner roundness 0..1 for Rect and RectOutline.</summary>
    public float Roundness;
    public ImageAsset? Image;
    /// <summary>Part of the picture shown (Texture only), as fractions of its width and height; a width of 0 shows it whole.</summary>
    public float SrcX, SrcY, SrcW, SrcH;
}
