namespace Dipole;

/// <summary>
/// The game scene's heads-up display (the design's name, kept: "the UI's functions"): entry and low-health
/// animations, the scoreboard glow, and the buttons' handlers.
/// </summary>
public sealed class UIFunctions : Behaviour
{

    public Animator? negativeClip, positiveClip;
    public Slider? playerHealthSlider;
    public GameObject? shootPrompt;
    public bool paused;
    public Button? scoreBoard;

    private Animator? ownAnimator;
    private Button? imageOwner;
    private UiImage? scoreBoardImage;
    private WarnOnce ownAnimatorWarning, scoreBoardWarning, managerWarning, sceneControllerWarning, shootPromptWarning;

    public override void Start() => PlayOwn("UIEnter");

    public override void Update()
    {
        var slider = playerHealthSlider;
        if (slider.IsAlive())
        {
            float lost = slider!.Value;
            if (lost == 3f) PlayOwn("PlayerHealthLow");
            else if (lost == 4f) PlayOwn("Base");
        }

        var image = ScoreBoardImage();
        if (image == null) return;
        int score = Prefs.GetInt(DefaultPrefKeys.PP_SCORE);
        int third = Prefs.GetInt(DefaultPrefKeys.PP_SCORE_THREE);
        image.Color = score >= third
            ? Color32.Lerp(Palette.ScoreBoardPlain, Palette.ScoreBoardGlow, MathUtil.PingPong(2f * Time.GameTime, 1f))
            : Palette.ScoreBoardPlain;
    }

    /// <summary>Switches on the two charge indicators.</summary>
    public void TurnOnAnimators()
    {
        if (negativeClip.IsAlive()) negativeClip!.Enabled = true;
        if (positiveClip.IsAlive()) positiveClip!.Enabled = true;
    }

    public void TurnOnShootPrompt()
    {
        SetShootPrompt(true);
        Log.Info("Shoot On?");
    }

    public void TurnOffShootPrompt()
    {
        SetShootPrompt(false);
        Prefs.SetInt(DefaultPrefKeys.PP_SHOOT_PROMPT_COMPLETE, 1);
    }

    public void DodgePrompt() => Prefs.SetInt(DefaultPrefKeys.PP_DODGE_PROMPT_COMPLETE, 1);

    /// <summary>Stops game time, or lets it run again.</summary>
    public void PauseProceed2One()
    {
        paused = !paused;
        Time.TimeScale = paused ? 0f : 1f;
    }

    /// <summary>The proceed prompt's button: the tutorial is complete, and the game scene starts again as a game.</summary>
    public void StartGame()
    {
        var manager = TutorialManager.instance;
        if (manager.IsAlive())
        {
            manager!.CompleteTutorial();
        }
        else
        {
            managerWarning.Warn("UIFunctions: there is no tutorial manager; the tutorial is marked complete directly.");
            Prefs.SetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE, 1);
        }
        ReloadGame();
    }

    /// <summary>The try-again prompt's button: the game scene is loaded again, so the tutorial restarts at its first step.</summary>
    public void TryAgain() => ReloadGame();

    public void ScorePressed() => Prefs.SetInt(DefaultPrefKeys.PP_SCORE_BUTTON_PRESSED, 1);

    /// <summary>Loads the game scene; a pause made here is lifted first, so the new scene does not start frozen.</summary>
    private void ReloadGame()
    {
        if (paused)
        {
            paused = false;
            Time.TimeScale = 1f;
        }
        var controller = SceneController.instance;
        if (controller.IsAlive())
        {
            controller!.LoadScene(SceneNames.Game);
            return;
        }
        sceneControllerWarning.Warn("UIFunctions: there is no scene controller; the game scene is loaded directly.");
        Scenes.Load(SceneNames.Game);
    }

    private void SetShootPrompt(bool shown)
    {
        if (shootPrompt.IsAlive())
        {
            shootPrompt!.SetActive(shown);
            return;
        }
        shootPromptWarning.Warn("UIFunctions: shootPrompt is not set in the scene.");
    }

    /// <summary>The scoreboard's image: on the button's own object or, failing that, on its first child.</summary>
    private UiImage? ScoreBoardImage()
    {
        var button = scoreBoard;
        if (!button.IsAlive())
        {
            scoreBoardWarning.Warn("UIFunctions: scoreBoard is not set in the scene; it does not glow.");
            return null;
        }
        if (imageOwner == button && (scoreBoardImage == null || scoreBoardImage.IsAlive())) return scoreBoardImage;
        imageOwner = button;
        var obj = button!.GameObject;
        scoreBoardImage = obj.GetComponent<UiImage>();
        if (scoreBoardImage == null && obj.Transform.ChildCount > 0) scoreBoardImage = obj.Transform.GetChild(0).GameObject.GetComponent<UiImage>();
        if (scoreBoardImage == null) scoreBoardWarning.Warn("UIFunctions: the scoreboard button has no image; it does not glow.");
        return scoreBoardImage;
    }

    private void PlayOwn(string state)
    {
        if (!ownAnimator.IsAlive()) ownAnimator = GetComponent<Animator>();
        if (ownAnimator.IsAlive())
        {
            ownAnimator!.Play(state);
            return;
        }
        ownAnimatorWarning.Warn("UIFunctions: its object has no animator; the display's animations do not play.");
    }
}
