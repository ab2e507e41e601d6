using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// A UI part that shows something in a colour: a text or an image. Besides its <see cref="Color"/> it has an
/// opacity multiplier <see cref="Alpha"/> that <see cref="CrossFadeAlpha"/> fades; drawing clamps it to 0..1,
/// so a fade towards 2 is opaque half way through.
/// </summary>
public abstract class UiGraphic : UiBehaviour
{
    private float alpha = 1f;
    internal float fadeFrom, fadeTo, fadeDuration, fadeElapsed;
    internal bool fadeRealTime;
    internal bool fading;

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The opacity multiplier (1 = as <see cref="Color"/> says). Setting it stops a running fade.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = value;
            fading = false;
        }
    }

    /// <summary>A pointer over this graphic stops here (default true); switch off for decoration over controls.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Fades <see cref="Alpha"/> linearly from its current value to <paramref name="target"/> over
    /// <paramref name="duration"/> seconds of game time (standing still while the game-time scale is 0), or of
    /// real time when <paramref name="ignoreTimeScale"/>. A duration of 0 or less sets it at once. A new fade
    /// replaces a running one and starts from wherever that one had got to.
    /// </summary>
    public void CrossFadeAlpha(float target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f || system == null)
        {
            Alpha = target;
            return;
        }
        fadeFrom = alpha;
        fadeTo = target;
        fadeDuration = duration;
        fadeElapsed = 0f;
        fadeRealTime = ignoreTimeScale;
        if (!fading)
        {
            fading = true;
            system.StartFade(this);
        }
    }

    /// <summary>True while a fade started by <see cref="CrossFadeAlpha"/> is running.</summary>
    public bool IsFading => fading;

    /// <summary>Advances the fade; false when it has finished.</summary>
    internal bool StepFade(float gameDelta, float realDelta)
    {
        if (!fading) return false;
        fadeElapsed += fadeRealTime ? realDelta : gameDelta;
        float t = Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
        alpha = fadeFrom + (fadeTo - fadeFrom) * t;
        if (t >= 1f) fading = false;
        return fading;
    }

    internal override bool IsRaycastTarget => RaycastTarget;

    internal Color32 DrawColor(Color32 tint) => UiDrawContext.ScaleAlpha(UiDrawContext.Multiply(Color, tint), alpha);

    internal override void OnOwnerDestroyed()
    {
        base.OnOwnerDestroyed();
        fading = false;
    }
}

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

/// <summary>
/// A picture (<see cref="Image"/>) or, without one, a plain rectangle in <see cref="Color"/> (tinting the picture).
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
        var grow = new System.Numerics.Vector2(Thickness * 0.5f);
        ref var d = ref ctx.AddBox(rt, UiDrawKind.RectOutline, rt.rectMin - grow, rt.rectSize + 2 * grow, EffectColor);
        d.Thickness = Thickness * UiDrawContext.VerticalScale(rt);
        var image = GameObject.GetComponent<UiImage>();
        d.Roundness = image != null && image.Image == null ? image.Roundness : 0f;
    }
}
