using System.Numerics;
using Dipole.Core.Input;
using Dipole.Core.Platform;
using Dipole.Core.Rendering;

namespace Dipole.Core.Ui;

/// <summary>
/// A one-line text entry. A tap (or <see cref="Select"/>) focuses it; while focused it takes the typed characters
/// (up to <see cref="CharacterLimit"/>, 0 = no limit) and Backspace. Enter, Escape, a tap anywhere else, or the
/// field going away ends the edit and runs <see cref="OnEndEdit"/> once with the text.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private int characterLimit;
    private string? measuredText;
    private float measuredFontPx = -1f;
    private float measuredWidth;

    public InputField()
    {
        OnEndEdit = new UiEvent<string>(this);
        OnValueChanged = new UiEvent<string>(this);
    }

    /// <summary>Run once when an edit ends, with the text.</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>Run when typing changes the text.</summary>
    public UiEvent<string> OnValueChanged { get; }

    /// <summary>The entered text. Setting it does not run listeners; it is cut to the character limit.</summary>
    public string Text
    {
        get => text;
        set => text = Limit(value ?? "");
    }

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            text = Limit(text);
        }
    }

    public float FontSize { get; set; } = 36f;

    /// <summary>Space between the box's edge and the text, reference pixels.</summary>
    public float Padding { get; set; } = 14f;

    public Color32 TextColor { get; set; } = new(20, 20, 24);

    public Color32 PlaceholderColor { get; set; } = new(120, 120, 128);

    public Color32 BackgroundColor { get; set; } = Color32.White;

    public float Roundness { get; set; } = 0.2f;

    public bool IsFocused => system != null && system.FocusedField == this;

    /// <summary>Focuses the field (ending another field's edit).</summary>
    public void Select()
    {
        if (Interactable && IsActiveAndEnabled) system?.Focus(this);
    }

    /// <summary>Ends the edit when this field has the focus (runs <see cref="OnEndEdit"/>).</summary>
    public void Deselect()
    {
        if (IsFocused) system!.EndEdit();
    }

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    private protected override void Pressed(PointerEvent e) => system?.Focus(this);

    /// <summary>Applies this frame's typing while focused; true when the edit should end.</summary>
    internal bool TakeTyping(InputState input)
    {
        if (input.KeyPressed[(int)Key.Enter] || input.KeyPressed[(int)Key.Escape]) return true;
        string before = text;
        string t = text;
        if (input.KeyPressed[(int)Key.Backspace] && t.Length > 0)
        {
            int cut = t.Length >= 2 && char.IsSurrogatePair(t[^2], t[^1]) ? 2 : 1;
            t = t[..^cut];
        }
        if (input.TypedCount > 0)
        {
            Span<char> add = stackalloc char[InputState.MaxTypedChars];
            int n = 0;
            for (int i = 0; i < input.TypedCount; i++)
            {
                char c = input.Typed[i];
                if (char.IsControl(c)) continue;
                if (characterLimit > 0 && t.Length + n >= characterLimit) break;
                add[n++] = c;
            }
            if (n > 0) t = string.Concat(t.AsSpan(), add[..n]);
        }
        if (!ReferenceEquals(t, before))
        {
            text = t;
            OnValueChanged.Invoke(t);
        }
        return false;
    }

    internal override bool IsRaycastTarget => true;

    internal override void Draw(UiDrawContext ctx)
    {
        var rt = RectTransform;
        var tint = CurrentTint;
        ref var box = ref ctx.AddBox(rt, UiDrawKind.Rect, rt.rectMin, rt.rectSize, UiDrawContext.Multiply(BackgroundColor, tint));
        box.Roundness = Math.Clamp(Roundness, 0f, 1f);
        var pad = new Vector2(Padding, MathF.Min(Padding, rt.rectSize.Y * 0.25f));
        var innerMin = rt.rectMin + pad;
        var innerSize = Vector2.Max(Vector2.Zero, rt.rectSize - 2 * pad);
        float pxPerUnit = UiDrawContext.VerticalScale(rt);
        float fontPx = FontSize * pxPerUnit;
        bool empty = text.Length == 0;
        if (!empty || Placeholder.Length > 0)
        {
            ref var d = ref ctx.AddBox(rt, UiDrawKind.Text, innerMin, innerSize, UiDrawContext.Multiply(empty ? PlaceholderColor : TextColor, tint));
            d.Text = empty ? Placeholder : text;
            d.FontSize = fontPx;
            d.Align = TextAlign.Left;
            d.SingleLine = true; // a one-line field never wraps over what lies below it
        }
        if (!IsFocused || (ctx.RealTime % 1f) >= 0.55f || pxPerUnit <= 0f) return;
        float caretX = innerMin.X + MathF.Min(MeasureText(ctx.Platform, fontPx) / pxPerUnit, innerSize.X);
        float caretH = FontSize * 1.15f;
        var caretMin = new Vector2(caretX, innerMin.Y + (innerSize.Y - caretH) * 0.5f);
        ctx.AddBox(rt, UiDrawKind.Rect, caretMin, new Vector2(MathF.Max(2f, FontSize * 0.08f), caretH), TextColor);
    }

    /// <summary>The text's width in window pixels, measured again only when the text or the size changes.</summary>
    private float MeasureText(IPlatform platform, float fontPx)
    {
        if (text.Length == 0) return 0f;
        if (!ReferenceEquals(measuredText, text) || measuredFontPx != fontPx)
        {
            measuredText = text;
            measuredFontPx = fontPx;
            measuredWidth = platform.MeasureText(text, fontPx);
        }
        return measuredWidth;
    }
}
