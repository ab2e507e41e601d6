using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>A question over a panel with "Yes" and "Cancel"; it keeps taps from what lies beneath while shown.</summary>
public sealed class ConfirmDialog
{
    public GameObject Root { get; private init; } = null!;
    public Button Yes { get; private init; } = null!;
    public Button Cancel { get; private init; } = null!;

    public void Open() => Root.SetActive(true);

    public void Close() => Root.SetActive(false);

    public static ConfirmDialog Build(RectTransform parent, string name, string question, Action onYes)
    {
        var backdrop = parent.CreateChild(name).Stretch();
        var shade = backdrop.GameObject.AddComponent<UiImage>();
        shade.Color = Palette.DialogShade;
        shade.Roundness = 0.08f;
        var box = MenuLayout.Panel(backdrop, "Box", MenuLayout.Center, Vector2.Zero, new Vector2(900, 360), Palette.DialogBox, 0.12f);
        box.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        MenuLayout.Label(box.RectTransform, "Question", question, 34f, Palette.MenuText, MenuLayout.Top, new Vector2(0, -30), new Vector2(820, 170));
        var yes = MenuLayout.MakeButton(box.RectTransform, "Yes Button", MenuTexts.YesLabel + "  (Enter)", MenuLayout.Bottom, new Vector2(-190, 36), new Vector2(320, 80), Palette.MenuDanger, 32f);
        var cancel = MenuLayout.MakeButton(box.RectTransform, "Cancel Button", MenuTexts.CancelLabel + "  (Esc)", MenuLayout.Bottom, new Vector2(190, 36), new Vector2(320, 80), Palette.MenuButton, 32f);
        MenuLayout.BindKey(yes, Key.Enter, PadButton.South);
        MenuLayout.BindKey(cancel, Key.Escape, PadButton.East);
        var dialog = new ConfirmDialog { Root = backdrop.GameObject, Yes = yes, Cancel = cancel };
        yes.OnClick.AddListener(() =>
        {
            dialog.Close();
            onYes();
        });
        cancel.OnClick.AddListener(dialog.Close);
        backdrop.GameObject.SetActive(false);
        return dialog;
    }
}
