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

    internal override void Draw(UiDrawContext ctx)
    {
        if (!showsNumber && string.IsNullOrEmpty(text)) return;
        var color = DrawColor(ctx.Tint);
        if (color.A == 0) return;
        var rt = RectTransform;
        ref var d = ref ctx.AddBox(rt, UiDrawKind.Text, rt.rectMin, rt.rectSize, color);
        if (showsNumber) d.Chars = digits.AsMemory(0, digitCount);
        else d.Text = text;
        d.FontSize = DrawnSize(ctx, rt) * UiDrawContext.VerticalScale(rt);
        d.Align = Alignment;
    }
}
