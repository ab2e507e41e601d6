namespace Dipole.Tests.Game.TutorialTests;

/// <summary>Counts how often each state of an animator is entered.</summary>
internal sealed class EntryCounter : StateMachineBehaviour
{
    public readonly Dictionary<string, int> Entries = new(StringComparer.Ordinal);

    public override void OnStateEnter(Animator animator)
    {
        string name = animator.CurrentStateName;
        Entries[name] = Entries.TryGetValue(name, out int n) ? n + 1 : 1;
    }

    public int Of(string state) => Entries.TryGetValue(state, out int n) ? n : 0;
}

/// <summary>Calls the prompt check every frame, as the level manager does in a tutorial game.</summary>
internal sealed class PromptCheckDriver : Behaviour
{
    public override void Update() => TutorialManager.instance?.TutorialStart();
}

/// <summary>
/// The smallest tutorial scene: the tutorial with its animator (the "Tutorial" state shows the step's prompt half
/// way through and then rests; "TutorialEnd" checks the count at its end), the bottom UI, the prompt panel with
/// its manager, and a player whose health the test sets.
/// </summary>
internal sealed class TutorialFixture
{
    public const float TutorialClip = 1f;

    public readonly Tutorial Tutorial;
    public readonly Animator TutorialAnimator;
    public readonly EntryCounter TutorialEntries = new();
    public readonly Animator BottomUI;
    public readonly EntryCounter BottomEntries = new();
    public readonly TutorialAnimations BottomAnimations;
    public readonly UiText Text;
    public readonly TutorialManager Manager;
    public readonly Animator PromptAnimator;
    public readonly EntryCounter PromptEntries = new();
    public readonly GameObject PromptPanel, TryAgain, Proceed2One;
    public readonly PlayerController Player;

    public TutorialFixture(int promptCount = Tutorial.PromptCount, bool withDriver = true)
    {
        var player = new GameObject("Player") { Tag = "Player" };
        Player = player.AddComponent<PlayerController>();
        Player.Enabled = false; // only its health is read here; its own running is not under test
        Player.playerHealth = 3;
        PlayerController.instance = Player;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();

        var textObj = new GameObject("TutorialText");
        textObj.Transform.SetParent(canvas.Transform);
        Text = textObj.AddComponent<UiText>();

        var bottom = new GameObject("BottomUI");
        bottom.Transform.SetParent(canvas.Transform);
        var bottomController = new AnimatorController();
        bottomController.AddState("Idle", 0f).AddBehaviour(BottomEntries);
        // Each scale clip rests again when done, so a second request would show as a second entry.
        bottomController.AddState("MovementScale", 1f).SetNext("Idle").AddBehaviour(BottomEntries);
        bottomController.AddState("DodgeScale", 1f).SetNext("Idle").AddBehaviour(BottomEntries);
        bottomController.AddState("AttackScale", 1f).SetNext("Idle").AddBehaviour(BottomEntries);
        BottomUI = bottom.AddComponent<Animator>();
        BottomUI.Controller = bottomController;
        BottomAnimations = bottom.AddComponent<TutorialAnimations>();

        var tutorialObj = new GameObject("Tutorial");
        tutorialObj.Transform.SetParent(canvas.Transform);
        TutorialAnimator = tutorialObj.AddComponent<Animator>();
        Tutorial = tutorialObj.AddComponent<Tutorial>();
        var tutorial = Tutorial;
        var controller = new AnimatorController();
        controller.AddState("Tutorial", TutorialClip).SetNext("Rest").AddEvent(TutorialClip / 2, tutorial.CheckCount).AddBehaviour(TutorialEntries);
        controller.AddState("Rest", 0f).AddBehaviour(TutorialEntries);
        controller.AddState("TutorialEnd", TutorialClip).AddEvent(TutorialClip, tutorial.CheckCount).AddBehaviour(TutorialEntries);
        TutorialAnimator.Controller = controller;
        Tutorial.bottomUI = BottomUI;
        Tutorial.text = Text;
        Tutorial.prompt = new List<string>();
        for (int i = 0; i < promptCount; i++) Tutorial.prompt.Add("p" + i);

        var managerObj = new GameObject("TutorialManager");
        managerObj.Transform.SetParent(canvas.Transform);
        var promptController = new AnimatorController();
        promptController.AddState("Idle", 0f).AddBehaviour(PromptEntries);
        promptController.AddState("Proceed2One", 1f).AddBehaviour(PromptEntries);
        promptController.AddState("TryAgain", 1f).AddBehaviour(PromptEntries);
        PromptAnimator = managerObj.AddComponent<Animator>();
        PromptAnimator.Controller = promptController;
        Manager = managerObj.AddComponent<TutorialManager>();
        Manager.tutorialAnimators = PromptAnimator;
        PromptPanel = Hidden("PromptPanel", canvas.Transform);
        TryAgain = Hidden("TryAgain", PromptPanel.Transform);
        Proceed2One = Hidden("Proceed2One", PromptPanel.Transform);
        Manager.promptPanel = PromptPanel;
        Manager.tryAgain = TryAgain;
        Manager.proceed2One = Proceed2One;
        Manager.playerHealthPrompt = Hidden("PlayerHealthPrompt", canvas.Transform);

        if (withDriver) new GameObject("Driver").AddComponent<PromptCheckDriver>();
    }

    private static GameObject Hidden(string name, Transform parent)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent);
        obj.SetActive(false);
        return obj;
    }
}
