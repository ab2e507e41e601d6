using Dipole.Texts;

namespace Dipole;

/// <summary>
/// The student-ID panel: its submit button (or Enter in its field) stores the typed ID as it is (no test, nothing
/// sent) and closes the panel; its caption names the saved ID.
/// </summary>
public sealed class StudentIDHandler : Behaviour
{
    public static string SavedNotice => Lang.Get("student-id.saved-notice");

    /// <summary>The button of this panel.</summary>
    public ActivateClassCode? animateInput;

    /// <summary>The box under the field, where the notice stays until the student acts.</summary>
    public PanelNotice? notice;

    /// <summary>Beside the button: "Your student ID", or the saved one once there is one.</summary>
    public UiText? caption;

    /// <summary>The class-code panel, which may keep a code waiting for this ID.</summary>
    public ClassCodeHandler? classCode;

    private InputField? idInput;
    private Button? submitButton;

    public override void Start()
    {
        idInput = GetComponentInChildren<InputField>();
        submitButton = GetComponentInChildren<Button>();
        if (submitButton != null) submitButton.OnClick.AddListener(SubmitId);
        else Log.Error($"The student-ID panel '{Name}' has no submit button.");
        if (idInput != null) idInput.OnSubmit.AddListener(_ => SubmitId());
        else Log.Error($"The student-ID panel '{Name}' has no input field.");
        ShowCaption();
    }

    /// <summary>The caption names the saved student ID, or asks for one.</summary>
    public void ShowCaption()
    {
        if (caption == null) return;
        string id = Prefs.GetString(DefaultPrefKeys.PP_STUDENT_ID, "");
        caption.Text = id.Length == 0 ? MenuTexts.StudentIdCaption : ClassCodeHandler.Caption(MenuTexts.SavedStudentIdCaption, id);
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
        ShowCaption();
        Toast.Show(SavedNotice); // a confirmation: the panel closes, and its caption names the ID
        if (classCode.IsAlive()) classCode!.SendPending();
    }
}
