/*
 * Adds one outline box to the draw context at each draw, matching its corners to a UiImage on the
 * same object.
 */
using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>An outline drawn around its element's rectangle, just outside it.</summary>
public sealed class Outline : UiBehaviour
{
    public Color32 EffectColor { get; set; } = new(0, 0, 0, 128);

    /// <summary>Line thickness in reference pixels.</summary>
    public float Thickness { get; set; } = 3f;

    internal override void Draw(UiDrawContext ctx)
    {
        if (EffectColor.A == 0 || Thickness <= 0f) return;
        var rt = RectTransform;
        // Half the thickness is added on each side: at thickness 3, a 100x50 rectangle gives a
        // 103x53 box.
        var grow = new System.Numerics.Vector2(Thickness * 0.5f);
        ref var d = ref ctx.AddBox(rt, UiDrawKind.RectOutline, rt.rectMin - grow, rt.rectSize + 2 * grow, EffectColor);
        d.Thickness = Thickness * UiDrawContext.VerticalScale(rt);
        var image = GameObject.GetComponent<UiImage>();
        // Roundness is copied only from a UiImage whose Image is null; otherwise it is 0.
        d.Roundness = image != null && image.Image == null ? image.Roundness : 0f;
    }
}
