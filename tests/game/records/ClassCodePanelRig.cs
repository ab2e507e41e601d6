namespace Dipole.Tests.Game.Records;

/// <summary>
/// The ID canvas as the menu builds it, over a headless engine with a profile, the registration service's settings
/// and a toast recorder. Starts have run when the constructor returns.
/// </summary>
internal sealed class ClassCodePanelRig : RecordsTestContext
{
    /// <summary>A registration API key: 40 letters and digits.</summary>
    public const string ApiKey = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789WXYZ";

    public const string Path = "/dev/class/register";

    /// <summary>A panel whose registration goes to <paramref name="server"/>, whose certificate is trusted.</summary>
    public ClassCodePanelRig(LoopbackServer server, string? studentId = null, string? classCode = null, bool withProfile = true, float timeoutSeconds = 5f, string apiKey = ApiKey)
        : this(server.Url(Path), studentId, classCode, withProfile, timeoutSeconds, apiKey)
    {
        if (server.Certificate != null) Trust(server.Certificate);
    }

    public ClassCodePanelRig(string url, string? studentId = null, string? classCode = null, bool withProfile = true, float timeoutSeconds = 5f, string apiKey = ApiKey)
        : base(new GameConfig { ClassRegistrationUrl = url, ClassRegistrationApiKey = apiKey })
    {
        if (studentId != null) Prefs.SetString("Player_ID", studentId);
        if (classCode != null) Prefs.SetString("ClassCode", classCode);
        if (withProfile) CreateProfile();
        Engine.Ui.ToastShown += Toasts.Add;

        var canvas = Canvas.Create("Menu Canvas");
        Root = IdCanvasBuilder.Build(canvas.RectTransform);
        Handler = Root.GetComponentInChildren<ClassCodeHandler>()!;
        Handler.requestTimeoutSeconds = timeoutSeconds;
        StudentId = Root.GetComponentInChildren<StudentIDHandler>()!;
        CodeButton = Find<ActivateClassCode>(IdCanvasBuilder.ClassCodePanelName + " Button");
        IdButton = Find<ActivateClassCode>(IdCanvasBuilder.StudentIdPanelName + " Button");
        CodeField = Find<InputField>(IdCanvasBuilder.ClassCodePanelName + " Field");
        IdField = Find<InputField>(IdCanvasBuilder.StudentIdPanelName + " Field");
        CodeSubmit = Find<Button>(IdCanvasBuilder.ClassCodePanelName + " Submit");
        IdSubmit = Find<Button>(IdCanvasBuilder.StudentIdPanelName + " Submit");
        Spinner = Find<UiImage>(IdCanvasBuilder.ClassCodePanelName + " Spinner");
        Handler.notice!.Shown += Toasts.Add;
        StudentId.notice!.Shown += Toasts.Add;
        Step();
    }

    /// <summary>The notices shown, as toasts or in the panels' boxes.</summary>
    public List<string> Toasts { get; } = new();

    public RectTransform Root { get; }

    public ClassCodeHandler Handler { get; }

    public StudentIDHandler StudentId { get; }

    public ActivateClassCode CodeButton { get; }

    public ActivateClassCode IdButton { get; }

    public InputField CodeField { get; }

    public InputField IdField { get; }

    public Button CodeSubmit { get; }

    public Button IdSubmit { get; }

    public UiImage Spinner { get; }

    public GameObject CodeInput => CodeButton.codeInput!;

    public GameObject IdInput => IdButton.codeInput!;

    public Color32 Outline(ActivateClassCode button) => button.GetComponent<Outline>()!.EffectColor;

    /// <summary>Opens the class-code panel (a tap on its button and the whole turn).</summary>
    public void OpenCodePanel()
    {
        Assert.True(Engine.Ui.Click(CodeButton));
        Step(50);
        Assert.True(CodeInput.ActiveSelf);
    }

    /// <summary>Opens the student-ID panel.</summary>
    public void OpenIdPanel()
    {
        Assert.True(Engine.Ui.Click(IdButton));
        Step(50);
        Assert.True(IdInput.ActiveSelf);
    }

    /// <summary>Types <paramref name="code"/> and taps the submit button.</summary>
    public void Submit(string code)
    {
        CodeField.Text = code;
        Assert.True(Engine.Ui.Click(CodeSubmit));
    }

    /// <summary>Steps frames until the panel's request has been handled.</summary>
    public void StepUntilHandled()
    {
        HttpRequest request = Handler.CurrentRequest!;
        WaitUntil(() => request.IsDone && !Handler.isWaiting, 15, "the registration's answer");
        Step(2); // toasts and log lines of the routine's last step
    }

    public T Find<T>(string name) where T : class =>
        MenuUi.FindDeep(Root.Transform, name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);
}
