using Dipole.Core.Rendering;

namespace Dipole.Core.Ui;

/// <summary>A text laid out in its element's rectangle: aligned horizontally, centred vertically, wrapped at the width.</summary>
public sealed class UiText : UiGraphic
{
    public string Text { get; set; } = "";

    /// <summary>Letter size in reference pixels (scaled with the canvas).</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    internal override void Draw(UiDrawContext ctx)
    {
        string text = Text;
        if (string.IsNullOrEmpty(text)) return;
        var color = DrawColor(ctx.Tint);
        if (color.A == 0) return;
        var rt = RectTransform;
        ref var d = ref ctx.AddBox(rt, UiDrawKind.Text, rt.rectMin, rt.rectSize, color);
        d.Text = text;
        d.FontSize = FontSize * UiDrawContext.VerticalScale(rt);
        d.Align = Alignment;
    }
}
