using System.Numerics;
using Dipole.Core;
using B = Dipole.MenuPanelBuild;
using L = Dipole.MenuLayout;
using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>
/// The settings panel: the sound switch and volumes, music, full screen, reduced motion, the controls, links,
/// the tutorial reset (after a question) and the back button. Built hidden; the turn to it shows it and plays
/// "MenuSlide" on its animation controller.
/// </summary>
public static class SettingsPanel
{
    public const string CanvasName = "Settings Canvas";
    public const string SlideShown = "MenuSlideShown";

    /// <summary>The controls other parts of the scene (and tests) reach.</summary>
    public sealed class Parts
    {
        public GameObject Canvas = null!;
        public Button Back = null!;
        public Button SoundOn = null!;
        public Button SoundOff = null!;
        public Toggle Music = null!;
        public Slider SoundVolume = null!;
        public Slider MusicVolume = null!;
        public Toggle Fullscreen = null!;
        public Toggle ReducedMotion = null!;
        public Button ResetTutorial = null!;
        public ConfirmDialog ResetQuestion = null!;
        public List<Button> Links = new();
    }

    public static Parts Build(MenuBehaviours menu, UIUtilities actions, SettingsButton settings)
    {
        var p = new Parts();
        var canvas = Canvas.Create(CanvasName, sortOrder: 2);
        p.Canvas = canvas.GameObject;
        var board = B.Node(canvas.RectTransform, "Board", new UiPlace(UiAnchor.Center, PanelAnchor.OutOfSight, 0, P.SettingsBoard.X, P.SettingsBoard.Y));
        var slide = board.CreateChild("Slide").Stretch();
        var card = B.Panel(slide, "Card", new UiPlace(UiAnchor.Center, Vector2.Zero, P.SettingsBoard), Palette.MenuCard, 0.08f);
        card.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        var c = card.RectTransform;

        B.Label(c, "Title", MenuTexts.SettingsTitle, P.PanelTitleFont, Palette.MenuAccent, P.SettingsTitle);
        p.Back = B.MakeButton(c, "Back Button", MenuTexts.BackLabel + "  (" + MenuTexts.BackHint + ")", P.PanelBack, Palette.MenuButton, P.PanelButtonFont);
        p.Back.OnClick.AddListener(settings.BackPressed);
        var backKey = B.BindKey(p.Back, Key.Escape, PadButton.East, Key.Backspace);

        BuildAudio(c, p, menu, actions);
        BuildOptions(c, p);
        BuildHelp(c, p, menu);

        p.ResetQuestion = ConfirmDialog.Build(c, "Reset Question", MenuTexts.ResetTutorialQuestion, () =>
        {
            menu.ResetData();
            Toast.Show(MenuTexts.ResetTutorialDone);
        });
        p.ResetTutorial.OnClick.AddListener(p.ResetQuestion.Open);

        var anchor = canvas.GameObject.AddComponent<PanelAnchor>();
        anchor.yaw = L.SettingsYaw;
        anchor.board = board;
        anchor.keys.Add(backKey);
        anchor.blockers.Add(p.ResetQuestion.Root);

        AddSlide(canvas.GameObject, slide, SettingsButton.MenuSlide, SlideShown, 0.6f, 1.2f);
        canvas.GameObject.SetActive(false);
        return p;
    }

    /// <summary>
    /// The panel's arrival: the card rises into place and grows to full size over <paramref name="seconds"/>, then holds
    /// until the state's end (longer than the camera's turn, so the turn's repeated requests do not restart it) and
    /// passes to a resting state, from which the next turn plays it again.
    /// </summary>
    internal static void AddSlide(GameObject canvas, RectTransform slide, string state, string shown, float seconds, float length)
    {
        var animator = canvas.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState(shown, 0f);
        var s = controller.AddState(state, length);
        s.SetNext(shown);
        s.AnchoredPosition(slide).Key(0f, P.SlideFrom).Key(seconds * 0.6f, P.SlideNear).Key(seconds, Vector2.Zero);
        s.RectScale(slide).Key(0f, new Vector2(0.86f)).Key(seconds * 0.6f, new Vector2(0.98f)).Key(seconds, Vector2.One);
        animator.Controller = controller;
    }

    private static void BuildAudio(RectTransform c, Parts p, MenuBehaviours menu, UIUtilities actions)
    {
        B.Label(c, "Sound Label", MenuTexts.SoundLabel, P.SoundLabelFont, Palette.MenuText, P.SoundLabel, TextAlign.Left);
        p.SoundOn = B.MakeButton(c, "Sound On Button", MenuTexts.SoundOn, P.SoundOn, Color32.White, P.PanelButtonFont);
        p.SoundOff = B.MakeButton(c, "Sound Off Button", MenuTexts.SoundOff, P.SoundOff, Color32.White, P.PanelButtonFont);
        SetLabelColor(p.SoundOn, Palette.SwitchLabel);
        SetLabelColor(p.SoundOff, Palette.SwitchLabel);
        // The button of the current choice cannot be pressed; it shows its colour undimmed.
        p.SoundOn.DisabledColor = Color32.White;
        p.SoundOff.DisabledColor = Color32.White;
        p.SoundOn.OnClick.AddListener(actions.SetSoundOn);
        p.SoundOn.OnClick.AddListener(() =>
        {
            menu.SoundOn = true;
            menu.ShowSoundChoice();
        });
        p.SoundOff.OnClick.AddListener(actions.SetSoundOff);
        p.SoundOff.OnClick.AddListener(() =>
        {
            menu.SoundOn = false;
            menu.ShowSoundChoice();
        });
        menu.soundOnIcon = p.SoundOn;
        menu.soundOffIcon = p.SoundOff;
        menu.SoundOn = AudioControl.SoundOnNow();
        menu.ShowSoundChoice();

        B.Label(c, "Sound Volume Label", MenuTexts.SoundVolumeLabel, P.VolumeLabelFont, Palette.MenuMuted, P.SoundVolumeLabel, TextAlign.Left);
        p.SoundVolume = B.MakeSlider(c, "Sound Volume", P.SoundVolume, AudioControl.SoundVolumeNow());
        p.SoundVolume.OnValueChanged.AddListener(actions.SetSoundVolume);

        p.Music = B.MakeToggle(c, "Music Toggle", MenuTexts.MusicLabel, P.Music, AudioControl.MusicOnNow());
        p.Music.OnValueChanged.AddListener(on =>
        {
            if (on) actions.SetMusicOn();
            else actions.SetMusicOff();
        });

        B.Label(c, "Music Volume Label", MenuTexts.MusicVolumeLabel, P.VolumeLabelFont, Palette.MenuMuted, P.MusicVolumeLabel, TextAlign.Left);
        p.MusicVolume = B.MakeSlider(c, "Music Volume", P.MusicVolume, AudioControl.MusicVolumeNow());
        p.MusicVolume.OnValueChanged.AddListener(actions.SetMusicVolume);
    }

    private static void SetLabelColor(Button button, Color32 color)
    {
        var label = button.GameObject.GetComponentInChildren<UiText>();
        if (label != null) label.Color = color;
    }

    private static void BuildOptions(RectTransform c, Parts p)
    {
        p.Fullscreen = B.MakeToggle(c, "Fullscreen Toggle", MenuTexts.FullscreenLabel, P.Fullscreen, false);
        p.Fullscreen.OnValueChanged.AddListener(static _ => Engine.Current?.Platform.ToggleFullscreen());
        p.ReducedMotion = B.MakeToggle(c, "Reduced Motion Toggle", MenuTexts.ReducedMotionLabel, P.ReducedMotion,
            Prefs.GetInt(DefaultPrefKeys.PP_REDUCED_MOTION) == 1);
        p.ReducedMotion.OnValueChanged.AddListener(static on => Prefs.SetInt(DefaultPrefKeys.PP_REDUCED_MOTION, on ? 1 : 0));
    }

    private static void BuildHelp(RectTransform c, Parts p, MenuBehaviours menu)
    {
        var help = B.Panel(c, "Controls", P.Controls, Palette.MenuRow, 0.1f).RectTransform;
        var dash = B.Panel(help, "Dash Badge", P.DashBadge, Palette.MenuAccent, 1f);
        B.Label(dash.RectTransform, "Dash Face", MenuTexts.DashFace, P.DashBadgeFont, Palette.DashFace, P.DashBadgeFace);
        B.Label(help, "Controls Title", MenuTexts.ControlsTitle, P.SectionTitleFont, Palette.MenuAccent, P.ControlsTitle, TextAlign.Left);
        B.Label(help, "Keyboard", MenuTexts.ControlsKeyboard, P.ControlsFont, Palette.MenuText, P.ControlsKeyboard, TextAlign.Left);
        B.Label(help, "Gamepad", MenuTexts.ControlsGamepad, P.ControlsFont, Palette.MenuText, P.ControlsGamepad, TextAlign.Left);
        B.Label(help, "Touch", MenuTexts.ControlsTouch, P.ControlsFont, Palette.MenuText, P.ControlsTouch, TextAlign.Left);

        B.Label(c, "Links Title", MenuTexts.LinksTitle, P.SectionTitleFont, Palette.MenuAccent, P.LinksTitle, TextAlign.Left);
        for (int i = 0; i < MenuTexts.Links.Length; i++)
        {
            var (label, url) = MenuTexts.Links[i];
            var b = B.MakeButton(c, "Link " + (i + 1), label, P.Link(i), Palette.MenuLink, P.LinkFont);
            b.OnClick.AddListener(() => menu.OpenURL(url));
            p.Links.Add(b);
        }
        p.ResetTutorial = B.MakeButton(c, "Reset Tutorial Button", MenuTexts.ResetTutorialLabel, P.ResetTutorial, Palette.MenuDanger, P.DangerButtonFont);
    }
}
