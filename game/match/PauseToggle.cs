namespace Dipole;

/// <summary>The pause button: stops game time through the level manager and shows the pause screen, or resumes.</summary>
public sealed class PauseToggle : Behaviour
{
    public GameObject? pausePanel;
    public bool paused;

    public void Toggle()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive()) return;
        paused = !paused;
        if (pausePanel != null) pausePanel.SetActive(paused);
        if (paused) lm!.PauseGame();
        else lm!.UnpauseGame();
    }
}
