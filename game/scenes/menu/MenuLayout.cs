using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>
/// The menu's numbers and UI makers: where the camera stands, where each panel hangs in the room, and sizes.
/// </summary>
public static class MenuLayout
{
    // The camera stands still and only turns (the turns' targets are the behaviours' Euler angles).
    public static readonly Vector3 CameraPosition = new(0f, 1.7f, 0f);
    public const float FieldOfView = 55f;

    // Headings (yaw, degrees) of the three views, for the panels that hang there.
    public static float HomeYaw => SettingsButton.HomeEuler.Y;
    public static float SettingsYaw => SettingsButton.PanelEuler.Y;
    public static float ScoreYaw => ScoreButton.PanelEuler.Y;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static RectTransform Node(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        parent.CreateChild(name).Place(anchor, position, size);

    public static UiImage Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, float roundness = 0.12f)
    {
        var rt = Node(parent, name, anchor, position, size);
        var image = rt.GameObject.AddComponent<UiImage>();
        image.Color = color;
        image.Roundness = roundness;
        return image;
    }

    public static UiText Label(RectTransform parent, string name, string text, float fontSize, Color32 color, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center)
    {
        var rt = Node(parent, name, anchor, position, size);
        var t = rt.GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label (its first child text).</summary>
    public static Button MakeButton(RectTransform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, float fontSize = 34f)
    {
        var image = Panel(parent, name, anchor, position, size, color, 0.5f);
        var button = image.GameObject.AddComponent<Button>();
        var caption = image.RectTransform.CreateChild("Label");
        caption.Stretch(6f);
        var t = caption.GameObject.AddComponent<UiText>();
        t.Text = label;
        t.FontSize = fontSize;
        t.Color = Palette.MenuText;
        t.Alignment = TextAlign.Center;
        t.RaycastTarget = false;
        return button;
    }

    public static UiKeyBinding BindKey(Component control, Key key, PadButton? pad = null, Key alt = Key.None) =>
        control.GameObject.AddComponent<UiKeyBinding>().Bind(key, pad, alt);

    /// <summary>A toggle with its label to the right.</summary>
    public static Toggle MakeToggle(RectTransform parent, string name, string label, Vector2 position, float width, bool isOn)
    {
        var rt = Node(parent, name, TopLeft, position, new Vector2(width, 52));
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.CheckColor = Palette.MenuAccent;
        Label(rt, "Label", label, 30f, Palette.MenuText, BottomLeft, new Vector2(70, 0), new Vector2(width - 70, 52), TextAlign.Left);
        return toggle;
    }

    public static Slider MakeSlider(RectTransform parent, string name, Vector2 position, float width, float value)
    {
        var rt = Node(parent, name, TopLeft, position, new Vector2(width, 18));
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.SetValueWithoutNotify(value);
        slider.FillColor = Palette.MenuAccent;
        return slider;
    }
}
