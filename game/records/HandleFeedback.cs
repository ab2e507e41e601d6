namespace Dipole;

/// <summary>
/// The five-question survey: answers from choice controls (questions 1, 4, 5) and typing fields (2, 3); submitting
/// marks the survey as done, saves the answers to the feedback table (dropped when offline) and returns to the menu.
/// </summary>
public sealed class HandleFeedback : Behaviour
{
    public const string NotAnswered = "N/A";

    public InputField? Q2Input;
    public InputField? Q3Input;
    public Button? Q1Next;
    public Button? Q4Next;
    public Button? Q5Next;

    /// <summary>Saves the feedback item; when unset, the data manager's (or one of its own) is used.</summary>
    public AmazonController? amazonController;

    private string? Q1Response;
    private string Q2Response = NotAnswered;
    private string Q3Response = NotAnswered;
    private string? Q4Response;
    private string? Q5Response;

    /// <summary>Replaces the upload (tests): receives the five answers instead of the cloud table.</summary>
    internal Action<string?, string?, string?, string?, string?>? uploadOverride;

    public override void Start()
    {
        if (Q2Input != null) Q2Input.OnEndEdit.AddListener(OnQ2Edited);
        if (Q3Input != null) Q3Input.OnEndEdit.AddListener(OnQ3Edited);
    }

    public void SetQ1(string input)
    {
        Q1Response = input;
        MakeUsable(Q1Next);
    }

    public void SetQ4(string input)
    {
        Q4Response = input;
        MakeUsable(Q4Next);
    }

    public void SetQ5(string input)
    {
        Q5Response = input;
        MakeUsable(Q5Next);
    }

    /// <summary>Marks the survey as submitted, saves the answers and loads <paramref name="menuName"/>.</summary>
    public void SubmitFeedback(string menuName)
    {
        if (PlayerInfo.player.IsAlive()) PlayerInfo.player!.SetFeedbackSubmitted(true);
        else Prefs.SetInt(DefaultPrefKeys.PP_FEEDBACK_KEY, 1);

        if (uploadOverride != null)
        {
            uploadOverride(Q1Response, Q2Response, Q3Response, Q4Response, Q5Response);
        }
        else
        {
            AmazonController controller = FindController();
            controller.CreateFeedbackData(Q1Response, Q2Response, Q3Response, Q4Response, Q5Response);
        }

        if (SceneController.instance.IsAlive()) SceneController.instance!.LoadScene(menuName);
        else
        {
            Log.Warning("There is no scene controller; the survey loads the menu directly.");
            Scenes.Load(menuName);
        }
    }

    private void SetQ2() => Q2Response = Q2Input != null ? Q2Input.Text : "";

    private void SetQ3() => Q3Response = Q3Input != null ? Q3Input.Text : "";

    private void OnQ2Edited(string _) => SetQ2();

    private void OnQ3Edited(string _) => SetQ3();

    private static void MakeUsable(Button? next)
    {
        if (next != null) next.Interactable = true;
    }

    private AmazonController FindController()
    {
        if (amazonController.IsAlive()) return amazonController!;
        AmazonController? found = PlayerInfo.player.IsAlive() ? PlayerInfo.player!.GetComponent<AmazonController>() : null;
        amazonController = found ?? GameObject.AddComponent<AmazonController>();
        return amazonController;
    }
}
