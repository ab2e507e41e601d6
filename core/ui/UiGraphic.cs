using Dipole.Core.Rendering;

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
