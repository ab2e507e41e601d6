namespace Dipole;

/// <summary>
/// The question behind the HUD's "End game" button: while it is asked the game stands still; Yes ends the game
/// (its score enters the table) and opens the menu's score panel, Cancel plays on.
/// </summary>
public sealed class EndGameQuestion : Behaviour
{
    /// <summary>The question's view (scene data).</summary>
    public GameObject? dialog;

    /// <summary>The HUD's keys, off while the question is asked (scene data).</summary>
    public HudKeys? hudKeys;

    /// <summary>The HUD's handlers; its <see cref="UIFunctions.ScorePressed"/> asks the menu for the score panel.</summary>
    public UIFunctions? functions;

    public const string AskedLine = "End-game question: asked";
    public const string KeptPlayingLine = "End-game question: kept playing";

    public bool IsOpen { get; private set; }

    public void Open()
    {
        var lm = LevelManager.instance;
        if (IsOpen || !lm.IsAlive() || lm!.DeathSequenceRunning || lm.SummaryShown) return;
        IsOpen = true;
        Log.Info(AskedLine);
        if (dialog != null) dialog.SetActive(true);
        lm.PauseGame();
        if (hudKeys.IsAlive()) hudKeys!.Suspend(this);
    }

    /// <summary>Plays on.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        Close();
        Log.Info(KeptPlayingLine);
        var lm = LevelManager.instance;
        if (lm.IsAlive()) lm!.UnpauseGame();
    }

    /// <summary>Ends the game and goes to the menu's score panel.</summary>
    public void Confirm()
    {
        if (!IsOpen) return;
        Close();
        Log.Info("The game was ended from the HUD");
        if (functions.IsAlive()) functions!.ScorePressed();
        else Prefs.SetInt(DefaultPrefKeys.PP_SCORE_BUTTON_PRESSED, 1);
        var lm = LevelManager.instance;
        if (lm.IsAlive()) lm!.LeaveGame(SceneNames.Menu, GameEnding.EndGame);
    }

    /// <summary>Takes the question away without a choice (the summary came over it).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (dialog != null) dialog.SetActive(false);
        if (hudKeys.IsAlive()) hudKeys!.Release(this);
    }
}
