namespace Dipole;

/// <summary>
/// The pause button and the pause view: stops game time through the level manager and shows the view (resume,
/// restart, quit to the menu, the sound and music switches, the controls), or resumes. A game that is ending (the
/// death sequence, the summary) is not paused.
/// </summary>
public sealed class PauseToggle : Behaviour
{
    public const string ShownLine = "Pause view: shown";
    public const string ResumedLine = "Pause view: resumed";

    public GameObject? pausePanel;
    public bool paused;

    /// <summary>The HUD's keys, off while the view is shown (scene data).</summary>
    public HudKeys? hudKeys;

    public void Toggle()
    {
        if (paused) Resume();
        else Pause();
    }

    public void Pause()
    {
        var lm = LevelManager.instance;
        if (paused || !lm.IsAlive() || lm!.DeathSequenceRunning || lm.SummaryShown) return;
        paused = true;
        Log.Info(ShownLine);
        if (pausePanel != null) pausePanel.SetActive(true);
        lm.PauseGame();
        if (hudKeys.IsAlive()) hudKeys!.Suspend(this);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Log.Info(ResumedLine);
        if (pausePanel != null) pausePanel.SetActive(false);
        var lm = LevelManager.instance;
        if (lm.IsAlive()) lm!.UnpauseGame();
        if (hudKeys.IsAlive()) hudKeys!.Release(this);
    }

    /// <summary>Ends this game (its score enters the table) and starts a new one.</summary>
    public void Restart() => Leave(SceneNames.Game);

    /// <summary>Ends this game (its score enters the table) and goes back to the menu.</summary>
    public void QuitToMenu() => Leave(SceneNames.Menu);

    private void Leave(string scene)
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive()) return;
        Log.Info(scene == SceneNames.Game ? "Pause view: restart" : "Pause view: quit to the menu");
        lm!.LeaveGame(scene, scene == SceneNames.Game ? GameEnding.Restart : GameEnding.QuitToMenu);
    }
}
