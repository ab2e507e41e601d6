/*
 * Turns a parent, an anchor, an offset and a size into ready UI objects, so that layout code need
 * not add components by hand. Node and Stretch create the child rectangle, either placed by anchor
 * or filling the parent; the other builders put images, texts and buttons on it. Nothing is kept
 * between calls: the caller gets the component or rectangle back and attaches click handlers
 * itself.
 */
using System.Numerics;
using Dipole.Core;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>Small builders for the game scene's UI: panels, texts, buttons, controls.</summary>
internal static class UiBuild
{
    public static RectTransform Node(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        parent.CreateChild(name).Place(anchor, position, size);

    public static RectTransform Stretch(RectTransform parent, string name, float margin = 0f) =>
        parent.CreateChild(name).Stretch(margin);

    public static UiImage Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, float roundness = 0.25f)
    {
        var img = Node(parent, name, anchor, position, size).GameObject.AddComponent<UiImage>();
        img.Color = color;
        img.Roundness = roundness;
        return img;
    }

    public static UiText Text(RectTransform parent, string name, string text, float fontSize, Color32 color, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center)
    {
        var t = Node(parent, name, anchor, position, size).GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        // Texts let pointer hits through, so one laid over a button or pad does not catch the tap
        // meant for it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A text filling its parent.</summary>
    public static UiText FillText(RectTransform parent, string name, string text, float fontSize, Color32 color, float margin = 0f)
    {
        var t = Stretch(parent, name, margin).GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Image, outline and button share one object, while the label is a child inset by 8 that
    /// ignores pointer hits. The returned button has no click listener yet.
    /// </summary>
    public static Button Button(RectTransform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, float fontSize = 44f)
    {
        var rt = Node(parent, name, anchor, position, size);
        var img = rt.GameObject.AddComponent<UiImage>();
        img.Color = color;
        img.Roundness = 0.35f;
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = Palette.ButtonOutline;
        var b = rt.GameObject.AddComponent<Button>();
        FillText(rt, "Label", label, fontSize, Palette.HudText, 8f);
        return b;
    }

    /// <summary>An on-screen control: a rounded pad with a big glyph and a small key hint.</summary>
    public static RectTransform Control(RectTransform parent, string name, string glyph, string hint, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, float glyphSize = 96f)
    {
        var rt = Node(parent, name, anchor, position, size);
        var img = rt.GameObject.AddComponent<UiImage>();
        img.Color = color;
        img.Roundness = 0.3f;
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = Palette.ControlOutline;
        // The glyph box takes 70% of the pad's height and is raised by 14, which leaves the bottom
        // for the hint: a pad 200 high gets a glyph box 140 high.
        var g = Text(rt, "Glyph", glyph, glyphSize, Palette.HudText, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(size.X, size.Y * 0.7f));
        g.RaycastTarget = false;
        Text(rt, "Hint", hint, L.HintFont, Palette.HudMuted, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(size.X, 36));
        return rt;
    }
}
