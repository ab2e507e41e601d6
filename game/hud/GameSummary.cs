using System.Globalization;
using System.Numerics;

namespace Dipole;

/// <summary>
/// How the student did, after a game's end: the score, the level and molecule reached, the molecules broken, the
/// time played and "New best!" when the score took the table's first place; Play again and Menu (and, after the
/// victory while a molecule is still to come, Keep playing). It comes after the death sequence, where the menu
/// used to load, and after the victory at level 8; while it is shown the game stands still.
/// </summary>
public sealed class GameSummary : Behaviour
{
    // Scene data: the view and its texts.
    public GameObject? view;
    public UiImage? box;
    /// <summary>The box's size with Keep playing shown, and without it (the view's layout).</summary>
    public Vector2 boxSize, boxSizeWithoutContinue;
    public UiText? title, subtitle, scoreValue, reachedValue, moleculeValue, brokenValue, timeValue, answersValue;
    public float answersFont = 30f, answersMinFont = 22f;

    /// <summary>The assists the game was played with, empty when every one is off.</summary>
    public UiText? assistsLine;

    /// <summary>The "New best!" badge.</summary>
    public GameObject? newBest;
    public GameObject? keepPlaying;

    /// <summary>The HUD's keys, off while the summary is shown.</summary>
    public HudKeys? hudKeys;

    /// <summary>Views the summary takes the place of.</summary>
    public PauseToggle? pause;
    public EndGameQuestion? question;

    public bool IsShown { get; private set; }

    /// <summary>True when the summary shown is the victory's (the game may go on).</summary>
    public bool IsVictory { get; private set; }

    /// <summary>The summary after the death sequence.</summary>
    public void ShowGameOver()
    {
        var lm = LevelManager.instance;
        Show(victory: lm.IsAlive() && lm!.level >= 8, fromVictoryStep: false, canContinue: false);
    }

    /// <summary>The summary at the game's end at level 8; <paramref name="canContinue"/> while a molecule is still to come.</summary>
    public void ShowVictory(bool canContinue) => Show(victory: true, fromVictoryStep: true, canContinue: canContinue);

    private void Show(bool victory, bool fromVictoryStep, bool canContinue)
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive()) return;
        if (pause.IsAlive()) pause!.Resume();
        if (question.IsAlive()) question!.Close();
        lm!.PauseGame();

        int score = lm.CurrentScore();
        bool best = lm.ScoreEntered ? lm.ScorePlace == HighScoreTable.Best : HighScoreTable.WouldBeBest(score);
        string reached = fromVictoryStep ? GameTexts.SummaryAllLevels : Reached(lm);
        // The molecule the game's record names, so that the teacher's page and this summary say the same; without one,
        // the victory (which comes as the molecule after the last boss appears) names the boss just broken.
        string molecule = MoleculeNames.Shown(lm.Record is { MoleculeName.Length: > 0 } record ? ModelNames.Title(record.MoleculeName)
            : fromVictoryStep && lm.lastBrokenTitle.Length > 0 ? lm.lastBrokenTitle
            : lm.lastMoleculeTitle.Length > 0 ? lm.lastMoleculeTitle : lm.lastMoleculeName);
        string broken = Broken(lm.moleculesDefeated);
        string time = Clock(lm.timePlayed);

        Set(title, victory ? GameTexts.EndGameTitle : GameTexts.SummaryTitle);
        Set(subtitle, victory ? GameTexts.SummaryVictoryText : GameTexts.SummaryGameOverText);
        Set(scoreValue, score.ToString(CultureInfo.InvariantCulture));
        Set(reachedValue, reached);
        Set(moleculeValue, molecule);
        Set(brokenValue, broken);
        Set(timeValue, time);
        Set(assistsLine, AssistsText(StoredAssists.Read()));
        string answers = lm.answers != null ? lm.answers.SummaryLine() : GameTexts.AnswersNone;
        if (answersValue != null)
        {
            answersValue.Text = answers;
            answersValue.FontSize = HudTextFit.WrappedFont(answers, answersValue.RectTransform.SizeDelta, answersFont, answersMinFont);
        }
        if (box != null) box.Color = victory ? Palette.EndGameBox : Palette.SummaryBox;
        if (newBest != null) newBest.SetActive(best);
        if (keepPlaying != null) keepPlaying.SetActive(canContinue);
        if (box != null && boxSize != Vector2.Zero) box.RectTransform.SizeDelta = canContinue ? boxSize : boxSizeWithoutContinue;
        if (view != null) view.SetActive(true);
        IsShown = true;
        IsVictory = victory;
        if (hudKeys.IsAlive()) hudKeys!.Suspend(this);
        Log.Info($"Game summary: score {score}; {reached}; molecule {molecule}; {broken} broken; played {time}; {answers}{(lm.answers?.ChemistMode == true ? "; chemist mode" : "")}{(best ? "; new best" : "")}");
    }

    /// <summary>"Assists: slower attacks (70%), more health, ..."; empty when the game was the designed one.</summary>
    public static string AssistsText(AssistSettings a)
    {
        var parts = new List<string>(5);
        if (a.AttackSpeedPercent < 100) parts.Add(string.Format(CultureInfo.InvariantCulture, GameTexts.AssistSlowerAttacks, a.AttackSpeedPercent));
        if (a.MoreHealth) parts.Add(GameTexts.AssistMoreHealth);
        if (a.TutorialWaits) parts.Add(GameTexts.AssistTutorialWaits);
        if (a.TextScalePercent > 100) parts.Add(string.Format(CultureInfo.InvariantCulture, GameTexts.AssistLargerText, a.TextScalePercent));
        if (a.KeysRebound) parts.Add(GameTexts.AssistKeysRebound);
        return parts.Count == 0 ? "" : GameTexts.AssistsLine(string.Join(", ", parts));
    }

    /// <summary>A new game.</summary>
    public void PlayAgain() => Leave(SceneNames.Game);

    /// <summary>Back to the menu.</summary>
    public void BackToMenu() => Leave(SceneNames.Menu);

    /// <summary>After the victory: the summary goes and the game runs on.</summary>
    public void KeepPlaying()
    {
        if (!IsShown || keepPlaying == null || !keepPlaying.ActiveSelf) return;
        Hide();
        var lm = LevelManager.instance;
        if (!lm.IsAlive()) return;
        lm!.UnpauseGame();
        lm.ContinueAfterVictory();
    }

    private void Leave(string scene)
    {
        if (!IsShown) return;
        var lm = LevelManager.instance;
        if (lm.IsAlive()) lm!.LeaveGame(scene, scene == SceneNames.Game ? GameEnding.Restart : GameEnding.QuitToMenu); // the game has ended already
    }

    private void Hide()
    {
        IsShown = false;
        if (view != null) view.SetActive(false);
        if (hudKeys.IsAlive()) hudKeys!.Release(this);
    }

    private static string Reached(LevelManager lm)
    {
        if (lm.level >= 8) return GameTexts.SummaryLastMolecule;
        int molecule = Math.Clamp(lm.moleculeNum, 1, 10);
        return string.Format(CultureInfo.InvariantCulture, GameTexts.SummaryReached, Math.Max(1, lm.level), molecule);
    }

    private static string Broken(int count) =>
        GameTexts.SummaryMolecules(count);

    /// <summary>Minutes and seconds, "4:05".</summary>
    public static string Clock(float seconds)
    {
        int s = float.IsFinite(seconds) && seconds > 0f ? (int)seconds : 0;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static void Set(UiText? text, string value)
    {
        if (text != null) text.Text = value;
    }
}
