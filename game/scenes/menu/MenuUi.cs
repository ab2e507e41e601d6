namespace Dipole;

/// <summary>Small makers of the menu's UI pieces (panels, texts, buttons, fields).</summary>
internal static class MenuUi
{
    public static RectTransform Panel(RectTransform parent, string name, Color32 color, float roundness = 0.15f)
    {
        var rt = parent.CreateChild(name);
        var image = rt.GameObject.AddComponent<UiImage>();
        image.Color = color;
        image.Roundness = roundness;
        return rt;
    }

    /// <summary>A full-size dark layer that also keeps taps from reaching what lies under it.</summary>
    public static RectTransform Backdrop(RectTransform parent, string name)
    {
        var rt = Panel(parent, name, Palette.PopupBackdrop, 0f);
        rt.Stretch();
        return rt;
    }

    public static UiText Label(RectTransform parent, string name, string text, float fontSize, TextAlign align = TextAlign.Center, Color32? color = null)
    {
        var rt = parent.CreateChild(name);
        var label = rt.GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = color ?? Palette.PopupText;
        label.RaycastTarget = false;
        label.MinFontSize = UiParts.SmallestFont(fontSize);
        return label;
    }

    /// <summary>A button with a rounded background and a centred label (the first text among its children).</summary>
    public static Button MakeButton(RectTransform parent, string name, string label, Color32 color, float fontSize = 34f)
    {
        var rt = Panel(parent, name, color, 0.4f);
        var button = rt.GameObject.AddComponent<Button>();
        Label(rt, name + " Label", label, fontSize).RectTransform.Stretch(8f);
        return button;
    }

    public static InputField Field(RectTransform parent, string name, string placeholder, int characterLimit)
    {
        var rt = parent.CreateChild(name);
        var field = rt.GameObject.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.CharacterLimit = characterLimit;
        field.FontSize = 34f;
        return field;
    }

    /// <summary>The first object named <paramref name="name"/> at or below <paramref name="root"/>, active or not.</summary>
    public static GameObject? FindDeep(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root.GameObject;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = FindDeep(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
