using System.Numerics;
using static Dipole.UiAnchor;

namespace Dipole;

/// <summary>
/// Where every element of the menu's window-space views sits, and its type size, in reference pixels of the
/// 1920x1080 canvas: the home view, the settings and score panels and their question dialog. The builders place
/// each element by its name here. (The pop-ups and the ID panels keep their two layouts beside their builders.)
/// </summary>
internal static class MenuPanelLayout
{
    // ---- the home view ----------------------------------------------------------------------------------
    // The title and subtitle keep clear of Dash's pop-up at the top right.
    public static readonly UiPlace Title = new(Top, 0, -40, 700, 160);
    public const float TitleFont = 150f;
    public static readonly UiPlace Subtitle = new(Top, 0, -200, 720, 60);
    public const float SubtitleFont = 42f;
    public static readonly UiPlace PlayHint = new(Bottom, 0, 200, 760, 76);
    public static readonly UiPlace PlayHintText = new(Center, 0, 0, 740, 70);
    public const float PlayHintFont = 38f;
    public static readonly UiPlace KeyHint = new(Bottom, 0, 150, 1000, 44);
    public const float KeyHintFont = 28f;
    public static readonly UiPlace TipCard = new(Bottom, 0, 30, 1500, 100);
    public static readonly UiPlace TipHeading = new(BottomLeft, 34, 24, 90, 52);
    public static readonly UiPlace TipText = new(BottomLeft, 120, 8, 1350, 84);
    public const float TipFont = 30f;

    /// <summary>The home view's Quit button, in the corner right of the tip card.</summary>
    public static readonly UiPlace QuitButton = new(BottomRight, -30, 30, 180, 100);
    public const float QuitFont = 32f;
    /// <summary>The album, over the Quit button.</summary>
    public static readonly UiPlace AlbumButton = new(BottomRight, -30, 146, 180, 90);

    /// <summary>The spot of the home view's key relays: off the board, so no tap reaches them.</summary>
    public static readonly UiPlace KeyRelay = new(Bottom, 0, -200, 10, 10);

    // Dash's pop-up, top right.
    public static readonly UiPlace DashPopUp = new(TopRight, -40, -40, 560, 170);
    public static readonly UiPlace DashBubble = new(Center, 0, 0, 560, 170);
    public static readonly UiPlace DashFace = new(TopLeft, 22, -25, 120, 120);
    public static readonly UiPlace DashFaceText = new(Center, 0, 0, 120, 120);
    public const float DashFaceFont = 54f;
    public static readonly UiPlace DashText = new(TopLeft, 160, -14, 330, 142);
    public const float DashTextFont = 30f;
    public static readonly UiPlace DashClose = new(TopRight, -8, -8, 52, 52);
    public const float DashCloseFont = 34f;

    // ---- what the two panels share ----------------------------------------------------------------------
    public static readonly UiPlace PanelTitle = new(Top, 0, -24, 900, 84);
    public const float PanelTitleFont = 64f;
    public static readonly UiPlace PanelBack = new(TopLeft, 36, -30, 260, 76);
    public const float PanelButtonFont = 32f;
    /// <summary>How far below its place, and how small, a panel's card starts its slide in.</summary>
    public static readonly Vector2 SlideFrom = new(0, -140), SlideNear = new(0, -12);

    // A toggle's box and label, and a slider's track.
    public const float ToggleHeight = 52f, ToggleLabelInset = 70f, ToggleFont = 30f;
    public const float SliderHeight = 18f;

    // ---- the settings panel: the sound column on the left, the controls and links on the right ----------
    public static readonly Vector2 SettingsBoard = new(1560, 900);
    public static readonly UiPlace SettingsTitle = PanelTitle;

    private const float LeftColumn = 70f;
    private const float SoundRow = -150f, SoundVolumeRow = -240f, MusicRow = -330f, MusicVolumeRow = -410f;
    // The switches 75 apart, so that the language's row fits above the version line.
    private const float FullscreenRow = -505f, ReducedMotionRow = -580f, AtomColoursRow = -655f, ChemistModeRow = -730f, LanguageRow = -805f;
    private const float SliderX = LeftColumn + 340f, SliderWidth = 300f, SliderDrop = 16f;

    public static readonly UiPlace SoundLabel = new(TopLeft, LeftColumn, SoundRow, 300, 60);
    public const float SoundLabelFont = 34f;
    public static readonly UiPlace SoundOn = new(TopLeft, LeftColumn + 330, SoundRow + 2, 150, 62);
    public static readonly UiPlace SoundOff = new(TopLeft, LeftColumn + 500, SoundRow + 2, 150, 62);
    public static readonly UiPlace SoundVolumeLabel = new(TopLeft, LeftColumn, SoundVolumeRow, 300, 50);
    public static readonly UiPlace SoundVolume = new(TopLeft, SliderX, SoundVolumeRow - SliderDrop, SliderWidth, SliderHeight);
    public static readonly UiPlace Music = new(TopLeft, LeftColumn, MusicRow, 620, ToggleHeight);
    public static readonly UiPlace MusicVolumeLabel = new(TopLeft, LeftColumn, MusicVolumeRow, 300, 50);
    public static readonly UiPlace MusicVolume = new(TopLeft, SliderX, MusicVolumeRow - SliderDrop, SliderWidth, SliderHeight);
    public const float VolumeLabelFont = 28f;
    public static readonly UiPlace Fullscreen = new(TopLeft, LeftColumn, FullscreenRow, 620, ToggleHeight);
    public static readonly UiPlace ReducedMotion = new(TopLeft, LeftColumn, ReducedMotionRow, 660, ToggleHeight);
    public static readonly UiPlace AtomColours = new(TopLeft, LeftColumn, AtomColoursRow, 660, ToggleHeight);
    public static readonly UiPlace ChemistMode = new(TopLeft, LeftColumn, ChemistModeRow, 660, ToggleHeight);

    // The language: its label, then the language in use between the arrows to the one before and after.
    public static readonly UiPlace LanguageLabel = new(TopLeft, LeftColumn, LanguageRow, 250, ToggleHeight);
    public static readonly UiPlace LanguagePrevious = new(TopLeft, LeftColumn + 260, LanguageRow, 64, ToggleHeight);
    public static readonly UiPlace LanguageName = new(TopLeft, LeftColumn + 334, LanguageRow, 252, ToggleHeight);
    public static readonly UiPlace LanguageNext = new(TopLeft, LeftColumn + 596, LanguageRow, 64, ToggleHeight);
    public const float LanguageFont = 28f;

    private const float RightColumn = 810f, RightWidth = 690f;
    public static readonly UiPlace Controls = new(TopLeft, RightColumn - 20, -140, RightWidth + 40, 360);
    public static readonly UiPlace DashBadge = new(TopLeft, 18, -14, 56, 56);
    public static readonly UiPlace DashBadgeFace = new(Center, 0, 0, 56, 56);
    public const float DashBadgeFont = 30f;
    public static readonly UiPlace ControlsTitle = new(TopLeft, 90, -14, RightWidth - 80, 56);
    public const float SectionTitleFont = 32f;
    public static readonly UiPlace ControlsKeyboard = new(TopLeft, 20, -80, RightWidth, 90);
    public static readonly UiPlace ControlsGamepad = new(TopLeft, 20, -174, RightWidth, 80);
    public static readonly UiPlace ControlsTouch = new(TopLeft, 20, -258, RightWidth, 90);
    public const float ControlsFont = 26f;

    /// <summary>Where the controls' three texts stand in the panel, top and bottom, and the room between two.</summary>
    public const float ControlsTextTop = -80f, ControlsTextBottom = -350f, ControlsTextGap = 4f;

    /// <summary>How much taller the settings board may grow for a language whose controls' texts need it.</summary>
    public const float MaxSettingsGrowth = 140f;
    public static readonly UiPlace LinksTitle = new(TopLeft, RightColumn, -530, RightWidth, 50);

    /// <summary>The <paramref name="i"/>th link button, under the links' title.</summary>
    public static UiPlace Link(int i) => new(TopLeft, RightColumn, -590 - i * 76, RightWidth, 64);

    public const float LinkFont = 28f;
    public static readonly UiPlace ResetTutorial = new(TopLeft, RightColumn, -790, RightWidth, 70);
    public const float DangerButtonFont = 30f;
    /// <summary>In the settings' header, across from Back.</summary>
    public static readonly UiPlace AssistsButton = new(TopRight, -36, -30, 290, 76);
    public static readonly UiPlace Version = new(BottomLeft, LeftColumn, 8, 500, 30);
    /// <summary>What the linked class set: in the right column, between the links and the tutorial button.</summary>
    public static readonly UiPlace ClassSettings = new(TopLeft, RightColumn, -742, RightWidth, 44);
    public const float ClassSettingsFont = 20f;

    // ---- the assists dialog over the settings panel: the assists on the left, the game keys on the right ---
    public static readonly UiPlace AssistsBox = new(Center, 0, 0, 1480, 840);
    public static readonly UiPlace AssistsTitle = new(TopLeft, 50, -30, 900, 60);
    public static UiPlace AssistRow(int i) => new(TopLeft, 50, -130 - i * 90, 640, ToggleHeight);
    public static readonly UiPlace AssistTextSizeLabel = new(TopLeft, 50, -420, 260, 52);
    public static readonly UiPlace AssistTextSize = new(TopLeft, 320, -437, 260, SliderHeight);
    public static readonly UiPlace AssistTextSizeValue = new(TopLeft, 600, -420, 110, 52);
    public static readonly UiPlace AssistKeys = new(TopLeft, 760, -110, 680, 700);
    public static readonly UiPlace AssistKeysTitle = new(TopLeft, 0, 0, 680, 52);
    public static UiPlace AssistKeyRow(int i) => new(TopLeft, 0, -60 - i * 66, 680, 58);
    public static readonly UiPlace AssistKeysReset = new(TopLeft, 0, -60 - 8 * 66 - 10, 330, 58);
    public const float AssistKeyFont = 26f;
    public static readonly UiPlace AssistsDone = new(BottomLeft, 50, 40, 300, 76);
    public const float VersionFont = 22f;

    // ---- the score panel --------------------------------------------------------------------------------
    public static readonly Vector2 ScoreBoard = new(1100, 880);
    public static readonly UiPlace ScoresTitle = PanelTitle with { Size = new(700, 84) };
    public static readonly UiPlace BestRow = new(Top, 0, -150, 860, 230);
    public static readonly UiPlace BestLabel = new(TopLeft, 40, -20, 300, 60);
    public const float BestLabelFont = 40f;
    public static readonly UiPlace BestScore = new(Center, 0, -20, 780, 150);
    public const float BestScoreFont = 120f;
    public static readonly UiPlace SecondScore = new(Top, -220, -410, 400, 80);
    public static readonly UiPlace ThirdScore = new(Top, 220, -410, 400, 80);
    public const float EntryFont = 56f;
    public static readonly UiPlace LastRow = new(Top, 0, -520, 860, 100);
    public static readonly UiPlace LastLabel = new(BottomLeft, 40, 20, 400, 60);
    public const float LastLabelFont = 36f;
    public static readonly UiPlace LastScore = new(BottomRight, -40, 14, 360, 72);
    public const float LastScoreFont = 52f;
    public static readonly UiPlace ResetScores = new(Bottom, 0, 50, 520, 76);

    /// <summary>The home view's notices end this far above the window's bottom: over the play hint, clear of it.</summary>
    public const float ToastLift = 300f;

    // ---- the question dialog over a panel ---------------------------------------------------------------
    public static readonly UiPlace DialogBox = new(Center, 0, 0, 900, 360);
    public static readonly UiPlace DialogQuestion = new(Top, 0, -30, 820, 170);
    public const float DialogQuestionFont = 34f;
    public static readonly UiPlace DialogYes = new(Bottom, -190, 36, 320, 80);
    public static readonly UiPlace DialogCancel = new(Bottom, 190, 36, 320, 80);
}
