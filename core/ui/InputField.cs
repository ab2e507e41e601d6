using System.Numerics;
using Dipole.Core.Input;
using Dipole.Core.Platform;
using Dipole.Core.Rendering;

namespace Dipole.Core.Ui;

/// <summary>
/// A one-line text entry. A tap (or <see cref="Select"/>) focuses it; while focused it shows a caret and a
/// highlighted outline and takes the typed characters at the caret (up to <see cref="CharacterLimit"/>, 0 = no
/// limit), Backspace and Delete, the arrows, Home and End, and Ctrl+A (all selected: the next key replaces or
/// deletes it). A character outside the basic multilingual plane (a surrogate pair) is one character to every
/// key. Enter ends the edit and runs <see cref="OnSubmit"/>; Escape, a tap anywhere else, or the field going
/// away ends it too; each end runs <see cref="OnEndEdit"/> once with the text.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private int characterLimit;
    private int caret;
    private int anchor = -1; // the selection's other end, or -1 for none
    private string? measuredText;
    private float measuredFontPx = -1f;
    private float measuredWidth;
    private string? caretMeasuredText;
    private int caretMeasuredAt = -1;
    private float caretMeasuredFontPx = -1f;
    private float caretMeasuredWidth;

    public InputField()
    {
        OnEndEdit = new UiEvent<string>(this);
        OnValueChanged = new UiEvent<string>(this);
        OnSubmit = new UiEvent<string>(this);
    }

    /// <summary>Run once when an edit ends, with the text.</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>Run when typing changes the text.</summary>
    public UiEvent<string> OnValueChanged { get; }

    /// <summary>Run when Enter ends the edit, after <see cref="OnEndEdit"/>, with the text.</summary>
    public UiEvent<string> OnSubmit { get; }

    /// <summary>
    /// The entered text. Setting it does not run listeners; it is cut to the character limit (never inside a
    /// surrogate pair) and the caret goes to its end.
    /// </summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(value ?? "");
            caret = text.Length;
            anchor = -1;
        }
    }

    /// <summary>Where typing goes: an index into <see cref="Text"/>, never between the halves of a surrogate pair.</summary>
    public int CaretPosition => caret;

    /// <summary>The selected range (start, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => anchor < 0 || anchor == caret ? (caret, 0) : (Math.Min(anchor, caret), Math.Abs(anchor - caret));

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            text = Limit(text);
            caret = Math.Min(caret, text.Length);
            anchor = -1;
        }
    }

    public float FontSize { get; set; } = 36f;

    /// <summary>Space between the box's edge and the text, reference pixels.</summary>
    public float Padding { get; set; } = 14f;

    public Color32 TextColor { get; set; } = new(20, 20, 24);

    public Color32 PlaceholderColor { get; set; } = new(120, 120, 128);

    public Color32 BackgroundColor { get; set; } = Color32.White;

    public float Roundness { get; set; } = 0.2f;

    /// <summary>The outline drawn round the field while it has the focus.</summary>
    public Color32 FocusColor { get; set; } = new(60, 150, 255);

    /// <summary>Thickness of the focus outline, reference pixels.</summary>
    public float FocusThickness { get; set; } = 5f;

    /// <summary>Behind the selected text.</summary>
    public Color32 SelectionColor { get; set; } = new(90, 160, 255, 110);

    public bool IsFocused => system != null && system.FocusedField == this;

    /// <summary>Focuses the field (ending another field's edit).</summary>
    public void Select()
    {
        if (Interactable && IsActiveAndEnabled) system?.BeginEdit(this);
    }

    /// <summary>Ends the edit when this field has the focus (runs <see cref="OnEndEdit"/>).</summary>
    public void Deselect()
    {
        if (IsFocused) system!.EndEdit();
    }

    private string Limit(string s)
    {
        if (characterLimit <= 0 || s.Length <= characterLimit) return s;
        int cut = characterLimit;
        if (char.IsHighSurrogate(s[cut - 1])) cut--; // never half a pair
        return s[..cut];
    }

    private protected override void Pressed(PointerEvent e) => system?.BeginEdit(this);

    /// <summary>The focus arrived: the caret goes to the end of the text.</summary>
    internal void Focused()
    {
        caret = text.Length;
        anchor = -1;
    }

    /// <summary>What this frame's keys did to an edit.</summary>
    internal enum EditEnd
    {
        None,
        Ended,
        Submitted,
    }

    /// <summary>Applies this frame's keys and typing while focused, and says whether the edit ended, and how.</summary>
    internal EditEnd TakeTyping(InputState input)
    {
        var pressed = input.KeyPressed;
        if (pressed[(int)Key.Enter]) return EditEnd.Submitted;
        if (pressed[(int)Key.Escape]) return EditEnd.Ended;
        caret = Math.Clamp(caret, 0, text.Length);
        bool ctrl = input.KeyDown[(int)Key.LeftControl] || input.KeyDown[(int)Key.RightControl];
        string before = text;

        if (ctrl && pressed[(int)Key.A])
        {
            anchor = 0;
            caret = text.Length;
        }
        if (pressed[(int)Key.Home]) MoveCaret(0);
        if (pressed[(int)Key.End]) MoveCaret(text.Length);
        if (pressed[(int)Key.Left]) MoveCaret(HasSelection ? Selection.Start : Previous(caret));
        if (pressed[(int)Key.Right]) MoveCaret(HasSelection ? Selection.Start + Selection.Length : Next(caret));
        if (pressed[(int)Key.Backspace])
        {
            if (HasSelection) DeleteSelection();
            else if (caret > 0) Delete(Previous(caret), caret);
        }
        if (pressed[(int)Key.Delete])
        {
            if (HasSelection) DeleteSelection();
            else if (caret < text.Length) Delete(caret, Next(caret));
        }
        if (input.TypedCount > 0) Insert(input);

        if (!ReferenceEquals(text, before)) OnValueChanged.Invoke(text);
        return EditEnd.None;
    }

    private bool HasSelection => anchor >= 0 && anchor != caret;

    private void MoveCaret(int to)
    {
        caret = Math.Clamp(to, 0, text.Length);
        anchor = -1;
    }

    private int Previous(int i) => i >= 2 && char.IsSurrogatePair(text[i - 2], text[i - 1]) ? i - 2 : Math.Max(0, i - 1);

    private int Next(int i) => i + 1 < text.Length && char.IsSurrogatePair(text[i], text[i + 1]) ? i + 2 : Math.Min(text.Length, i + 1);

    private void DeleteSelection()
    {
        var (start, length) = Selection;
        Delete(start, start + length);
    }

    private void Delete(int from, int to)
    {
        text = string.Concat(text.AsSpan(0, from), text.AsSpan(to));
        caret = from;
        anchor = -1;
    }

    /// <summary>Puts the typed characters at the caret, in place of a selection, as far as the limit allows (whole pairs only).</summary>
    private void Insert(InputState input)
    {
        Span<char> add = stackalloc char[InputState.MaxTypedChars];
        int n = 0;
        for (int i = 0; i < input.TypedCount; i++)
        {
            char c = input.Typed[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= input.TypedCount || !char.IsLowSurrogate(input.Typed[i + 1])) continue; // half a pair is no text
                if (n + 2 > add.Length) break;
                add[n++] = c;
                add[n++] = input.Typed[++i];
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            add[n++] = c;
        }
        if (n == 0) return;
        if (HasSelection) DeleteSelection();
        if (characterLimit > 0)
        {
            int room = Math.Max(0, characterLimit - text.Length);
            if (n > room) n = room > 0 && char.IsHighSurrogate(add[room - 1]) ? room - 1 : room;
            if (n <= 0) return;
        }
        text = string.Concat(text.AsSpan(0, caret), add[..n], text.AsSpan(caret));
        caret += n;
        anchor = -1;
    }

    internal override bool IsRaycastTarget => true;

    internal override void Draw(UiDrawContext ctx)
    {
        var rt = RectTransform;
        var tint = CurrentTint;
        float roundness = Math.Clamp(Roundness, 0f, 1f);
        ref var box = ref ctx.AddBox(rt, UiDrawKind.Rect, rt.rectMin, rt.rectSize, UiDrawContext.Multiply(BackgroundColor, tint));
        box.Roundness = roundness;
        var pad = new Vector2(Padding, MathF.Min(Padding, rt.rectSize.Y * 0.25f));
        var innerMin = rt.rectMin + pad;
        var innerSize = Vector2.Max(Vector2.Zero, rt.rectSize - 2 * pad);
        float pxPerUnit = UiDrawContext.VerticalScale(rt);
        float fontPx = FontSize * pxPerUnit;
        bool focused = IsFocused && pxPerUnit > 0f;
        float caretH = FontSize * 1.15f;
        float caretY = innerMin.Y + (innerSize.Y - caretH) * 0.5f;

        if (focused)
        {
            var grow = new Vector2(FocusThickness * 0.5f);
            ref var ring = ref ctx.AddBox(rt, UiDrawKind.RectOutline, rt.rectMin - grow, rt.rectSize + 2 * grow, FocusColor);
            ring.Thickness = FocusThickness * pxPerUnit;
            ring.Roundness = roundness;
            if (HasSelection)
            {
                var (start, length) = Selection;
                float x0 = MathF.Min(WidthBefore(ctx.Platform, start, fontPx) / pxPerUnit, innerSize.X);
                float x1 = MathF.Min(WidthBefore(ctx.Platform, start + length, fontPx) / pxPerUnit, innerSize.X);
                ctx.AddBox(rt, UiDrawKind.Rect, new Vector2(innerMin.X + x0, caretY), new Vector2(x1 - x0, caretH), SelectionColor);
            }
        }

        bool empty = text.Length == 0;
        if (!empty || Placeholder.Length > 0)
        {
            ref var d = ref ctx.AddBox(rt, UiDrawKind.Text, innerMin, innerSize, UiDrawContext.Multiply(empty ? PlaceholderColor : TextColor, tint));
            d.Text = empty ? Placeholder : text;
            d.FontSize = fontPx;
            d.Align = TextAlign.Left;
            d.SingleLine = true; // a one-line field never wraps over what lies below it
        }

        if (!focused || (ctx.RealTime % 1f) >= 0.55f) return;
        float caretX = innerMin.X + MathF.Min(WidthBefore(ctx.Platform, caret, fontPx) / pxPerUnit, innerSize.X);
        ctx.AddBox(rt, UiDrawKind.Rect, new Vector2(caretX, caretY), new Vector2(MathF.Max(2f, FontSize * 0.08f), caretH), TextColor);
    }

    /// <summary>The width of the text before index <paramref name="index"/>, window pixels, measured again only on a change.</summary>
    private float WidthBefore(IPlatform platform, int index, float fontPx)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index == text.Length) return MeasureText(platform, fontPx);
        if (index == 0) return 0f;
        if (!ReferenceEquals(caretMeasuredText, text) || caretMeasuredAt != index || caretMeasuredFontPx != fontPx)
        {
            caretMeasuredText = text;
            caretMeasuredAt = index;
            caretMeasuredFontPx = fontPx;
            caretMeasuredWidth = platform.MeasureText(text[..index], fontPx);
        }
        return caretMeasuredWidth;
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
