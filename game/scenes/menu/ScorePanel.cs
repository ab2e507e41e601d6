using System.Numerics;
using Dipole.Core;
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
        var canvas = Canvas.Create(CanvasName, sortOrder: 2);
        p.Canvas = canvas.GameObject;
        var board = B.Node(canvas.RectTransform, "Board", new UiPlace(UiAnchor.Center, PanelAnchor.OutOfSight, 0, P.ScoreBoard.X, P.ScoreBoard.Y));
        var slide = board.CreateChild("Slide").Stretch();
        var card = B.Panel(slide, "Card", new UiPlace(UiAnchor.Center, Vector2.Zero, P.ScoreBoard), Palette.MenuCard, 0.08f);
        card.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        var c = card.RectTransform;

        B.Label(c, "Title", MenuTexts.ScoresTitle, P.PanelTitleFont, Palette.MenuAccent, P.ScoresTitle);
        p.Back = B.MakeButton(c, "Back Button", MenuTexts.BackLabel + "  (" + MenuTexts.BackHint + ")", P.PanelBack, Palette.MenuButton, P.PanelButtonFont);
        p.Back.OnClick.AddListener(scoreButton.BackPressed);
        var backKey = B.BindKey(p.Back, Key.Escape, PadButton.East, Key.Backspace);

        var best = B.Panel(c, "Best Row", P.BestRow, Palette.MenuRow, 0.15f).RectTransform;
        score.highScore = B.Label(best, "Best Label", MenuTexts.BestLabel, P.BestLabelFont, Color32.White, P.BestLabel, TextAlign.Left);
        score.highScoreNumber = B.Label(best, "Best Score", Score.Empty, P.BestScoreFont, Color32.White, P.BestScore);

        score.scoreTwo = B.Label(c, "Second Score", Score.TwoPrefix + "0", P.EntryFont, score.brown, P.SecondScore);
        score.scoreThree = B.Label(c, "Third Score", Score.ThreePrefix + "0", P.EntryFont, score.brown, P.ThirdScore);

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

        var anchor = canvas.GameObject.AddComponent<PanelAnchor>();
        anchor.yaw = L.ScoreYaw;
        anchor.board = board;
        anchor.keys.Add(backKey);
        anchor.blockers.Add(p.ResetQuestion.Root);

        SettingsPanel.AddSlide(canvas.GameObject, slide, ScoreButton.MenuSlide02, SlideShown, 0.8f, 1.5f);
        canvas.GameObject.SetActive(false);
        return p;
    }
}
