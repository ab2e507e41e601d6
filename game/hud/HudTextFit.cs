using System.Numerics;

namespace Dipole;

/// <summary>
/// Fits the HUD's changing texts to their boxes when they change (never per frame): a name with its formula after it
/// on one line, and a wrapped text made smaller until its lines fit. Widths come from the platform's own measure
/// (reference pixels at reference font sizes, since text scales with the canvas).
/// </summary>
internal static class HudTextFit
{
    /// <summary>Line height as a share of the font size, as the text renderer draws wrapped lines.</summary>
    private const float LineHeight = 1.2f;

    /// <summary>Slack for word wrapping: lines break at spaces, so they come out shorter than the box.</summary>
    private const float WrapSlack = 1.12f;

    private static float Measure(string text, float font) => Engine.Current?.Platform.MeasureText(text, font) ?? text.Length * font * 0.55f;

    /// <summary>
    /// Sets <paramref name="name"/> and, after it on the same line, <paramref name="formula"/>, both in one font size
    /// at most <paramref name="maxFont"/> (smaller, down to <paramref name="minFont"/>, when the line would not fit the
    /// line's box). A name too long even then wraps in the room the formula leaves it. The line's box has its top-left
    /// at <paramref name="topLeft"/> in the texts' parent.
    /// </summary>
    public static void NameAndFormula(UiText name, UiText formula, string nameText, string formulaText, Vector2 topLeft, Vector2 size, float maxFont, float minFont)
    {
        float gap = formulaText.Length > 0 ? maxFont * 0.6f : 0f;
        float nameWidth = Measure(nameText, maxFont), formulaWidth = formulaText.Length > 0 ? Measure(formulaText, maxFont) : 0f;
        float total = nameWidth + gap + formulaWidth;
        float scale = total > size.X && total > 0 ? MathF.Max(minFont / maxFont, size.X / total) : 1f;
        float font = maxFont * scale;
        name.Text = nameText;
        name.FontSize = font;
        formula.Text = formulaText;
        formula.FontSize = font;
        // A box a little wider than its text keeps it on one line; the formula always keeps the room it needs.
        float formulaBox = formulaText.Length > 0 ? MathF.Min(size.X * 0.5f, formulaWidth * scale * 1.04f + 4f) : 0f;
        float nameRoom = size.X - formulaBox - (formulaText.Length > 0 ? gap * scale : 0f);
        float nameBox = formulaText.Length > 0 ? MathF.Min(nameRoom, nameWidth * scale * 1.04f + 4f) : size.X;
        Place(name.RectTransform, topLeft, new Vector2(nameBox, size.Y));
        float formulaX = nameBox + gap * scale;
        Place(formula.RectTransform, topLeft + new Vector2(formulaX, 0), new Vector2(MathF.Max(formulaBox, size.X - formulaX), size.Y));
    }

    private static void Place(RectTransform rt, Vector2 topLeft, Vector2 size) => rt.Place(UiAnchor.TopLeft, topLeft, size);

    /// <summary>The largest font size, from <paramref name="maxFont"/> down to <paramref name="minFont"/>, at which the wrapped text fits the box.</summary>
    public static float WrappedFont(string text, Vector2 box, float maxFont, float minFont)
    {
        if (text.Length == 0 || box.X <= 0) return maxFont;
        float font = maxFont;
        while (font > minFont)
        {
            int lines = (int)MathF.Ceiling(Measure(text, font) * WrapSlack / box.X);
            if (font + (Math.Max(lines, 1) - 1) * font * LineHeight <= box.Y) return font;
            font -= 1f;
        }
        return minFont;
    }
}
