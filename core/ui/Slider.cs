using System.Numerics;
using Dipole.Core.Rendering;

namespace Dipole.Core.Ui;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown as a horizontal bar: background, fill
/// from the left, and a handle. An interactable slider follows a pointer that presses and drags it. With
/// <see cref="FillImage"/> set, that image's fill amount shows the value instead of the built-in bar.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private UiImage? fillImage;

    public Slider() => OnValueChanged = new UiEvent<float>(this);

    /// <summary>Run with the new value whenever it changes (by code or by the pointer).</summary>
    public UiEvent<float> OnValueChanged { get; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Value = this.value;
        }
    }

    /// <summary>The largest value; lowering it below the value lowers the value too.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Value = this.value;
        }
    }

    /// <summary>Clamped to the range (and rounded for whole numbers); a change runs the listeners.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Constrain(value);
            if (v == this.value) return;
            this.value = v;
            SyncFill();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v)
    {
        value = Constrain(v);
        SyncFill();
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            return hi > lo ? (value - lo) / (hi - lo) : 0f;
        }
        set
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            Value = lo + Math.Clamp(value, 0f, 1f) * (hi - lo);
        }
    }

    public UiImage? FillImage
    {
        get => fillImage;
        set
        {
            fillImage = value;
            SyncFill();
        }
    }

    public Color32 BackgroundColor { get; set; } = new(40, 40, 48, 200);

    public Color32 FillColor { get; set; } = new(90, 200, 120);

    public Color32 HandleColor { get; set; } = Color32.White;

    public bool ShowHandle { get; set; } = true;

    private float Constrain(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
            if (v < lo) v = MathF.Ceiling(lo);
            if (v > hi) v = MathF.Floor(hi);
        }
        return v;
    }

    private void SyncFill()
    {
        if (fillImage != null) fillImage.FillAmount = NormalizedValue;
    }

    private protected override void Pressed(PointerEvent e) => Follow(e.Position);

    internal override void Dragged(PointerEvent e)
    {
        if (IsPressed && Interactable && !e.IsSimulated) Follow(e.Position);
    }

    private void Follow(Vector2 screen)
    {
        var rt = RectTransform;
        if (rt.layoutFrame < 0 || rt.rectSize.X <= 0) return;
        var local = rt.ScreenToLocal(screen);
        NormalizedValue = (local.X - rt.rectMin.X) / rt.rectSize.X;
    }

    internal override bool IsRaycastTarget => Interactable;

    internal override void Draw(UiDrawContext ctx)
    {
        if (fillImage != null) return;
        var rt = RectTransform;
        float f = NormalizedValue;
        ref var back = ref ctx.AddBox(rt, UiDrawKind.Rect, rt.rectMin, rt.rectSize, BackgroundColor);
        back.Roundness = 1f;
        if (f > 0f)
        {
            ref var fill = ref ctx.AddBox(rt, UiDrawKind.Rect, rt.rectMin, new Vector2(rt.rectSize.X * f, rt.rectSize.Y), FillColor);
            fill.Roundness = 1f;
        }
        if (!ShowHandle) return;
        float d = rt.rectSize.Y * 1.4f;
        var c = new Vector2(rt.rectMin.X + rt.rectSize.X * f, rt.rectMin.Y + rt.rectSize.Y * 0.5f);
        ctx.AddBox(rt, UiDrawKind.Circle, c - new Vector2(d * 0.5f), new Vector2(d, d), UiDrawContext.Multiply(HandleColor, CurrentTint));
    }
}
