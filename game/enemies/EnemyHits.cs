namespace Dipole;

/// <summary>What the enemy's shots, walls and shockwaves do to the player when they touch it.</summary>
internal static class EnemyHits
{
    private static WarnOnce noSliderWarning;

    /// <summary>The player being touched: the single player, or the one on the touching object.</summary>
    public static PlayerController? PlayerOf(Collision other)
    {
        var pc = PlayerController.instance;
        if (pc.IsAlive()) return pc;
        pc = other.GameObject.GetComponentInParent<PlayerController>();
        return pc.IsAlive() ? pc : null;
    }

    /// <summary>One hit: a point of health less, the health-lost slider up by one, the hit animation.</summary>
    public static void ApplyHit(PlayerController pc)
    {
        pc.playerHealth -= 1;
        var lm = LevelManager.instance;
        if (lm.IsAlive() && lm!.healthSlider != null) lm.healthSlider.Value += 1;
        else noSliderWarning.Warn("Player hit with no level manager health slider to fill.");
        pc.animator?.SetBool("Hit", true);
    }

    /// <summary>
    /// The first time a shot touches the player, the tutorial's health prompt opens. The key is stored only
    /// when the prompt could be shown, so a scene without the tutorial manager does not use it up.
    /// </summary>
    public static void ShowHealthPromptOnce()
    {
        if (Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_PLAYER_HIT) != 0) return;
        var tm = TutorialManager.instance;
        if (!tm.IsAlive()) return;
        tm!.tutorialAnimators?.Play("TPlayerHealthPrompt");
        tm.playerHealthPrompt?.SetActive(true);
        Prefs.SetInt(DefaultPrefKeys.PP_TUTORIAL_PLAYER_HIT, 1);
    }
}
