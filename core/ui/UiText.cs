using System.Globalization;
using System.Numerics;
using Dipole.Core.Rendering;

namespace Dipole.Core.Ui;

/// <summary>A text laid out in its element's rectangle: aligned horizontally, centred vertically, wrapped at the width.</summary>
public sealed class UiText : UiGraphic
{
    private string? text = "";
    private char[]? digits;
    private int digitCount;
    private int number;
    private bool showsNumber;

    /// <summary>The text shown. After <see cref="SetNumber"/> the first read makes the number's string.</summary>
    public string Text
    {
        get
        {
            if (showsNumber && text == null) text = new string(digits!, 0, digitCount);
            return text!;
        }
        set
        {
            text = value;
            showsNumber = false;
        }
    }

    /// <summary>Letter size in reference pixels (scaled with the canvas).</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>
    /// The smallest letter size the text may be drawn at so that it fits its box (see <see cref="TextFitting"/>); 0 (the
    /// default) draws it at <see cref="FontSize"/> whatever its length. A number shown by <see cref="SetNumber"/> is not fitted.
    /// </summary>
    public float MinFontSize { get; set; }

    private string? fittedText;
    private Vector2 fittedBox;
    private float fittedFor, fittedSize;

    /// <summary>
    /// Shows a whole number written into a buffer of this text's own, so a counter that changes every second or
    /// every hit makes no string; the same number again changes nothing.
    /// </summary>
    public void SetNumber(int value)
    {
        if (showsNumber && value == number) return;
        digits ??= new char[11]; // room for "-2147483648"
        value.TryFormat(digits, out digitCount, default, CultureInfo.InvariantCulture);
        number = value;
        showsNumber = true;
        text = null;
    }

    /// <summary>The letter size the text is drawn at: its own, or smaller to fit its box; worked out again only when the text, its box or its size change.</summary>
    private float DrawnSize(UiDrawContext ctx, RectTransform rt)
    {
        if (MinFontSize <= 0 || showsNumber || text == null) return FontSize;
        if (!ReferenceEquals(text, fittedText) || rt.rectSize != fittedBox || FontSize != fittedFor)
        {
            fittedSize = TextFitting.Size(text, rt.rectSize, FontSize, MinFontSize, ctx.Platform);
            fittedText = text;
            fittedBox = rt.rectSize;
            fittedFor = FontSize;
        }
        return fittedSize;
    }

    // The text's width at its own size, measured once per text (for the larger-text setting).
    private string? measuredText;
    private float measuredSize, measuredWidth;

    /// <summary>
    /// The letter size drawn: <see cref="FontSize"/>, or under a text scale above 1 the largest size up to
    /// <see cref="FontSize"/> × scale whose wrapped lines still fit the element (never smaller than the own size), so
    /// larger text never spills out of its place.
    /// </summary>
    internal float ScaledFontSize(UiDrawContext ctx, float scale)
    {
        if (scale <= 1f) return FontSize;
        var size = RectTransform.rectSize;
        if (size.X <= 0 || size.Y <= 0 || FontSize <= 0) return FontSize;
        float width;
        if (showsNumber) width = digitCount * FontSize * 0.6f;
        else
        {
            if (!ReferenceEquals(measuredText, text) || measuredSize != FontSize)
            {
                measuredText = text;
                measuredSize = FontSize;
                measuredWidth = ctx.Platform != null ? ctx.Platform.MeasureText(text!, FontSize) : text!.Length * FontSize * 0.5f;
            }
            width = measuredWidth;
        }
        for (float s = scale; s > 1f; s -= 0.05f)
        {
            int lines = Math.Max(1, (int)MathF.Ceiling(width * s / size.X));
            float f = FontSize * s;
            if (lines == 1 && width * s > size.X) continue;
            if (f + (lines - 1) * f * 1.2f <= size.Y) return f;
        }
        return FontSize;
    }

    internal override void Draw(UiDrawContext ctx)
    {
        if (!showsNumber && string.IsNullOrEmpty(text)) return;
        var color = DrawColor(ctx.Tint);
        if (color.A == 0) return;
        var rt = RectTransform;
        ref var d = ref ctx.AddBox(rt, UiDrawKind.Text, rt.rectMin, rt.rectSize, color);
        if (showsNumber) d.Chars = digits.AsMemory(0, digitCount);
        else d.Text = text;
        // A translation too long for its box is drawn smaller; larger text grows only a text that fits at its own size.
        float own = DrawnSize(ctx, rt);
        d.FontSize = (ctx.TextScale > 1f && own >= FontSize ? ScaledFontSize(ctx, ctx.TextScale) : own) * UiDrawContext.VerticalScale(rt);
        d.Align = Alignment;
    }
}
