using System.Numerics;
using static Dipole.UiAnchor;

namespace Dipole;

/// <summary>
/// Where every element of the views over a game sits (the summary after a game, the pause view, the question
/// before ending a game), and its type size, in reference pixels of the 1920x1080 canvas.
/// </summary>
internal static class GameViewLayout
{
    // The canvases' order: over the HUD (10) and the tutorial (20); the summary also over the death's fade (30).
    public const int PauseSortOrder = 25, SummarySortOrder = 40;

    public const float ButtonFont = 38f;

    // ---- the summary ------------------------------------------------------------------------------------
    public static readonly UiPlace SummaryBox = new(Center, 0, 0, 1120, 1062);
    /// <summary>The box's size when Keep playing is hidden: its row goes, and the two buttons come up under the lines.</summary>
    public static readonly Vector2 SummaryBoxWithoutContinue = new(1120, 962);
    public static readonly UiPlace SummaryTitle = new(Top, 0, -30, 1040, 106);
    public const float SummaryTitleFont = 84f;
    public static readonly UiPlace SummarySubtitle = new(Top, 0, -138, 1040, 56);
    public const float SummarySubtitleFont = 34f;

    public static readonly UiPlace ScoreRow = new(Top, 0, -214, 1000, 150);
    public static readonly UiPlace ScoreLabel = new(Left, 40, 0, 300, 60);
    public static readonly UiPlace ScoreValue = new(Left, 300, 0, 360, 140);
    public const float ScoreValueFont = 110f;
    public static readonly UiPlace NewBest = new(Right, -40, 0, 280, 90);
    public const float NewBestFont = 42f;

    /// <summary>The <paramref name="i"/>th line under the score: reached, molecule, broken, time played, answers.</summary>
    public static UiPlace StatRow(int i) => new(Top, 0, -384 - i * 82, 1000, 72);
    public static readonly UiPlace StatLabel = new(Left, 40, 0, 300, 60);
    public static readonly UiPlace StatValue = new(Left, 300, 0, 680, 64);
    /// <summary>Under the lines: the assists the game was played with (shown only when one is on).</summary>
    public static readonly UiPlace AssistsLine = new(Top, 0, -786, 1000, 34);
    public const float AssistsLineFont = 24f;
    public const float LabelFont = 30f, StatFont = 38f, AnswersFont = 30f, AnswersMinFont = 22f;

    public static readonly UiPlace PlayAgain = new(Bottom, -230, 40, 420, 100);
    public static readonly UiPlace SummaryMenu = new(Bottom, 230, 40, 420, 100);
    public static readonly UiPlace KeepPlaying = new(Bottom, 0, 156, 520, 84);

    // ---- the pause view ---------------------------------------------------------------------------------
    public static readonly UiPlace PauseBox = new(Center, 0, 0, 1400, 800);
    public static readonly UiPlace PauseTitle = new(Top, 0, -24, 1300, 110);
    public const float PauseTitleFont = 80f;

    private const float LeftColumn = 70f, RightColumn = 620f, RightWidth = 720f;
    public static readonly UiPlace Resume = new(TopLeft, LeftColumn, -160, 470, 100);
    public static readonly UiPlace Restart = new(TopLeft, LeftColumn, -280, 470, 100);
    public static readonly UiPlace QuitToMenu = new(TopLeft, LeftColumn, -400, 470, 100);
    public static readonly UiPlace SoundToggle = new(TopLeft, LeftColumn, -550, 470, 56);
    public static readonly UiPlace MusicToggle = new(TopLeft, LeftColumn, -630, 470, 56);
    public const float ToggleBoxSize = 56f, ToggleLabelInset = 76f, ToggleFont = 34f;

    public static readonly UiPlace ControlsTitle = new(TopLeft, RightColumn, -160, RightWidth, 56);
    public const float ControlsTitleFont = 40f;

    /// <summary>The <paramref name="i"/>th line of the controls list.</summary>
    public static UiPlace ControlLine(int i) => new(TopLeft, RightColumn, -230 - i * 130, RightWidth, 120);
    public const float ControlFont = 29f;

    // ---- the question before ending a game --------------------------------------------------------------
    public static readonly UiPlace QuestionBox = new(Center, 0, 0, 1000, 400);
    public static readonly UiPlace QuestionText = new(Top, 0, -40, 900, 170);
    public const float QuestionFont = 42f;
    public static readonly UiPlace QuestionYes = new(Bottom, -220, 40, 400, 100);
    public static readonly UiPlace QuestionNo = new(Bottom, 220, 40, 400, 100);
}
