/*
 * Asks one fixed question and runs an action only when the player agrees. Build makes the shaded
 * backdrop, the box and both buttons, binds keys to them and leaves the dialog hidden; the owner
 * keeps the result and calls Open when needed. Either answer hides the dialog, so the same
 * instance can be opened again.
 */
namespace Dipole;

/// <summary>A question over a panel with "Yes" and "Cancel"; it keeps taps from what lies beneath while shown.</summary>
public sealed class ConfirmDialog
{
    public GameObject Root { get; private init; } = null!;
    public Button Yes { get; private init; } = null!;
    public Button Cancel { get; private init; } = null!;

    public void Open() => Root.SetActive(true);

    public void Close() => Root.SetActive(false);

    /// <summary>
    /// onYes is held as long as the dialog lives and runs at each Yes, so it must still be valid on
    /// later openings.
    /// </summary>
    public static ConfirmDialog Build(RectTransform parent, string name, string question, Action onYes)
    {
        var backdrop = parent.CreateChild(name).Stretch();
        var shade = backdrop.GameObject.AddComponent<UiImage>();
        shade.Color = Palette.DialogShade;
        shade.Roundness = 0.08f;
        var box = MenuPanelBuild.Panel(backdrop, "Box", MenuPanelLayout.DialogBox, Palette.DialogBox, 0.12f);
        box.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        MenuPanelBuild.Label(box.RectTransform, "Question", question, MenuPanelLayout.DialogQuestionFont, Palette.MenuText, MenuPanelLayout.DialogQuestion);
        var yes = MenuPanelBuild.MakeButton(box.RectTransform, "Yes Button", MenuTexts.YesButton, MenuPanelLayout.DialogYes, Palette.MenuDanger, MenuPanelLayout.PanelButtonFont);
        var cancel = MenuPanelBuild.MakeButton(box.RectTransform, "Cancel Button", MenuTexts.CancelButton, MenuPanelLayout.DialogCancel, Palette.MenuButton, MenuPanelLayout.PanelButtonFont);
        MenuPanelBuild.BindKey(yes, Key.Enter, PadButton.South);
        MenuPanelBuild.BindKey(cancel, Key.Escape, PadButton.East);
        var dialog = new ConfirmDialog { Root = backdrop.GameObject, Yes = yes, Cancel = cancel };
        yes.OnClick.AddListener(() =>
        {
            // Hidden first, so that onYes may open another view or fail without leaving this
            // question on the screen.
            dialog.Close();
            onYes();
        });
        cancel.OnClick.AddListener(dialog.Close);
        FocusScope.On(backdrop.GameObject);
        backdrop.GameObject.SetActive(false);
        return dialog;
    }
}
