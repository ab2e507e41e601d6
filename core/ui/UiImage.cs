using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// A picture (<see cref="Image"/>) or, without one, a plain rectangle in <see cref="UiGraphic.Color"/> (tinting the picture).
/// Switching it off (<see cref="Behaviour.Enabled"/> false) hides it and lets pointers through.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float fillAmount = 1f;

    public ImageAsset? Image { get; set; }

    /// <summary>Corner roundness 0..1 of a plain rectangle (1 gives a pill or a circle).</summary>
    public float Roundness { get; set; }

    /// <summary>Part shown from the left, 0..1 (a horizontal fill bar).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    internal override void Draw(UiDrawContext ctx)
    {
        var color = DrawColor(ctx.Tint);
        if (color.A == 0 || fillAmount <= 0f) return;
        var rt = RectTransform;
        var size = rt.rectSize;
        size.X *= fillAmount;
        ref var d = ref ctx.AddBox(rt, Image != null ? UiDrawKind.Texture : UiDrawKind.Rect, rt.rectMin, size, color);
        d.Image = Image;
        d.Roundness = Image != null ? 0f : Math.Clamp(Roundness, 0f, 1f);
        if (Image != null && fillAmount < 1f)
        {
            // Crop the picture from the left rather than squeezing it into the shorter box.
            d.SrcW = fillAmount;
            d.SrcH = 1f;
        }
    }
}
