using B = Dipole.MenuPanelBuild;
using L = Dipole.MenuLayout;
using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>
/// The score panel: the last game's score, the best score and the second and third entries, a reset of the table
/// (after a question) and the back button. Built hidden; the turn to it shows it and plays "MenuSlide02".
/// </summary>
public static class ScorePanel
{
    public const string CanvasName = "Score Canvas";
    public const string SlideShown = "MenuSlide02Shown";

    public sealed class Parts
    {
        public GameObject Canvas = null!;
        public Button Back = null!;
        public Button ResetScores = null!;
        public ConfirmDialog ResetQuestion = null!;
    }

    /// <summary>Builds the panel and fills in the texts of <paramref name="score"/>.</summary>
    public static Parts Build(Score score, ScoreButton scoreButton)
    {
        var p = new Parts();
        var frame = new MenuPanelFrame(CanvasName, P.ScoreBoard, MenuTexts.ScoresTitle, P.ScoresTitle, scoreButton.BackPressed);
        p.Canvas = frame.Root;
        p.Back = frame.Back;
        var c = frame.Card;

        var best = B.Panel(c, "Best Row", P.BestRow, Palette.MenuRow, 0.15f).RectTransform;
        score.highScore = B.Label(best, "Best Label", MenuTexts.BestLabel, P.BestLabelFont, Color32.White, P.BestLabel, TextAlign.Left);
        score.highScoreNumber = B.Label(best, "Best Score", Score.Empty, P.BestScoreFont, Color32.White, P.BestScore);

        score.scoreTwo = B.Label(c, "Second Score", Score.TwoPrefix + Score.Empty, P.EntryFont, score.brown, P.SecondScore);
        score.scoreThree = B.Label(c, "Third Score", Score.ThreePrefix + Score.Empty, P.EntryFont, score.brown, P.ThirdScore);

        var last = B.Panel(c, "Last Row", P.LastRow, Palette.MenuRow, 0.3f).RectTransform;
        B.Label(last, "Last Label", MenuTexts.LastGameLabel, P.LastLabelFont, Palette.MenuMuted, P.LastLabel, TextAlign.Left);
        score.previousScore = B.Label(last, "Last Score", "0", P.LastScoreFont, Palette.MenuText, P.LastScore, TextAlign.Right);

        p.ResetScores = B.MakeButton(c, "Reset Scores Button", MenuTexts.ResetScoresLabel, P.ResetScores, Palette.MenuDanger, P.DangerButtonFont);
        p.ResetQuestion = ConfirmDialog.Build(c, "Reset Scores Question", MenuTexts.ResetScoresQuestion, () =>
        {
            score.ResetScores();
            Toast.Show(MenuTexts.ResetScoresDone);
        });
        p.ResetScores.OnClick.AddListener(p.ResetQuestion.Open);

        frame.Finish(L.ScoreYaw, p.ResetQuestion.Root, ScoreButton.MenuSlide02, SlideShown, 0.8f, 1.5f);
        return p;
    }
}
