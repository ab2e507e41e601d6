/*
 * Holds fixed colours, set once when the class initialises, as red, green, blue and, where a
 * fourth number is given, opacity out of 255.
 */
namespace Dipole;

public static partial class Palette
{
    // ---- the views over a game: the summary, the pause view, the end-game question ----------------------
    public static readonly Color32 SummaryDim = new(5, 8, 16, 200);
    public static readonly Color32 SummaryBox = new(20, 28, 50, 245);
    /// <summary>
    /// White at 18 of 255, about 7% opacity, only lightens what lies beneath it; a much higher
    /// value would turn the row into a solid white bar.
    /// </summary>
    public static readonly Color32 SummaryRow = new(255, 255, 255, 18);
    public static readonly Color32 SummaryScore = new(255, 214, 110);
    public static readonly Color32 NewBestBadge = new(255, 150, 40, 255);
    /// <summary>
    /// Near-black brown, to stay readable against the bright orange of NewBestBadge; change the two
    /// together.
    /// </summary>
    public static readonly Color32 NewBestText = new(30, 16, 0);
    public static readonly Color32 PlayAgainButton = new(40, 150, 100, 240);
    public static readonly Color32 KeepPlayingOnButton = new(30, 120, 150, 240);
    public static readonly Color32 RestartButton = new(190, 120, 40, 235);
    public static readonly Color32 QuitButton = new(150, 50, 60, 235);
    public static readonly Color32 ToggleBox = new(240, 244, 255);
    public static readonly Color32 ToggleCheck = new(40, 170, 100);
    public static readonly Color32 QuestionBox = new(30, 36, 60, 245);

    // ---- the trophy on the HUD's end-game button --------------------------------------------------------
    public static readonly Color32 TrophyGold = new(255, 200, 60);
    /// <summary>
    /// Darker than TrophyGold in each channel (190 against 255, 130 against 200, 20 against 60),
    /// which keeps the two tones distinct.
    /// </summary>
    public static readonly Color32 TrophyShade = new(190, 130, 20);
}
