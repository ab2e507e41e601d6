using System.Numerics;
using Dipole.Core;
using L = Dipole.MenuLayout;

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
    public static readonly Vector2 BoardSize = new(1560, 900);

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
        var board = L.Node(canvas.RectTransform, "Board", L.Center, new Vector2(PanelAnchor.OutOfSight, 0), BoardSize);
        var slide = board.CreateChild("Slide").Stretch();
        var card = L.Panel(slide, "Card", L.Center, Vector2.Zero, BoardSize, Palette.MenuCard, 0.08f);
        card.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        var c = card.RectTransform;

        L.Label(c, "Title", MenuTexts.SettingsTitle, 64f, Palette.MenuAccent, L.Top, new Vector2(0, -24), new Vector2(900, 84));
        p.Back = L.MakeButton(c, "Back Button", MenuTexts.BackLabel + "  (" + MenuTexts.BackHint + ")", L.TopLeft, new Vector2(36, -30), new Vector2(260, 76), Palette.MenuButton, 32f);
        p.Back.OnClick.AddListener(settings.BackPressed);
        var backKey = L.BindKey(p.Back, Key.Escape, PadButton.East, Key.Backspace);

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
        s.AnchoredPosition(slide).Key(0f, new Vector2(0, -140)).Key(seconds * 0.6f, new Vector2(0, -12)).Key(seconds, Vector2.Zero);
        s.RectScale(slide).Key(0f, new Vector2(0.86f)).Key(seconds * 0.6f, new Vector2(0.98f)).Key(seconds, Vector2.One);
        animator.Controller = controller;
    }

    private static void BuildAudio(RectTransform c, Parts p, MenuBehaviours menu, UIUtilities actions)
    {
        float x = 70, y = -150;
        L.Label(c, "Sound Label", MenuTexts.SoundLabel, 34f, Palette.MenuText, L.TopLeft, new Vector2(x, y), new Vector2(300, 60), TextAlign.Left);
        p.SoundOn = L.MakeButton(c, "Sound On Button", MenuTexts.SoundOn, L.TopLeft, new Vector2(x + 330, y + 2), new Vector2(150, 62), Color32.White, 32f);
        p.SoundOff = L.MakeButton(c, "Sound Off Button", MenuTexts.SoundOff, L.TopLeft, new Vector2(x + 500, y + 2), new Vector2(150, 62), Color32.White, 32f);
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

        y -= 90;
        L.Label(c, "Sound Volume Label", MenuTexts.SoundVolumeLabel, 28f, Palette.MenuMuted, L.TopLeft, new Vector2(x, y), new Vector2(300, 50), TextAlign.Left);
        p.SoundVolume = L.MakeSlider(c, "Sound Volume", new Vector2(x + 340, y - 16), 300, AudioControl.SoundVolumeNow());
        p.SoundVolume.OnValueChanged.AddListener(actions.SetSoundVolume);

        y -= 90;
        p.Music = L.MakeToggle(c, "Music Toggle", MenuTexts.MusicLabel, new Vector2(x, y), 620, AudioControl.MusicOnNow());
        p.Music.OnValueChanged.AddListener(on =>
        {
            if (on) actions.SetMusicOn();
            else actions.SetMusicOff();
        });

        y -= 80;
        L.Label(c, "Music Volume Label", MenuTexts.MusicVolumeLabel, 28f, Palette.MenuMuted, L.TopLeft, new Vector2(x, y), new Vector2(300, 50), TextAlign.Left);
        p.MusicVolume = L.MakeSlider(c, "Music Volume", new Vector2(x + 340, y - 16), 300, AudioControl.MusicVolumeNow());
        p.MusicVolume.OnValueChanged.AddListener(actions.SetMusicVolume);
    }

    private static void SetLabelColor(Button button, Color32 color)
    {
        var label = button.GameObject.GetComponentInChildren<UiText>();
        if (label != null) label.Color = color;
    }

    private static void BuildOptions(RectTransform c, Parts p)
    {
        float x = 70, y = -530;
        p.Fullscreen = L.MakeToggle(c, "Fullscreen Toggle", MenuTexts.FullscreenLabel, new Vector2(x, y), 620, false);
        p.Fullscreen.OnValueChanged.AddListener(static _ => Engine.Current?.Platform.ToggleFullscreen());
        y -= 80;
        p.ReducedMotion = L.MakeToggle(c, "Reduced Motion Toggle", MenuTexts.ReducedMotionLabel, new Vector2(x, y), 660,
            Prefs.GetInt(DefaultPrefKeys.PP_REDUCED_MOTION) == 1);
        p.ReducedMotion.OnValueChanged.AddListener(static on => Prefs.SetInt(DefaultPrefKeys.PP_REDUCED_MOTION, on ? 1 : 0));
    }

    private static void BuildHelp(RectTransform c, Parts p, MenuBehaviours menu)
    {
        float x = 810, w = 690, y = -140;
        var help = L.Panel(c, "Controls", L.TopLeft, new Vector2(x - 20, y), new Vector2(w + 40, 360), Palette.MenuRow, 0.1f).RectTransform;
        var dash = L.Panel(help, "Dash Badge", L.TopLeft, new Vector2(18, -14), new Vector2(56, 56), Palette.MenuAccent, 1f);
        L.Label(dash.RectTransform, "Dash Face", "e\u207B", 30f, Palette.DashFace, L.Center, Vector2.Zero, new Vector2(56, 56));
        L.Label(help, "Controls Title", MenuTexts.ControlsTitle, 32f, Palette.MenuAccent, L.TopLeft, new Vector2(90, -14), new Vector2(w - 80, 56), TextAlign.Left);
        L.Label(help, "Keyboard", MenuTexts.ControlsKeyboard, 26f, Palette.MenuText, L.TopLeft, new Vector2(20, -80), new Vector2(w, 90), TextAlign.Left);
        L.Label(help, "Gamepad", MenuTexts.ControlsGamepad, 26f, Palette.MenuText, L.TopLeft, new Vector2(20, -174), new Vector2(w, 80), TextAlign.Left);
        L.Label(help, "Touch", MenuTexts.ControlsTouch, 26f, Palette.MenuText, L.TopLeft, new Vector2(20, -258), new Vector2(w, 90), TextAlign.Left);

        y -= 390;
        L.Label(c, "Links Title", MenuTexts.LinksTitle, 32f, Palette.MenuAccent, L.TopLeft, new Vector2(x, y), new Vector2(w, 50), TextAlign.Left);
        y -= 60;
        for (int i = 0; i < MenuTexts.Links.Length; i++)
        {
            var (label, url) = MenuTexts.Links[i];
            var b = L.MakeButton(c, "Link " + (i + 1), label, L.TopLeft, new Vector2(x, y - i * 76), new Vector2(w, 64), Palette.MenuLink, 28f);
            b.OnClick.AddListener(() => menu.OpenURL(url));
            p.Links.Add(b);
        }
        p.ResetTutorial = L.MakeButton(c, "Reset Tutorial Button", MenuTexts.ResetTutorialLabel, L.TopLeft, new Vector2(x, -790), new Vector2(w, 70), Palette.MenuDanger, 30f);
    }
}
