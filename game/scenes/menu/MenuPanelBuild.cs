/*
 * Creates the menu's labels, buttons, toggles and sliders as children of a given parent. Node,
 * Panel and Label pass straight to UiParts; the control makers build on them, then add the
 * component and its menu colours. Nothing is remembered between calls and no click or change
 * listener is attached, so the caller wires up what it gets back.
 */
using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>Small builders for the menu's home view and panels: each element placed by a <see cref="UiPlace"/>.</summary>
internal static class MenuPanelBuild
{
    public static RectTransform Node(RectTransform parent, string name, UiPlace place) => UiParts.Node(parent, name, place);

    public static UiImage Panel(RectTransform parent, string name, UiPlace place, Color32 color, float roundness = 0.12f) =>
        UiParts.Image(parent, name, place, color, roundness);

    public static UiText Label(RectTransform parent, string name, string text, float fontSize, Color32 color, UiPlace place, TextAlign align = TextAlign.Center) =>
        UiParts.Text(parent, name, text, fontSize, color, place, align);

    /// <summary>A rounded button with a centred label (its first child text).</summary>
    public static Button MakeButton(RectTransform parent, string name, string label, UiPlace place, Color32 color, float fontSize = 34f)
    {
        var image = Panel(parent, name, place, color, 0.5f);
        var button = image.GameObject.AddComponent<Button>();
        var caption = image.RectTransform.CreateChild("Label");
        caption.Stretch(6f);
        var t = caption.GameObject.AddComponent<UiText>();
        t.Text = label;
        t.FontSize = fontSize;
        t.Color = Palette.MenuText;
        t.Alignment = TextAlign.Center;
        // Leaves taps on the caption to the button's own image behind it.
        t.RaycastTarget = false;
        t.MinFontSize = UiParts.SmallestFont(fontSize);
        return button;
    }

    /// <summary>
    /// The binding sits on the control's own object and is returned so that the caller can add it
    /// to a PanelAnchor's keys, as the Back and Quit buttons do.
    /// </summary>
    public static UiKeyBinding BindKey(Component control, Key key, PadButton? pad = null, Key alt = Key.None) =>
        control.GameObject.AddComponent<UiKeyBinding>().Bind(key, pad, alt);

    /// <summary>A toggle with its label to the right, filling <paramref name="place"/>.</summary>
    public static Toggle MakeToggle(RectTransform parent, string name, string label, UiPlace place, bool isOn)
    {
        var rt = Node(parent, name, place);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        // Set without a notification, so building a panel does not pass for the player's switching
        // it.
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.CheckColor = Palette.MenuAccent;
        // The label takes the width left after the inset: a 620 wide place gives 620 - 70 = 550,
        // so the place must be wider than 70.
        var labelPlace = new UiPlace(UiAnchor.BottomLeft, P.ToggleLabelInset, 0, place.Size.X - P.ToggleLabelInset, P.ToggleHeight);
        Label(rt, "Label", label, P.ToggleFont, Palette.MenuText, labelPlace, TextAlign.Left);
        return toggle;
    }

    /// <summary>
    /// Makes the slider alone, without a caption; the starting value is set without a change
    /// notification.
    /// </summary>
    public static Slider MakeSlider(RectTransform parent, string name, UiPlace place, float value)
    {
        var rt = Node(parent, name, place);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.SetValueWithoutNotify(value);
        slider.FillColor = Palette.MenuAccent;
        return slider;
    }
}
