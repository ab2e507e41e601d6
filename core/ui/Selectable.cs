using System.Numerics;
using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// Base of the controls a pointer can press: <see cref="Button"/>, <see cref="Toggle"/>, <see cref="Slider"/>,
/// <see cref="InputField"/>. A control that is not <see cref="Interactable"/> ignores pointers; the graphics on
/// its own object are tinted by its state (normal, highlighted under the mouse, pressed, not interactable).
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<int> pressedBy = new(2);
    internal bool hovered;

    /// <summary>Whether pointers and bindings can use the control; one that is not is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;

    public Color32 NormalColor { get; set; } = Color32.White;

    public Color32 HighlightedColor { get; set; } = new(235, 235, 235);

    public Color32 PressedColor { get; set; } = new(200, 200, 200);

    public Color32 DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>A pointer (or binding) that went down on the control while it was interactable is still held.</summary>
    public bool IsPressed => pressedBy.Count > 0;

    internal Color32 CurrentTint =>
        !Interactable ? DisabledColor
        : pressedBy.Count > 0 ? PressedColor
        : hovered ? HighlightedColor
        : NormalColor;

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (!pressedBy.Contains(e.PointerId)) pressedBy.Add(e.PointerId);
        Pressed(e);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!pressedBy.Remove(e.PointerId)) return;
        Released(e);
    }

    private protected virtual void Pressed(PointerEvent e)
    {
    }

    private protected virtual void Released(PointerEvent e)
    {
    }

    /// <summary>A pointer that pressed this control moved.</summary>
    internal virtual void Dragged(PointerEvent e)
    {
    }

    /// <summary>True when a release should count as a click: over the control, which can still be used.</summary>
    private protected bool IsClick(PointerEvent e) => e.IsOverTarget && Interactable && IsActiveAndEnabled && !GameObject.IsDestroyed;

    public override void OnDisable() => pressedBy.Clear();
}

/// <summary>
/// A control that runs its <see cref="OnClick"/> listeners when a pointer goes down and comes up on it. It draws
/// nothing itself: give its object a <see cref="UiImage"/> (tinted by the button's state) or a child text, which
/// is what a touch hits.
/// </summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new UiEvent(this);

    public UiEvent OnClick { get; }

    private protected override void Released(PointerEvent e)
    {
        if (IsClick(e)) OnClick.Invoke();
    }
}

/// <summary>An on/off switch drawn as a check box at the left of its rectangle (put a <see cref="UiText"/> child beside it as its label).</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    public Toggle() => OnValueChanged = new UiEvent<bool>(this);

    public UiEvent<bool> OnValueChanged { get; }

    /// <summary>Setting a new value runs the <see cref="OnValueChanged"/> listeners.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public Color32 BoxColor { get; set; } = Color32.White;

    public Color32 CheckColor { get; set; } = new(40, 160, 80);

    private protected override void Released(PointerEvent e)
    {
        if (IsClick(e)) IsOn = !IsOn;
    }

    internal override bool IsRaycastTarget => true;

    internal override void Draw(UiDrawContext ctx)
    {
        var rt = RectTransform;
        float side = MathF.Min(rt.rectSize.X, rt.rectSize.Y);
        var min = new Vector2(rt.rectMin.X, rt.rectMin.Y + (rt.rectSize.Y - side) * 0.5f);
        var tint = CurrentTint;
        ref var box = ref ctx.AddBox(rt, UiDrawKind.Rect, min, new Vector2(side, side), UiDrawContext.Multiply(BoxColor, tint));
        box.Roundness = 0.2f;
        if (!isOn) return;
        float inset = side * 0.22f;
        ref var check = ref ctx.AddBox(rt, UiDrawKind.Rect, min + new Vector2(inset, inset), new Vector2(side - 2 * inset, side - 2 * inset), UiDrawContext.Multiply(CheckColor, tint));
        check.Roundness = 0.2f;
    }
}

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
