using V = Dipole.GameViewLayout;

namespace Dipole;

/// <summary>
/// The pause view, on its own canvas over the HUD and the tutorial: Resume (Esc, Start), Restart (R, Y), Quit to
/// menu (M, Back), the sound-effect and music switches, and the list of controls. Built hidden; its
/// <see cref="PauseToggle"/> shows it.
/// </summary>
internal sealed class PauseView
{
    public const string CanvasName = "Pause Canvas";

    public Canvas Canvas { get; }
    public GameObject Panel { get; }
    public PauseToggle Toggle { get; }
    public Button Resume { get; }
    public Button Restart { get; }
    public Button QuitToMenu { get; }
    public Toggle Sound { get; }
    public Toggle Music { get; }

    public PauseView()
    {
        Canvas = Canvas.Create(CanvasName, V.PauseSortOrder);
        var panel = UiBuild.Stretch(Canvas.RectTransform, "Pause Panel");
        panel.GameObject.AddComponent<UiImage>().Color = Palette.PauseDim; // also keeps taps from the game
        Panel = panel.GameObject;
        var frame = UiBuild.Panel(panel, "Box", V.PauseBox, Palette.PauseBox, 0.08f);
        frame.GameObject.AddComponent<Outline>().EffectColor = Palette.DialogOutline;
        var box = frame.RectTransform;
        UiBuild.Text(box, "Title", GameTexts.PausedTitle, V.PauseTitleFont, Palette.HudText, V.PauseTitle);

        Toggle = Canvas.GameObject.AddComponent<PauseToggle>();
        Toggle.pausePanel = Panel;
        Resume = UiBuild.Button(box, "Resume", GameTexts.ResumeButton, V.Resume, Palette.ResumeButton, V.ButtonFont);
        Resume.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Escape, PadButton.Start);
        Resume.OnClick.AddListener(Toggle.Resume);
        Restart = UiBuild.Button(box, "Restart", GameTexts.RestartButton, V.Restart, Palette.RestartButton, V.ButtonFont);
        Restart.GameObject.AddComponent<UiKeyBinding>().Bind(Key.R, PadButton.North);
        Restart.OnClick.AddListener(Toggle.Restart);
        QuitToMenu = UiBuild.Button(box, "Quit To Menu", GameTexts.QuitToMenuButton, V.QuitToMenu, Palette.QuitButton, V.ButtonFont);
        QuitToMenu.GameObject.AddComponent<UiKeyBinding>().Bind(Key.M, PadButton.Select);
        QuitToMenu.OnClick.AddListener(Toggle.QuitToMenu);

        // The switches act through the scene's audio settings, as the menu's do; they show the stored choice.
        var audio = Canvas.GameObject.AddComponent<AudioControl>();
        Sound = Switch(box, "Sound Toggle", GameTexts.PauseSoundLabel, V.SoundToggle, AudioControl.SoundOnNow());
        Sound.OnValueChanged.AddListener(audio.SetSound);
        Music = Switch(box, "Music Toggle", GameTexts.PauseMusicLabel, V.MusicToggle, AudioControl.MusicOnNow());
        Music.OnValueChanged.AddListener(audio.SetMusic);

        UiBuild.Text(box, "Controls Title", GameTexts.ControlsTitle, V.ControlsTitleFont, Palette.HudText, V.ControlsTitle, TextAlign.Left);
        for (int i = 0; i < GameTexts.ControlLines.Length; i++)
            UiBuild.Text(box, "Controls " + (i + 1), GameTexts.ControlLines[i], V.ControlFont, Palette.HudMuted, V.ControlLine(i), TextAlign.Left);

        FocusScope.On(Panel);
        Panel.SetActive(false);
    }

    /// <summary>A check box with its label to the right, filling <paramref name="place"/>.</summary>
    private static Toggle Switch(RectTransform parent, string name, string label, UiPlace place, bool isOn)
    {
        var rt = UiBuild.Node(parent, name, place);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.BoxColor = Palette.ToggleBox;
        toggle.CheckColor = Palette.ToggleCheck;
        var labelPlace = new UiPlace(UiAnchor.Left, V.ToggleLabelInset, 0, place.Size.X - V.ToggleLabelInset, V.ToggleBoxSize);
        UiBuild.Text(rt, "Label", label, V.ToggleFont, Palette.HudText, labelPlace, TextAlign.Left);
        return toggle;
    }
}
