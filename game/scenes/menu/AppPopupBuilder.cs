using Dipole.Texts;
using System.Numerics;

namespace Dipole;

/// <summary>
/// The app pop-up: a welcome card that explains the game in a few lines and closes with "Let's go!" (or Enter, Space, Esc, A or B). Built
/// hidden; the menu's start check (or the pop-up chooser) shows it.
/// </summary>
public static class AppPopupBuilder
{
    public static string Title => Lang.Get("welcome.title");

    public static string Body => Lang.Get("welcome.body");

    public static string CloseLabel => Lang.Get("welcome.close-label");

    public static RectTransform Build(RectTransform parent, PopupLayout layout)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = MenuUi.Backdrop(parent, layout == PopupLayout.Landscape ? "App Popup Hor" : "App Popup Vert");
        bool wide = layout == PopupLayout.Landscape;

        var card = MenuUi.Panel(root, "App Popup Card", Palette.PopupCard, 0.08f);
        card.Place(UiAnchor.Center, Vector2.Zero, wide ? new Vector2(1200f, 640f) : new Vector2(960f, 1100f));

        var title = MenuUi.Label(card, "App Popup Title", Title, wide ? 60f : 64f);
        title.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(wide ? 1100f : 880f, 90f));

        var body = MenuUi.Label(card, "App Popup Text", Body, wide ? 36f : 40f, TextAlign.Left, Palette.PopupMuted);
        body.RectTransform.Place(UiAnchor.Center, new Vector2(0f, wide ? 10f : 40f), new Vector2(wide ? 1080f : 860f, wide ? 340f : 700f));

        var close = MenuUi.MakeButton(card, "App Popup Close", CloseLabel, Palette.PopupAccent, 40f);
        close.RectTransform.Place(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(460f, 100f));
        GameObject popup = root.GameObject;
        close.OnClick.AddListener(() => popup.SetActive(false));
        // The card hides the home view and its keys: Enter, Space or Esc (A or B on a gamepad) closes it too.
        MenuPanelBuild.BindKey(close, Key.Enter, PadButton.South, Key.Space);
        MenuPanelBuild.BindKey(close, Key.Escape, PadButton.East);

        FocusScope.On(root.GameObject);
        root.GameObject.SetActive(false);
        return root;
    }
}
