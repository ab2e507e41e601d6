using System.Numerics;
using H = Dipole.HudLayout;

namespace Dipole;

/// <summary>
/// The tutorial's UI: the prompt box (the <see cref="Tutorial"/> object, with its states "Tutorial" and
/// "TutorialEnd" that show the step's text), and the prompt panel of the <see cref="TutorialManager"/>: try again,
/// proceed to level 1 and the health warning. Its state "EndGame" marks the game's end at level 8; what the
/// student sees then is the summary (<see cref="SummaryView"/>).
/// </summary>
public sealed class TutorialPanel
{
    public const string TutorialState = "Tutorial", TutorialShown = "Tutorial Shown", TutorialEndState = "TutorialEnd";
    public const string PromptRest = "Prompt Rest", Proceed2One = "Proceed2One", TryAgain = "TryAgain";
    public const string HealthPromptState = "TPlayerHealthPrompt", EndGame = "EndGame";
    /// <summary>The health warning's own state: it pops in, stays up this long and closes itself.</summary>
    public const string HealthWarningShown = "Health Warning Shown";
    public const float HealthPromptSeconds = 5f;

    public Canvas Canvas { get; }
    public GameObject Panel { get; }
    public GameObject TutorialObject { get; }
    public GameObject ColourKeyPanel { get; }
    public Tutorial Tutorial { get; }
    public TutorialAnimations Animations { get; }
    public Animator TutorialAnimator { get; }
    public TutorialManager Manager { get; }
    public Animator ManagerAnimator { get; }
    public GameObject PromptPanel { get; }
    public GameObject TryAgainPrompt { get; }
    public GameObject ProceedPrompt { get; }
    public GameObject HealthPrompt { get; }
    public Button TryAgainButton { get; }
    public Button ProceedButton { get; }

    public TutorialPanel(GameObject bottomUi)
    {
        Canvas = Canvas.Create("Tutorial Canvas", 20);
        var root = Canvas.RectTransform;

        // The step prompts, hidden by the level manager in a real game.
        var panel = UiBuild.Stretch(root, "Tutorial Panel");
        Panel = panel.GameObject;
        var box = UiBuild.Panel(panel, "Tutorial", H.TutorialBox, Palette.PromptBox);
        box.GameObject.AddComponent<Outline>().EffectColor = Palette.PromptOutline;
        var text = UiBuild.FillText(box.RectTransform, "Prompt Text", "", H.PromptFont, Palette.HudText, H.TutorialTextPadding);
        TutorialObject = box.GameObject;
        Tutorial = TutorialObject.AddComponent<Tutorial>();
        Tutorial.text = text;
        Tutorial.prompt = new List<string>(GameTexts.TutorialPrompts);
        Tutorial.bottomUI = bottomUi.GetComponent<Animator>();
        Animations = bottomUi.AddComponent<TutorialAnimations>();
        TutorialAnimator = TutorialObject.AddComponent<Animator>();
        var tc = new AnimatorController();
        var pop = tc.AddState(TutorialState, 0.5f).SetNext(TutorialShown);
        pop.RectScale(box.RectTransform).Key(0, new Vector2(0.85f)).Key(0.25f, new Vector2(1.04f)).Key(0.5f, Vector2.One);
        pop.ColorAlpha(text).Key(0, 0f).Key(0.3f, 1f);
        var tutorial = Tutorial;
        pop.AddEvent(0.05f, tutorial.CheckCount);
        tc.AddState(TutorialShown, 0.1f).RectScale(box.RectTransform).Key(0, Vector2.One);
        var end = tc.AddState(TutorialEndState, 0.6f);
        end.RectScale(box.RectTransform).Key(0, Vector2.One).Key(0.4f, new Vector2(0.9f));
        end.AddEvent(0.5f, tutorial.CheckCount);
        tc.DefaultState = TutorialState;
        TutorialAnimator.Controller = tc;

        // From the attacking step on: what the atoms' colours mean (the settings choose by charge or by element).
        var key = UiBuild.Panel(panel, "Colour Key", H.ColourKey, Palette.PromptBox);
        key.RaycastTarget = false;
        key.GameObject.AddComponent<Outline>().EffectColor = Palette.PromptOutline;
        UiBuild.Text(key.RectTransform, "Title", GameTexts.ColourKeyTitle, H.ColourKeyTitleFont, Palette.HudFormula, H.ColourKeyTitle, TextAlign.Left);
        string keyText = AtomColours.ByChargeNow() ? GameTexts.ColourKeyByCharge : GameTexts.ColourKeyByElement;
        UiBuild.Text(key.RectTransform, "Text", keyText, H.ColourKeyFont, Palette.HudText, H.ColourKeyText, TextAlign.Left);
        if (ChemistMode.IsOn())
        {
            // One line of what the mode asks, under the key and shown with it.
            var line = UiBuild.Panel(key.RectTransform, "Chemist Line", H.ChemistLine, Palette.ChemistBadge);
            UiBuild.Text(line.RectTransform, "Text", GameTexts.ChemistModeTutorialLine, H.ColourKeyFont, Palette.ChemistBadgeText, H.ChemistLineText, TextAlign.Left);
        }
        ColourKeyPanel = key.GameObject;
        ColourKeyPanel.SetActive(false);
        panel.GameObject.AddComponent<ColourKey>().key = ColourKeyPanel;

        // The manager's prompts, shown over everything.
        var promptPanel = UiBuild.Stretch(root, "Prompt Panel");
        promptPanel.GameObject.AddComponent<UiImage>().Color = Palette.PromptDim;
        PromptPanel = promptPanel.GameObject;
        TryAgainPrompt = Dialog(promptPanel, "Try Again", GameTexts.TryAgainTitle, GameTexts.TryAgainText, Palette.TryAgainBox, out var tryBox);
        TryAgainButton = UiBuild.Button(tryBox, "Try Again Button", GameTexts.TryAgainButton, H.DialogButton, Palette.TryAgainButton);
        ProceedPrompt = Dialog(promptPanel, "Proceed", GameTexts.ProceedTitle, GameTexts.ProceedText, Palette.ProceedBox, out var proceedBox);
        ProceedButton = UiBuild.Button(proceedBox, "Proceed Button", GameTexts.ProceedButton, H.DialogButton, Palette.ProceedButton);
        ProceedButton.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Enter, PadButton.South);
        TryAgainButton.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Enter, PadButton.South);
        FocusScope.On(PromptPanel);
        TryAgainPrompt.SetActive(false);
        ProceedPrompt.SetActive(false);
        PromptPanel.SetActive(false);

        // The health warning stands on its own, beside the health bar, over a running game. It times its own
        // closing on its own animator: the manager's controller plays one state at a time, and the proceed prompt
        // (asked for on every frame) or the end-of-game panel would cut a warning state there short for good.
        var health = UiBuild.Panel(root, "Player Health Prompt", H.HealthPrompt, Palette.HealthPromptBox);
        health.GameObject.AddComponent<Outline>().EffectColor = Palette.HealthPromptOutline;
        UiBuild.FillText(health.RectTransform, "Text", GameTexts.HealthPrompt, H.HealthPromptFont, Palette.HudText, H.HealthPromptPadding);
        HealthPrompt = health.GameObject;
        HealthPrompt.AddComponent<Animator>().Controller = BuildHealthWarningController(health);
        HealthPrompt.AddComponent<PlayOnShow>().state = HealthWarningShown;
        HealthPrompt.SetActive(false);

        var managerObject = UiBuild.Stretch(root, "Tutorial Manager").GameObject;
        Manager = managerObject.AddComponent<TutorialManager>();
        Manager.promptPanel = PromptPanel;
        Manager.tryAgain = TryAgainPrompt;
        Manager.proceed2One = ProceedPrompt;
        Manager.playerHealthPrompt = HealthPrompt;
        ManagerAnimator = managerObject.AddComponent<Animator>();
        Manager.tutorialAnimators = ManagerAnimator;
        ManagerAnimator.Controller = BuildManagerController(tryBox, proceedBox);
    }

    private static GameObject Dialog(RectTransform parent, string name, string title, string body, Color32 color, out RectTransform box)
    {
        var holder = UiBuild.Stretch(parent, name);
        var panel = UiBuild.Panel(holder, "Box", H.DialogBox, color);
        panel.GameObject.AddComponent<Outline>().EffectColor = Palette.DialogOutline;
        box = panel.RectTransform;
        UiBuild.Text(box, "Title", title, H.DialogTitleFont, Palette.HudText, H.DialogTitle);
        UiBuild.Text(box, "Body", body, H.DialogBodyFont, Palette.HudText, H.DialogBody);
        return holder.GameObject;
    }

    private AnimatorController BuildHealthWarningController(UiImage health)
    {
        var c = new AnimatorController();
        var shown = c.AddState(HealthWarningShown, HealthPromptSeconds);
        shown.Active(HealthPrompt).Key(0, true).Key(HealthPromptSeconds, false);
        shown.RectScale(health.RectTransform).Key(0, new Vector2(0.7f)).Key(0.25f, new Vector2(1.05f)).Key(0.4f, Vector2.One);
        c.DefaultState = HealthWarningShown;
        return c;
    }

    private AnimatorController BuildManagerController(RectTransform tryBox, RectTransform proceedBox)
    {
        var c = new AnimatorController();
        c.AddState(PromptRest, 0.1f);
        var proceed = c.AddState(Proceed2One, 0.5f);
        proceed.RectScale(proceedBox).Key(0, new Vector2(0.6f)).Key(0.3f, new Vector2(1.05f)).Key(0.5f, Vector2.One);
        var tryAgain = c.AddState(TryAgain, 0.5f);
        tryAgain.RectScale(tryBox).Key(0, new Vector2(0.6f)).Key(0.3f, new Vector2(1.05f)).Key(0.5f, Vector2.One);
        // The first enemy hit asks for this state; the warning it goes with runs on its own animator.
        c.AddState(HealthPromptState, 0f).SetNext(PromptRest);
        c.AddState(EndGame, 0.6f).SetNext(PromptRest);
        c.DefaultState = PromptRest;
        return c;
    }
}
