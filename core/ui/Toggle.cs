using System.Numerics;
using Dipole.Core.Rendering;

namespace Dipole.Core.Ui;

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
