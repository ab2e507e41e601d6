using System.Numerics;
using Dipole.Core;
using L = Dipole.MenuLayout;

namespace Dipole;

/// <summary>
/// The score panel: the last game's score, the best score and the second and third entries, a reset of the table
/// (after a question) and the back button. Built hidden; the turn to it shows it and plays "MenuSlide02".
/// </summary>
public static class ScorePanel
{
    public const string CanvasName = "Score Canvas";
    public const string SlideShown = "MenuSlide02Shown";
    public static readonly Vector2 BoardSize = new(1100, 880);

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
        var board = L.Node(canvas.RectTransform, "Board", L.Center, new Vector2(PanelAnchor.OutOfSight, 0), BoardSize);
        var slide = board.CreateChild("Slide").Stretch();
        var card = L.Panel(slide, "Card", L.Center, Vector2.Zero, BoardSize, Palette.MenuCard, 0.08f);
        card.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        var c = card.RectTransform;

        L.Label(c, "Title", MenuTexts.ScoresTitle, 64f, Palette.MenuAccent, L.Top, new Vector2(0, -24), new Vector2(700, 84));
        p.Back = L.MakeButton(c, "Back Button", MenuTexts.BackLabel + "  (" + MenuTexts.BackHint + ")", L.TopLeft, new Vector2(36, -30), new Vector2(260, 76), Palette.MenuButton, 32f);
        p.Back.OnClick.AddListener(scoreButton.BackPressed);
        var backKey = L.BindKey(p.Back, Key.Escape, PadButton.East, Key.Backspace);

        var best = L.Panel(c, "Best Row", L.Top, new Vector2(0, -150), new Vector2(860, 230), Palette.MenuRow, 0.15f).RectTransform;
        score.highScore = L.Label(best, "Best Label", MenuTexts.BestLabel, 40f, Color32.White, L.TopLeft, new Vector2(40, -20), new Vector2(300, 60), TextAlign.Left);
        score.highScoreNumber = L.Label(best, "Best Score", Score.Empty, 120f, Color32.White, L.Center, new Vector2(0, -20), new Vector2(780, 150));

        score.scoreTwo = L.Label(c, "Second Score", Score.TwoPrefix + "0", 56f, score.brown, L.Top, new Vector2(-220, -410), new Vector2(400, 80));
        score.scoreThree = L.Label(c, "Third Score", Score.ThreePrefix + "0", 56f, score.brown, L.Top, new Vector2(220, -410), new Vector2(400, 80));

        var last = L.Panel(c, "Last Row", L.Top, new Vector2(0, -520), new Vector2(860, 100), Palette.MenuRow, 0.3f).RectTransform;
        L.Label(last, "Last Label", MenuTexts.LastGameLabel, 36f, Palette.MenuMuted, L.BottomLeft, new Vector2(40, 20), new Vector2(400, 60), TextAlign.Left);
        score.previousScore = L.Label(last, "Last Score", "0", 52f, Palette.MenuText, L.BottomRight, new Vector2(-40, 14), new Vector2(360, 72), TextAlign.Right);

        p.ResetScores = L.MakeButton(c, "Reset Scores Button", MenuTexts.ResetScoresLabel, L.Bottom, new Vector2(0, 50), new Vector2(520, 76), Palette.MenuDanger, 30f);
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
