using System.Numerics;
using static Dipole.UiAnchor;

namespace Dipole;

/// <summary>
/// Where every element of the game scene's UI sits (the HUD, its controls and the tutorial's panels) and its type
/// sizes, in reference pixels of the 1920x1080 canvas. The builders place each element by its name here, so a new
/// layout of the HUD is a change of this file alone.
///
/// The canvas always holds the whole 1920x1080 area and grows along one side in a window of another shape (a 4:3
/// window gives 1920x1440), so elements are anchored to the edge or corner they belong to: the top bar to the top,
/// the thumb controls to the bottom corners, the titles and the card to the middle, where the camera keeps the
/// molecule. What shows together never overlaps: the top bar, the controls, and between two molecules the title
/// zone (boss title or level banner) over the middle and the card of the molecule just broken at the right, clear
/// of the line from the molecule to the player (its last shots fly there). The tutorial's boxes never show
/// with the titles or the card. The window is never smaller than 960x540 (half scale), where the key hints are
/// 14 px.
/// </summary>
internal static class HudLayout
{
    public const float Margin = 36f;
    public const float ControlSize = 210f, ControlGap = 20f;
    public const float DodgeWidth = 210f, DodgeHeight = 120f;
    public const float ShootSize = 230f;

    // Type sizes.
    public const float LabelFont = 30f, NumberFont = 62f, CounterFont = 52f, HintFont = 28f, PromptFont = 40f;
    public const float ButtonFont = 44f, PauseGlyphFont = 32f, ScoreBoardLabelFont = 24f;
    public const float ControlGlyphFont = 96f, DodgeGlyphFont = 40f, ShotGlyphFont = 150f, ShootPromptFont = 30f;
    public const float BossTitleFont = 100f, BossSubtitleFont = 36f;
    public const float DialogTitleFont = 76f, DialogBodyFont = 40f, HealthPromptFont = 32f;

    // Score and time, top left.
    public static readonly UiPlace ScorePanel = new(TopLeft, Margin, -Margin, 400, 150);
    public static readonly UiPlace ScoreLabel = new(TopLeft, 24, -14, 200, 40);
    public static readonly UiPlace ScoreValue = new(TopLeft, 24, -54, 186, 80);
    // The time restarts with each molecule, and its label says so (the summary's "time played" is the game's).
    public static readonly UiPlace TimeLabel = new(TopLeft, 214, -16, 176, 36);
    /// <summary>The time's label when one line is too short for it (a longer language's): two lines, over the value's top margin.</summary>
    public static readonly UiPlace TimeLabelTwoLines = new(TopLeft, 214, -6, 176, 58);
    public const float TimeLabelFont = 24f;
    public static readonly UiPlace TimeValue = new(TopLeft, 214, -54, 176, 80);

    // Health, under the score: the bar's picture, its mask and the slider share one rectangle.
    public static readonly UiPlace HealthPanel = new(TopLeft, Margin, -Margin - 166, 400, 116);
    public static readonly UiPlace HealthLabel = new(TopLeft, 24, -10, 200, 36);
    public static readonly UiPlace HealthBar = new(TopLeft, 20, -46, HudPictures.HealthBarWidth, HudPictures.HealthBarHeight);

    // The molecule's health bar with its picture, name and formula, top centre (as wide as the gap to the level
    // panel allows).
    public static readonly UiPlace MoleculeBar = new(Top, 0, -Margin, 840, 130);
    public static readonly UiPlace MoleculeIconBack = new(Left, 6, 0, 124, 124);
    public static readonly UiPlace MoleculeIcon = new(Left, 18, 0, 100, 100);
    public static readonly UiPlace MoleculeName = new(TopLeft, 150, -10, 670, 50);
    public const float MoleculeNameFont = 34f, MoleculeNameMinFont = 22f;
    public static readonly UiPlace MoleculeSlider = new(BottomLeft, 150, 22, 670, 46);

    // Level and molecule counter, top right, left of the buttons.
    public static readonly UiPlace LevelPanel = new(TopRight, -Margin - 150, -Margin, 330, 150);
    public static readonly UiPlace LevelHeader = new(TopLeft, 20, -14, 140, 40);
    public static readonly UiPlace LevelValue = new(TopLeft, 20, -54, 120, 80);
    public static readonly UiPlace CounterLabel = new(TopLeft, 150, -14, 170, 40);
    public static readonly UiPlace CounterValue = new(TopLeft, 150, -58, 170, 76);

    // Under the level panel while chemist mode is on: the mode's badge.
    public static readonly UiPlace ChemistBadge = new(TopRight, -Margin - 150, -Margin - 162, 330, 46);
    public const float ChemistBadgeFont = 26f;

    // Over the molecule, the first times a shot meets a like charge.
    public static readonly UiPlace RepelCaption = new(Center, 0, 215, 760, 64);
    public const float RepelCaptionFont = 40f;

    // Pause and scoreboard buttons, top right.
    public static readonly UiPlace PauseButton = new(TopRight, -Margin, -Margin, 124, 68);
    public static readonly UiPlace ScoreBoardButton = new(TopRight, -Margin, -Margin - 82, 124, 104);
    public static readonly UiPlace ScoreBoardTrophy = new(Top, 0, -6, 58, 58);
    public static readonly UiPlace ScoreBoardLabel = new(Bottom, 0, 4, 120, 34);
    // A label too long for one line (a longer language's "END GAME") takes two under a smaller trophy.
    public static readonly UiPlace ScoreBoardTrophySmall = new(Top, 0, -4, 40, 40);
    public static readonly UiPlace ScoreBoardLabelTwoLines = new(Bottom, 0, 2, 120, 58);
    public static readonly UiPlace EndGameKeyHint = new(TopRight, -Margin, -Margin - 190, 124, 34);

    /// <summary>How far above its place the top bar starts its slide in.</summary>
    public static readonly Vector2 TopBarEntry = new(0, 260);

    // The title zone, over the middle between the top bar's side panels: the boss title before a boss, the level
    // banner before a new level's first molecule (they never show together).
    public static readonly UiPlace BossTitle = new(Center, 0, 280, 1040, 140);
    public static readonly UiPlace BossSubtitle = new(Center, 0, 170, 1040, 80);
    public static readonly UiPlace LevelBannerTitle = BossTitle;
    public static readonly UiPlace LevelBannerLine = BossSubtitle;
    public const float LevelBannerTitleFont = BossTitleFont, LevelBannerLineFont = BossSubtitleFont;

    // The card of the molecule just broken, at the right under the top bar and over the shot controls: its name and
    // formula, its fact, and whether it is polar overall and why. The fact and the reason shrink to fit.
    public static readonly UiPlace FactCard = new(Right, -Margin, -35, 700, 290);
    public static readonly UiPlace FactCardTitle = new(TopLeft, 28, -16, 644, 50);
    public const float FactCardTitleFont = 36f, FactCardTitleMinFont = 24f;
    public static readonly UiPlace FactCardFact = new(TopLeft, 28, -74, 644, 104);
    public const float FactCardFactFont = 36f;
    public static readonly UiPlace FactCardPolarity = new(BottomLeft, 28, 16, 644, 92);
    public const float FactCardPolarityFont = 32f, FactCardMinFont = 20f;

    // The six thumb controls: run (and dodge above it) bottom left, the two shots bottom right.
    private const float SecondColumn = Margin + ControlSize + ControlGap;
    public static readonly UiPlace LeftRun = new(BottomLeft, Margin, Margin, ControlSize, ControlSize);
    public static readonly UiPlace RightRun = new(BottomLeft, SecondColumn, Margin, ControlSize, ControlSize);
    public static readonly UiPlace LeftDodge = new(BottomLeft, Margin, Margin + ControlSize + ControlGap, DodgeWidth, DodgeHeight);
    public static readonly UiPlace RightDodge = new(BottomLeft, SecondColumn, Margin + ControlSize + ControlGap, DodgeWidth, DodgeHeight);
    public static readonly UiPlace NegativeShot = new(BottomRight, -Margin - ShootSize - ControlGap, Margin, ShootSize, ShootSize);
    public static readonly UiPlace PositiveShot = new(BottomRight, -Margin, Margin, ShootSize, ShootSize);

    // Inside a control: the glyph over a small key hint.
    public static readonly Vector2 ControlGlyphOffset = new(0, 14);
    public const float ControlGlyphShare = 0.7f;   // of the control's height
    public static readonly Vector2 ControlHintOffset = new(0, 8);
    public const float ControlHintHeight = 36f;

    // The charge indicators over the shoot controls, and the shoot prompt over both.
    public static readonly UiPlace NegativeClip = new(BottomRight, -Margin - ShootSize - ControlGap, Margin + ShootSize + 14, ShootSize, 64);
    public static readonly UiPlace PositiveClip = new(BottomRight, -Margin, Margin + ShootSize + 14, ShootSize, 64);
    public const float PipSize = 44f, PipSpacing = 64f, PipSignFont = 40f;
    public static readonly UiPlace ShootPrompt = new(BottomRight, -Margin, Margin + ShootSize + 96, ShootSize * 2 + ControlGap, 90);

    // The tutorial's colour key, at the left under the health panel (clear of the health warning above it).
    public static readonly UiPlace ColourKey = new(TopLeft, Margin, -Margin - 468, 560, 176);
    public static readonly UiPlace ColourKeyTitle = new(TopLeft, 22, -10, 516, 40);
    public static readonly UiPlace ColourKeyText = new(TopLeft, 22, -50, 516, 118);
    public const float ColourKeyTitleFont = 30f, ColourKeyFont = 26f;
    public static readonly UiPlace ChemistLine = new(TopLeft, 0, -186, 560, 80);   // under the key, in chemist mode
    public static readonly UiPlace ChemistLineText = new(TopLeft, 22, -8, 516, 64);
    public const float ShootPromptPadding = 10f;

    /// <summary>The reticle; the scene moves it over the molecule as the camera sees it.</summary>
    public static readonly UiPlace Reticle = new(Center, 0, 0, 520, 520);
    // The last shot's sign at the ring's top, inside it (clear of the molecule in the middle).
    public static readonly UiPlace ReticleSign = new(Top, 0, -28, 120, 110);
    public const float ReticleSignFont = 110f;

    // A button's label inside its rounded box.
    public const float ButtonLabelPadding = 8f;

    // The tutorial's prompt box, at the right of the view, clear of the molecule, the player and the controls.
    public static readonly UiPlace TutorialBox = new(TopRight, -Margin, -230, 600, 330);
    public const float TutorialTextPadding = 26f;

    // The tutorial manager's dialogs (try again, proceed, the end of the game), over everything.
    public static readonly UiPlace DialogBox = new(Center, 0, 0, 1000, 470);
    public static readonly UiPlace DialogTitle = new(Top, 0, -28, 940, 100);
    public static readonly UiPlace DialogBody = new(Top, 0, -140, 880, 150);
    public static readonly UiPlace DialogButton = new(Bottom, 0, 34, 420, 110);

    // The health warning, beside the health bar, over a running game.
    public static readonly UiPlace HealthPrompt = new(TopLeft, Margin, -Margin - 300, 560, 150);
    public const float HealthPromptPadding = 16f;
}
