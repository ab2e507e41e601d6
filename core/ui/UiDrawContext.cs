using System.Numerics;
using Dipole.Core.Platform;
using Dipole.Core.Rendering;

namespace Dipole.Core.Ui;

/// <summary>What a part needs while drawing: the frame, the platform's text measure, and the tint of its object's control.</summary>
internal sealed class UiDrawContext
{
    public RenderList Frame = null!;
    public IPlatform Platform = null!;
    public float RealTime;
    public Color32 Tint = Color32.White;
    public float TextScale = 1f;

    public static Color32 Multiply(Color32 a, Color32 b) => new(
        (byte)((a.R * b.R + 127) / 255),
        (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255),
        (byte)((a.A * b.A + 127) / 255));

    public static Color32 ScaleAlpha(Color32 c, float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        return new Color32(c.R, c.G, c.B, (byte)MathF.Round(c.A * alpha));
    }

    /// <summary>
    /// Adds a rectangle given in the element's local space (reference pixels from its pivot, y up) as window
    /// pixels; a turned element gives a turned rectangle about its centre.
    /// </summary>
    public ref UiDraw AddBox(RectTransform rt, UiDrawKind kind, Vector2 localMin, Vector2 localSize, Color32 color)
    {
        var m = rt.toCanvas;
        float s = rt.screenScale;
        var center = rt.ToScreen(localMin + localSize * 0.5f);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float w = MathF.Abs(localSize.X) * sx * s;
        float h = MathF.Abs(localSize.Y) * sy * s;
        float rot = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        if (MathF.Abs(rot) < 0.001f) rot = 0f;
        ref var d = ref Frame.Ui.AddSlot();
        d.Kind = kind;
        d.X = center.X - w * 0.5f;
        d.Y = center.Y - h * 0.5f;
        d.W = w;
        d.H = h;
        d.Rotation = kind is UiDrawKind.Rect or UiDrawKind.Texture or UiDrawKind.RectOutline ? rot : 0f;
        d.Color = color;
        return ref d;
    }

    /// <summary>The element's scale along its vertical axis, in window pixels per reference pixel (for font sizes).</summary>
    public static float VerticalScale(RectTransform rt)
    {
        var m = rt.toCanvas;
        return MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) * rt.screenScale;
    }
}
