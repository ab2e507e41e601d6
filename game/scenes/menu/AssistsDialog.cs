/*
 * Lets the player change the assists and the game keys. Build makes the controls once, leaves them
 * hidden and gives the toggles and the slider listeners that write a setting as soon as it
 * changes. Open copies the stored values into the controls before showing them, so show the dialog
 * through it and not by activating Root. Close ends key listening and hides the dialog; it has
 * nothing to save, since changes are stored already.
 */
using B = Dipole.MenuPanelBuild;
using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>
/// The assists, over the settings panel: slower attacks, more health, a tutorial that waits, the text size, and the
/// game keys (rebound one by one, with a reset to the defaults). Each change is stored at once; every assist off is
/// the game as designed. Opened by the settings panel's "Assists and keys" button; Done or Esc closes it.
/// </summary>
public sealed class AssistsDialog
{
    /// <summary>
    /// Set by Build, like the controls below; an instance made with the bare constructor holds
    /// nulls, and Open and Close would fail on it.
    /// </summary>
    public GameObject Root { get; private set; } = null!;
    public Toggle SlowerAttacks { get; private set; } = null!;
    public Toggle MoreHealth { get; private set; } = null!;
    public Toggle TutorialWaits { get; private set; } = null!;
    public Slider TextSize { get; private set; } = null!;
    public UiText TextSizeValue { get; private set; } = null!;
    public Button Done { get; private set; } = null!;
    public KeyRebindList Keys { get; private set; } = null!;

    public void Open()
    {
        var a = StoredAssists.Read();
        // The WithoutNotify setters keep this refresh from being stored as a player's change. A
        // stored attack speed of 85 shows as on and stays 85 until the toggle is used; switching
        // it off and on again stores 100, then 70.
        SlowerAttacks.SetIsOnWithoutNotify(a.AttackSpeedPercent < 100);
        MoreHealth.SetIsOnWithoutNotify(a.MoreHealth);
        TutorialWaits.SetIsOnWithoutNotify(a.TutorialWaits);
        TextSize.SetValueWithoutNotify(TextScale.Clamp(a.TextScalePercent));
        ShowTextSize(TextSize.Value);
        Keys.Refresh();
        Root.SetActive(true);
    }

    public void Close()
    {
        // Listening stops before the dialog hides, so that a rebind left half done does not take a
        // key pressed afterwards.
        Keys.StopListening();
        Root.SetActive(false);
    }

    public static AssistsDialog Build(RectTransform parent)
    {
        var d = new AssistsDialog();
        var backdrop = parent.CreateChild("Assists Dialog").Stretch();
        var shade = backdrop.GameObject.AddComponent<UiImage>();
        shade.Color = Palette.DialogShade;
        shade.Roundness = 0.08f;
        var box = B.Panel(backdrop, "Box", P.AssistsBox, Palette.DialogBox, 0.06f).RectTransform;
        box.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        B.Label(box, "Title", MenuTexts.AssistsTitle, P.SectionTitleFont, Palette.MenuAccent, P.AssistsTitle, TextAlign.Left);

        d.SlowerAttacks = B.MakeToggle(box, "Slower Attacks Toggle", MenuTexts.AssistSlowerAttacks, P.AssistRow(0), false);
        d.SlowerAttacks.OnValueChanged.AddListener(static on => GameSettings.AssistAttackSpeed.Value = on ? AssistsDialog.SlowerPercent : 100);
        d.MoreHealth = B.MakeToggle(box, "More Health Toggle", MenuTexts.AssistMoreHealth, P.AssistRow(1), false);
        d.MoreHealth.OnValueChanged.AddListener(static on => GameSettings.AssistMoreHealth.Value = on);
        d.TutorialWaits = B.MakeToggle(box, "Tutorial Waits Toggle", MenuTexts.AssistTutorialWaits, P.AssistRow(2), false);
        d.TutorialWaits.OnValueChanged.AddListener(static on => GameSettings.AssistTutorialWaits.Value = on);

        B.Label(box, "Text Size Label", MenuTexts.AssistTextSize, P.ToggleFont, Palette.MenuText, P.AssistTextSizeLabel, TextAlign.Left);
        d.TextSize = B.MakeSlider(box, "Text Size", P.AssistTextSize, 1f);
        // Range and whole steps are set before the listener is added, so a value shifted by the
        // new bounds is not stored as a choice.
        d.TextSize.MinValue = TextScale.MinPercent;
        d.TextSize.MaxValue = TextScale.MaxPercent;
        d.TextSize.WholeNumbers = true;
        d.TextSizeValue = B.Label(box, "Text Size Value", "", P.ToggleFont, Palette.MenuText, P.AssistTextSizeValue, TextAlign.Left);
        var dialog = d;
        d.TextSize.OnValueChanged.AddListener(v =>
        {
            // One rounded and clamped percent is stored, applied and shown, so the three agree:
            // 112.6 becomes 113 if the range allows it.
            int percent = TextScale.Clamp((int)MathF.Round(v));
            GameSettings.AssistTextScale.Value = percent;
            TextScale.Apply(percent);
            dialog.ShowTextSize(percent);
        });

        d.Keys = KeyRebindList.Build(box);

        d.Done = B.MakeButton(box, "Done Button", MenuTexts.AssistsDone, P.AssistsDone, Palette.MenuButton, P.PanelButtonFont);
        // Close reads Root and Keys at the click, so it may be attached before Root is set.
        d.Done.OnClick.AddListener(d.Close);
        B.BindKey(d.Done, Key.Escape, PadButton.East);
        d.Root = backdrop.GameObject;
        FocusScope.On(d.Root);
        d.Root.SetActive(false);
        return d;
    }

    /// <summary>The slower attacks' pace, percent of the designed one.</summary>
    public const int SlowerPercent = 70;

    private void ShowTextSize(float percent) =>
        TextSizeValue.Text = MenuTexts.Percent((int)MathF.Round(percent));
}
