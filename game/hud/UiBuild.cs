/*
 * Creates UI objects under a given parent and returns the piece the caller is likely to need next.
 * Node, Panel and Text pass straight through to UiParts, Stretch and FillText cover the parent's
 * area, and Button and Control are put together from these. No state is kept and nothing is looked
 * up by name, so calling a builder twice makes two objects. Clicks, keys and visibility are left
 * to the caller.
 */
using H = Dipole.HudLayout;

namespace Dipole;

/// <summary>Small builders for the game scene's UI: panels, texts, buttons, controls, each placed by a <see cref="UiPlace"/>.</summary>
internal static class UiBuild
{
    /// <summary>
    /// Gives a placed rectangle with no graphic, the base that Button and Control add their
    /// components to.
    /// </summary>
    public static RectTransform Node(RectTransform parent, string name, UiPlace place) => UiParts.Node(parent, name, place);

    public static RectTransform Stretch(RectTransform parent, string name, float margin = 0f) =>
        parent.CreateChild(name).Stretch(margin);

    /// <summary>
    /// Callers set the roundness by purpose: 0.08 for the large dialog boxes, 1 for the new-best
    /// badge.
    /// </summary>
    public static UiImage Panel(RectTransform parent, string name, UiPlace place, Color32 color, float roundness = 0.25f) =>
        UiParts.Image(parent, name, place, color, roundness);

    public static UiText Text(RectTransform parent, string name, string text, float fontSize, Color32 color, UiPlace place, TextAlign align = TextAlign.Center) =>
        UiParts.Text(parent, name, text, fontSize, color, place, align);

    /// <summary>A text filling its parent.</summary>
    public static UiText FillText(RectTransform parent, string name, string text, float fontSize, Color32 color, float margin = 0f)
    {
        var t = Stretch(parent, name, margin).GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        // Taken out of pointer hits, so a label lying over a button leaves the button's own image
        // to receive the press.
        t.RaycastTarget = false;
        t.MinFontSize = UiParts.SmallestFont(fontSize);
        return t;
    }

    /// <summary>
    /// The button comes back without a click handler or key binding. Its label is a child named
    /// "Label" and is not returned. The default font size must stay a compile-time constant in the
    /// layout class, as C# requires for optional parameters.
    /// </summary>
    public static Button Button(RectTransform parent, string name, string label, UiPlace place, Color32 color, float fontSize = H.ButtonFont)
    {
        var rt = Node(parent, name, place);
        var img = rt.GameObject.AddComponent<UiImage>();
        img.Color = color;
        img.Roundness = 0.35f;
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = Palette.ButtonOutline;
        var b = rt.GameObject.AddComponent<Button>();
        FillText(rt, "Label", label, fontSize, Palette.HudText, H.ButtonLabelPadding);
        return b;
    }

    /// <summary>An on-screen control: a rounded pad with a big glyph and a small key hint.</summary>
    public static RectTransform Control(RectTransform parent, string name, string glyph, string hint, UiPlace place, Color32 color, float glyphSize = H.ControlGlyphFont)
    {
        // Only the look is built: no Button or other input component is added, so the caller
        // attaches one to the returned rectangle.
        var rt = Node(parent, name, place);
        var img = rt.GameObject.AddComponent<UiImage>();
        img.Color = color;
        img.Roundness = 0.3f;
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = Palette.ControlOutline;
        var size = place.Size;
        // The glyph's area is as wide as the pad but takes only a share of its height; with a
        // share of 0.6, a pad 100 high would give an area 60 high. The offset then shifts it from
        // the centre.
        var glyphPlace = new UiPlace(UiAnchor.Center, H.ControlGlyphOffset, new(size.X, size.Y * H.ControlGlyphShare));
        var g = Text(rt, "Glyph", glyph, glyphSize, Palette.HudText, glyphPlace);
        g.RaycastTarget = false;
        Text(rt, "Hint", hint, H.HintFont, Palette.HudMuted, new UiPlace(UiAnchor.Bottom, H.ControlHintOffset, new(size.X, H.ControlHintHeight)));
        return rt;
    }
}
