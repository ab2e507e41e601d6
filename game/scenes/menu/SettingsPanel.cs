/*
 * Builds the settings controls, starts each switch and slider at its current value, and wires its
 * changes to the code that stores or applies them. Build makes the frame, then BuildAudio,
 * BuildOptions and BuildHelp add their sections to the frame's card and put the controls they make
 * into one shared Parts object. Build then adds the two dialogs and closes with the frame's
 * Finish. The order matters where a step uses an earlier one's control: the reset question is
 * hooked to the button that BuildHelp made. The room the help texts need is worked out first,
 * because board, help box, links and reset button all depend on it.
 */
using System.Numerics;
using B = Dipole.MenuPanelBuild;
using L = Dipole.MenuLayout;
using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>
/// The settings panel: the sound switch and volumes, music, full screen, reduced motion, atom colours, chemist mode, the controls, links,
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
        /// <summary>
        /// Null until Build reaches it, as are the other controls here: "null!" only quiets the
        /// compiler, so a step of Build may read a field only after the step that sets it.
        /// </summary>
        public GameObject Canvas = null!;
        public Button Back = null!;
        public Button SoundOn = null!;
        public Button SoundOff = null!;
        public Toggle Music = null!;
        public Slider SoundVolume = null!;
        public Slider MusicVolume = null!;
        public Toggle Fullscreen = null!;
        public Toggle ReducedMotion = null!;
        public Toggle AtomColours = null!;
        public LanguageChooser Language = null!;
        public Toggle ChemistMode = null!;
        public Button ResetTutorial = null!;
        public ConfirmDialog ResetQuestion = null!;
        public Button AssistsButton = null!;
        public AssistsDialog Assists = null!;
        /// <summary>
        /// Starts as an empty list because BuildHelp adds to it, in the order of MenuTexts.Links.
        /// </summary>
        public List<Button> Links = new();
    }

    public static Parts Build(MenuBehaviours menu, UIUtilities actions, SettingsButton settings)
    {
        var p = new Parts();
        // The order of the three texts matters: BuildHelp reads the places back by index, 0 for
        // keyboard, 1 for gamepad and 2 for touch.
        var help = HelpLayout.For(MenuTexts.ControlsKeyboard, MenuTexts.ControlsGamepad, MenuTexts.ControlsTouch);
        // The frame takes its size when it is made, so the extra height goes in here; with a
        // Growth of 40 the board is 40 higher than P.SettingsBoard.
        var board = P.SettingsBoard + new Vector2(0, help.Growth);
        var frame = new MenuPanelFrame(CanvasName, board, MenuTexts.SettingsTitle, P.SettingsTitle, settings.BackPressed);
        p.Canvas = frame.Root;
        p.Back = frame.Back;
        var c = frame.Card;

        BuildAudio(c, p, menu, actions);
        BuildOptions(c, p);
        BuildHelp(c, p, menu, help);
        B.Label(c, "Version", MenuTexts.VersionLine, P.VersionFont, Palette.MenuMuted, P.Version, TextAlign.Left);
        // Made with an empty text; the ClassSettingsLine component sits on the same object as the
        // label.
        B.Label(c, ClassSettingsLine.ObjectName, "", P.ClassSettingsFont, Palette.MenuText, P.ClassSettings, TextAlign.Left).GameObject.AddComponent<ClassSettingsLine>();

        // The reset itself lives in the question's callback; the button only opens the question,
        // so a tap on it alone changes nothing.
        p.ResetQuestion = ConfirmDialog.Build(c, "Reset Question", MenuTexts.ResetTutorialQuestion, () =>
        {
            menu.ResetData();
            Toast.Show(MenuTexts.ResetTutorialDone);
        });
        p.ResetTutorial.OnClick.AddListener(p.ResetQuestion.Open);
        p.AssistsButton = B.MakeButton(c, "Assists Button", MenuTexts.AssistsButton, P.AssistsButton, Palette.MenuButton, P.DangerButtonFont);
        p.Assists = AssistsDialog.Build(c);
        p.AssistsButton.OnClick.AddListener(p.Assists.Open);

        frame.Finish(L.SettingsYaw, p.ResetQuestion.Root, SettingsButton.MenuSlide, SlideShown, 0.6f, 1.2f);
        // Finish takes one dialog root, so the second dialog joins the blockers here. The canvas
        // must already carry its PanelAnchor, or this line throws.
        p.Canvas.GetComponent<PanelAnchor>()!.blockers.Add(p.Assists.Root);
        return p;
    }

    private static void BuildAudio(RectTransform c, Parts p, MenuBehaviours menu, UIUtilities actions)
    {
        B.Label(c, "Sound Label", MenuTexts.SoundLabel, P.SoundLabelFont, Palette.MenuText, P.SoundLabel, TextAlign.Left);
        p.SoundOn = B.MakeButton(c, "Sound On Button", MenuTexts.SoundOn, P.SoundOn, Color32.White, P.PanelButtonFont);
        p.SoundOff = B.MakeButton(c, "Sound Off Button", MenuTexts.SoundOff, P.SoundOff, Color32.White, P.PanelButtonFont);
        // The MakeButton calls pass no label colour, so the labels are recoloured afterwards.
        SetLabelColor(p.SoundOn, Palette.SwitchLabel);
        SetLabelColor(p.SoundOff, Palette.SwitchLabel);
        // The button of the current choice cannot be pressed; it shows its colour undimmed.
        p.SoundOn.DisabledColor = Color32.White;
        p.SoundOff.DisabledColor = Color32.White;
        // Each sound button has two listeners: one hands the change to the actions object, the
        // other updates the menu's own SoundOn and has the choice shown again. Without the second,
        // the menu's value would keep the old choice.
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
        // The menu gets this build's buttons and the current sound state before ShowSoundChoice is
        // called, so the call has both at hand.
        menu.soundOnIcon = p.SoundOn;
        menu.soundOffIcon = p.SoundOff;
        menu.SoundOn = AudioControl.SoundOnNow();
        menu.ShowSoundChoice();

        B.Label(c, "Sound Volume Label", MenuTexts.SoundVolumeLabel, P.VolumeLabelFont, Palette.MenuMuted, P.SoundVolumeLabel, TextAlign.Left);
        p.SoundVolume = B.MakeSlider(c, "Sound Volume", P.SoundVolume, AudioControl.SoundVolumeNow());
        // Added after the slider has its starting value, so building the panel does not send that
        // value back as if the player had changed it. The toggles below keep the same order.
        p.SoundVolume.OnValueChanged.AddListener(actions.SetSoundVolume);

        p.Music = B.MakeToggle(c, "Music Toggle", MenuTexts.MusicLabel, P.Music, AudioControl.MusicOnNow());
        // The actions object has separate methods for on and off, so the toggle's one value is
        // split here.
        p.Music.OnValueChanged.AddListener(on =>
        {
            if (on) actions.SetMusicOn();
            else actions.SetMusicOff();
        });

        B.Label(c, "Music Volume Label", MenuTexts.MusicVolumeLabel, P.VolumeLabelFont, Palette.MenuMuted, P.MusicVolumeLabel, TextAlign.Left);
        p.MusicVolume = B.MakeSlider(c, "Music Volume", P.MusicVolume, AudioControl.MusicVolumeNow());
        p.MusicVolume.OnValueChanged.AddListener(actions.SetMusicVolume);
    }

    /// <summary>
    /// Recolours the first text found on the button or among its children; a button without a text
    /// is left as it is.
    /// </summary>
    private static void SetLabelColor(Button button, Color32 color)
    {
        var label = button.GameObject.GetComponentInChildren<UiText>();
        if (label != null) label.Color = color;
    }

    private static void BuildOptions(RectTransform c, Parts p)
    {
        // Comparing with true turns the null of a missing engine into false, so without a running
        // engine the toggle starts off.
        p.Fullscreen = B.MakeToggle(c, "Fullscreen Toggle", MenuTexts.FullscreenLabel, P.Fullscreen, Engine.Current?.Platform.IsFullscreen == true);
        p.Fullscreen.OnValueChanged.AddListener(FullscreenToggle.Apply);
        // The component needs its reference to the toggle set by hand; it sits on the toggle's own
        // object.
        p.Fullscreen.GameObject.AddComponent<FullscreenToggle>().toggle = p.Fullscreen;
        // Only a stored 1 counts as on, which matches the 1 or 0 that the listener writes.
        p.ReducedMotion = B.MakeToggle(c, "Reduced Motion Toggle", MenuTexts.ReducedMotionLabel, P.ReducedMotion,
            Prefs.GetInt(DefaultPrefKeys.PP_REDUCED_MOTION) == 1);
        p.ReducedMotion.OnValueChanged.AddListener(static on => Prefs.SetInt(DefaultPrefKeys.PP_REDUCED_MOTION, on ? 1 : 0));
        p.AtomColours = B.MakeToggle(c, "Atom Colours Toggle", MenuTexts.AtomColoursLabel, P.AtomColours, AtomColours.ByChargeNow());
        p.AtomColours.OnValueChanged.AddListener(static on => Prefs.SetInt(DefaultPrefKeys.PP_ATOMS_BY_CHARGE, on ? 1 : 0));
        // It shows (and sets) the student's own choice; a class's setting, where there is one, is applied over it in play.
        p.ChemistMode = B.MakeToggle(c, "Chemist Mode Toggle", MenuTexts.ChemistModeLabel, P.ChemistMode, global::Dipole.ChemistMode.Stored());
        p.ChemistMode.OnValueChanged.AddListener(static on => GameSettings.ChemistMode.Value = on);
        BuildLanguage(c, p);
    }

    /// <summary>The language row: a tap on the name or ▶ takes the next language, ◀ the one before.</summary>
    private static void BuildLanguage(RectTransform c, Parts p)
    {
        B.Label(c, "Language Label", MenuTexts.LanguageLabel, P.ToggleFont, Palette.MenuText, P.LanguageLabel, TextAlign.Left);
        var previous = B.MakeButton(c, "Language Previous", MenuTexts.LanguagePrevious, P.LanguagePrevious, Palette.MenuButton, P.LanguageFont);
        // The name is a button too, made with an empty label; the chooser below is given that
        // label's text object.
        var name = B.MakeButton(c, "Language Name", "", P.LanguageName, Palette.MenuRow, P.LanguageFont);
        var next = B.MakeButton(c, "Language Next", MenuTexts.LanguageNext, P.LanguageNext, Palette.MenuButton, P.LanguageFont);
        // Must be set before a tap can come, since the three listeners read p.Language when they
        // run, not when they are added.
        p.Language = new LanguageChooser(name.GameObject.GetComponentInChildren<UiText>()!);
        previous.OnClick.AddListener(() => p.Language.Step(-1));
        name.OnClick.AddListener(() => p.Language.Step(1));
        next.OnClick.AddListener(() => p.Language.Step(1));
        p.Language.Previous = previous;
        p.Language.Next = next;
        p.Language.NameButton = name;
    }

    /// <summary>
    /// Builds the controls box, the links and the tutorial reset button. The box becomes higher by
    /// the layout's Growth and what follows it moves by the same amount: with a Growth of 40, the
    /// box gains 40 in height and the links and the button get 40 less in y. A new item placed
    /// after the box needs the same shift.
    /// </summary>
    private static void BuildHelp(RectTransform c, Parts p, MenuBehaviours menu, HelpLayout layout)
    {
        float down = layout.Growth;
        var help = B.Panel(c, "Controls", P.Controls with { Size = P.Controls.Size + new Vector2(0, down) }, Palette.MenuRow, 0.1f).RectTransform;
        var dash = B.Panel(help, "Dash Badge", P.DashBadge, Palette.MenuAccent, 1f);
        B.Label(dash.RectTransform, "Dash Face", MenuTexts.DashFace, P.DashBadgeFont, Palette.DashFace, P.DashBadgeFace);
        B.Label(help, "Controls Title", MenuTexts.ControlsTitle, P.SectionTitleFont, Palette.MenuAccent, P.ControlsTitle, TextAlign.Left);
        B.Label(help, "Keyboard", MenuTexts.ControlsKeyboard, layout.Font, Palette.MenuText, layout.Places[0], TextAlign.Left);
        B.Label(help, "Gamepad", MenuTexts.ControlsGamepad, layout.Font, Palette.MenuText, layout.Places[1], TextAlign.Left);
        B.Label(help, "Touch", MenuTexts.ControlsTouch, layout.Font, Palette.MenuText, layout.Places[2], TextAlign.Left);

        Vector2 shift = new(0, -down);
        B.Label(c, "Links Title", MenuTexts.LinksTitle, P.SectionTitleFont, Palette.MenuAccent, P.LinksTitle with { Position = P.LinksTitle.Position + shift }, TextAlign.Left);
        // P.Link must have a place for each index, so a link added to MenuTexts.Links needs one as
        // well.
        for (int i = 0; i < MenuTexts.Links.Length; i++)
        {
            // Declared inside the loop, so each button's listener keeps its own url; a variable
            // shared by the rounds would send every button to the last link.
            var (label, url) = MenuTexts.Links[i];
            var b = B.MakeButton(c, "Link " + (i + 1), label, P.Link(i) with { Position = P.Link(i).Position + shift }, Palette.MenuLink, P.LinkFont);
            b.OnClick.AddListener(() => menu.OpenURL(url));
            p.Links.Add(b);
        }
        p.ResetTutorial = B.MakeButton(c, "Reset Tutorial Button", MenuTexts.ResetTutorialLabel, P.ResetTutorial with { Position = P.ResetTutorial.Position + shift },
            Palette.MenuDanger, P.DangerButtonFont);
    }
}
