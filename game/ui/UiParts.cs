namespace Dipole;

/// <summary>The UI pieces every scene's builders share: a placed node, a placed image, a placed text.</summary>
internal static class UiParts
{
    public static RectTransform Node(RectTransform parent, string name, UiPlace place) => place.ApplyTo(parent.CreateChild(name));

    public static UiImage Image(RectTransform parent, string name, UiPlace place, Color32 color, float roundness)
    {
        var image = Node(parent, name, place).GameObject.AddComponent<UiImage>();
        image.Color = color;
        image.Roundness = roundness;
        return image;
    }

    /// <summary>A text that lets taps through to what lies under it.</summary>
    public static UiText Text(RectTransform parent, string name, string text, float fontSize, Color32 color, UiPlace place, TextAlign align)
    {
        var t = Node(parent, name, place).GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        t.MinFontSize = SmallestFont(fontSize);
        return t;
    }

    /// <summary>
    /// How small a text may shrink to fit its box (a longer translation): three fifths of its size, but no smaller
    /// than 24 reference pixels (12 on the smallest window) unless it is smaller itself.
    /// </summary>
    public static float SmallestFont(float fontSize) => MathF.Min(fontSize, MathF.Max(fontSize * 0.6f, 24f));
}
