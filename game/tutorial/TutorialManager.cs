namespace Dipole;

/// <summary>The tutorial's prompt panel, the reset of its stored keys, the per-frame prompt check and its completion.</summary>
public sealed class TutorialManager : Behaviour
{
    public static TutorialManager? instance;

    public Animator? tutorialAnimators;
    public GameObject? promptPanel;
    public GameObject? tryAgain;
    public GameObject? playerHealthPrompt;
    public GameObject? proceed2One;
    public bool timeToEndTutorial;

    private WarnOnce noPlayerWarning, noAnimatorsWarning, noPanelWarning;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A tutorial run starts with every prompt key cleared; a finished tutorial writes nothing.</summary>
    public override void Start()
    {
        if (Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) != 0) return;
        for (int i = 0; i < DefaultPrefKeys.TutorialKeys.Length; i++) Prefs.SetInt(DefaultPrefKeys.TutorialKeys[i], 0);
    }

    /// <summary>
    /// The per-frame prompt check: once the final hit has landed the proceed prompt is kept up; otherwise, when
    /// the player's health has run out and no prompt panel is up, the try-again prompt is raised.
    /// </summary>
    public void TutorialStart()
    {
        if (Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) != 0) return;
        if (timeToEndTutorial)
        {
            Show(promptPanel);
            Show(proceed2One);
            Play("Proceed2One");
            // The proceed prompt is up: a try-again is never raised over it, even where the panel is missing
            // from the scene or sits under a hidden parent.
            return;
        }

        var player = PlayerController.instance;
        if (!player.IsAlive())
        {
            noPlayerWarning.Warn("TutorialManager: there is no player; the try-again prompt cannot be raised.");
            return;
        }
        if (player!.playerHealth > 0) return;
        // The one departure from the timers: out of health while the charges' prompts are still coming, the
        // try-again waits for the end of that step instead of hiding them.
        if (Tutorial.instance.IsAlive() && Tutorial.instance!.ReadingChemistry) return;

        if (promptPanel.IsAlive() && promptPanel!.ActiveInHierarchy) return;
        if (proceed2One.IsAlive() && proceed2One!.ActiveInHierarchy) return;

        Show(promptPanel);
        Play("TryAgain");
        Show(tryAgain);
    }

    public void CompleteTutorial() => Prefs.SetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE, 1);

    private void Show(GameObject? obj)
    {
        if (obj.IsAlive())
        {
            obj!.SetActive(true);
            return;
        }
        noPanelWarning.Warn("TutorialManager: a prompt object is not set in the scene; it cannot be shown.");
    }

    private void Play(string state)
    {
        if (tutorialAnimators.IsAlive())
        {
            tutorialAnimators!.Play(state);
            return;
        }
        noAnimatorsWarning.Warn("TutorialManager: tutorialAnimators is not set in the scene; the prompt animations do not play.");
    }
}
