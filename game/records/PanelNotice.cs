namespace Dipole;

/// <summary>
/// An ID panel's notices and state: the class code's state on the line under its field (linked, not linked, cannot
/// be checked), and in a box under the panel a notice of a problem (refused, not set up, cannot be reached...),
/// which stays until the student acts: types in the field, submits again, opens or closes the panel, or presses OK.
/// While the box shows, the row under it moves down by the box's height, so it never covers the other panel.
/// </summary>
public sealed class PanelNotice : Behaviour
{
    /// <summary>The box (state line, notice and OK).</summary>
    public GameObject? box;
    public UiText? stateText;
    public UiText? noticeText;
    public GameObject? dismiss;

    /// <summary>The panel's field: typing in it answers the notice.</summary>
    public InputField? field;

    /// <summary>The panel's opening button: the state line shows while the panel is open.</summary>
    public ActivateClassCode? panelButton;

    /// <summary>The row under this one, moved down while the box shows.</summary>
    public RectTransform? rowBelow;

    /// <summary>How far the row below moves down while the box shows (reference pixels).</summary>
    public float pushBy;

    private float rowBelowRest = float.NaN;
    private bool shown;

    /// <summary>The notice shown now, or null.</summary>
    public string? Notice { get; private set; }

    /// <summary>The state line, or null for a panel without one.</summary>
    public string? State { get; private set; }

    /// <summary>Raised with each notice shown (the log and tests read it).</summary>
    public event Action<string>? Shown;

    public override void Start()
    {
        if (field != null) field.OnValueChanged.AddListener(_ => Clear());
        var button = panelButton != null ? panelButton.GetComponent<Button>() : null;
        if (button != null) button.OnClick.AddListener(Clear);
        var ok = dismiss != null ? dismiss.GetComponent<Button>() : null;
        if (ok != null) ok.OnClick.AddListener(Clear);
        Apply();
    }

    public void Show(string text)
    {
        Notice = text;
        if (noticeText != null) noticeText.Text = text;
        Shown?.Invoke(text);
        Apply();
    }

    public void Clear()
    {
        if (Notice == null) return;
        Notice = null;
        Apply();
    }

    public void SetState(string? state)
    {
        if (State == state) return;
        State = state;
        if (stateText != null) stateText.Text = state ?? "";
        Apply();
    }

    public override void Update()
    {
        bool want = Wanted();
        if (want != shown) Apply();
    }

    private bool Wanted() => Notice != null;

    private void Apply()
    {
        shown = Wanted();
        if (box != null && box.ActiveSelf != shown) box.SetActive(shown);
        if (noticeText != null) noticeText.GameObject.SetActive(Notice != null);
        if (dismiss != null) dismiss.SetActive(Notice != null);
        if (rowBelow == null) return;
        if (float.IsNaN(rowBelowRest)) rowBelowRest = rowBelow.AnchoredPosition.Y;
        rowBelow.AnchoredPosition = new System.Numerics.Vector2(rowBelow.AnchoredPosition.X, rowBelowRest - (shown ? pushBy : 0f));
    }
}
