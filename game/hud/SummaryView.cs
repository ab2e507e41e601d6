/*
 * Builds the end-of-game screen once, in the constructor, and hands the parts that change to a
 * GameSummary component on the same canvas. Row captions are written here and not kept, while the
 * value texts start empty or as "0" and are passed to that component. The buttons call the
 * component's methods, so it has to exist before they are wired. After construction the class does
 * nothing more itself; its properties only expose the built objects.
 */
using V = Dipole.GameViewLayout;

namespace Dipole;

/// <summary>
/// The summary after a game, on its own canvas over everything (the death's fade too): title, the score with its
/// "New best!" badge, the level and the molecule reached, the molecules broken, the time played, the first shots' answers, and the buttons Play
/// again (Enter, A), Menu (Esc, B) and, after the victory, Keep playing (Space, Y). Built hidden; its
/// <see cref="GameSummary"/> fills and shows it.
/// </summary>
internal sealed class SummaryView
{
    public const string CanvasName = "Summary Canvas";

    public Canvas Canvas { get; }
    public GameObject View { get; }
    public GameSummary Summary { get; }
    public Button PlayAgain { get; }
    public Button Menu { get; }
    public Button KeepPlaying { get; }

    public SummaryView()
    {
        Canvas = Canvas.Create(CanvasName, V.SummarySortOrder);
        var view = UiBuild.Stretch(Canvas.RectTransform, "Summary");
        // The scope goes on the view's root, so it covers the box and the buttons that are added
        // beneath it further down.
        FocusScope.On(view.GameObject);
        view.GameObject.AddComponent<UiImage>().Color = Palette.SummaryDim; // also keeps taps from the game
        View = view.GameObject;
        var panel = UiBuild.Panel(view, "Box", V.SummaryBox, Palette.SummaryBox, 0.08f);
        panel.GameObject.AddComponent<Outline>().EffectColor = Palette.DialogOutline;
        var box = panel.RectTransform;

        // The component sits on the canvas object, not on the view it controls, so hiding the view
        // at the end of the constructor does not deactivate the component with it.
        Summary = Canvas.GameObject.AddComponent<GameSummary>();
        var s = Summary;
        s.view = View;
        s.box = panel;
        // Both sizes are handed over because the box is built at the full size here, with room for
        // the Keep playing button; the component also needs the size for a box without it.
        s.boxSize = V.SummaryBox.Size;
        s.boxSizeWithoutContinue = V.SummaryBoxWithoutContinue;
        s.title = UiBuild.Text(box, "Title", GameTexts.SummaryTitle, V.SummaryTitleFont, Palette.HudText, V.SummaryTitle);
        s.subtitle = UiBuild.Text(box, "Subtitle", "", V.SummarySubtitleFont, Palette.HudMuted, V.SummarySubtitle);

        var scoreRow = UiBuild.Panel(box, "Score Row", V.ScoreRow, Palette.SummaryRow, 0.2f).RectTransform;
        UiBuild.Text(scoreRow, "Label", GameTexts.SummaryScoreLabel, V.LabelFont, Palette.HudMuted, V.ScoreLabel, TextAlign.Left);
        s.scoreValue = UiBuild.Text(scoreRow, "Score", "0", V.ScoreValueFont, Palette.SummaryScore, V.ScoreValue, TextAlign.Left);
        var badge = UiBuild.Panel(scoreRow, "New Best", V.NewBest, Palette.NewBestBadge, 1f);
        UiBuild.FillText(badge.RectTransform, "Text", GameTexts.SummaryNewBest, V.NewBestFont, Palette.NewBestText);
        // The badge's object is passed, not its text, so switching it hides the coloured panel and
        // the words together.
        s.newBest = badge.GameObject;

        s.reachedValue = Stat(box, 0, "Reached", GameTexts.SummaryReachedLabel);
        s.moleculeValue = Stat(box, 1, "Molecule", GameTexts.SummaryMoleculeLabel);
        s.brokenValue = Stat(box, 2, "Broken", GameTexts.SummaryBrokenLabel);
        s.timeValue = Stat(box, 3, "Time", GameTexts.SummaryTimeLabel);
        // This line has its own place and uses no row number, which is why the answers row below
        // still follows the time row as number 4.
        s.assistsLine = UiBuild.Text(box, "Assists", "", V.AssistsLineFont, Palette.HudMuted, V.AssistsLine);
        s.answersValue = Stat(box, 4, "Answers", GameTexts.SummaryAnswersLabel);
        // The answers text gets a normal and a smallest font size of its own; the other rows keep
        // what the text builder gave them.
        s.answersFont = V.AnswersFont;
        s.answersMinFont = V.AnswersMinFont;

        PlayAgain = UiBuild.Button(box, "Play Again Button", GameTexts.PlayAgainButton, V.PlayAgain, Palette.PlayAgainButton, V.ButtonFont);
        PlayAgain.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Enter, PadButton.South);
        PlayAgain.OnClick.AddListener(s.PlayAgain);
        Menu = UiBuild.Button(box, "Menu Button", GameTexts.SummaryMenuButton, V.SummaryMenu, Palette.BackToMenuButton, V.ButtonFont);
        Menu.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Escape, PadButton.East);
        Menu.OnClick.AddListener(s.BackToMenu);
        KeepPlaying = UiBuild.Button(box, "Keep Playing Button", GameTexts.KeepPlayingButton, V.KeepPlaying, Palette.KeepPlayingOnButton, V.ButtonFont);
        KeepPlaying.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Space, PadButton.North);
        KeepPlaying.OnClick.AddListener(s.KeepPlaying);
        // The whole button object is passed, so its label and key binding go on and off with it.
        s.keepPlaying = KeepPlaying.GameObject;

        View.SetActive(false);
    }

    /// <summary>
    /// Builds one caption-and-value row and returns only the value text, for the caller to fill
    /// later. The row number alone moves the row, as label and value use the same places inside
    /// each one; two calls with the same number would overlap. For example, row 2 with the name
    /// "Broken" makes a "Broken Row" panel holding a "Label" text and an empty "Broken" text.
    /// </summary>
    private static UiText Stat(RectTransform box, int row, string name, string label)
    {
        var rt = UiBuild.Panel(box, name + " Row", V.StatRow(row), Palette.SummaryRow, 0.3f).RectTransform;
        UiBuild.Text(rt, "Label", label, V.LabelFont, Palette.HudMuted, V.StatLabel, TextAlign.Left);
        return UiBuild.Text(rt, name, "", V.StatFont, Palette.HudText, V.StatValue, TextAlign.Left);
    }
}
