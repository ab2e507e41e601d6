namespace Dipole;

/// <summary>The student-ID panel: its submit button stores the typed ID as it is (no test, nothing sent) and closes the panel.</summary>
public sealed class StudentIDHandler : Behaviour
{
    public const string SavedNotice = "Saved student ID";

    /// <summary>The button of this panel.</summary>
    public ActivateClassCode? animateInput;

    private InputField? idInput;
    private Button? submitButton;

    public override void Start()
    {
        idInput = GetComponentInChildren<InputField>();
        submitButton = GetComponentInChildren<Button>();
        if (submitButton != null) submitButton.OnClick.AddListener(SubmitId);
        else Log.Error($"The student-ID panel '{Name}' has no submit button.");
        if (idInput == null) Log.Error($"The student-ID panel '{Name}' has no input field.");
    }

    /// <summary>Stores the field's text unchanged (empty included); the per-player data file name is the profile's concern.</summary>
    public void SubmitId()
    {
        string id = idInput != null ? idInput.Text : "";
        if (PlayerInfo.player.IsAlive()) PlayerInfo.player!.SetStudentID(id);
        else Prefs.SetString(DefaultPrefKeys.PP_STUDENT_ID, id);
        if (animateInput.IsAlive())
        {
            if (animateInput!.IsOpen) animateInput.ToggleClassCode();
            animateInput.TurnOnActivatedDisplay();
        }
        else
        {
            Log.Warning($"The student-ID panel '{Name}' has no button to close.");
        }
        Toast.Show(SavedNotice);
    }
}
