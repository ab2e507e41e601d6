using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Dipole.Core;
using Dipole.Tests.Core.Net;

namespace Dipole.Tests.Game.Records;

/// <summary>
/// The ID canvas as the menu builds it, over a headless engine with a profile, the registration service's settings
/// and a toast recorder. Starts have run when the constructor returns.
/// </summary>
internal sealed class ClassCodePanelRig : IDisposable
{
    /// <summary>A registration API key: 40 letters and digits.</summary>
    public const string ApiKey = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789WXYZ";

    public const string Path = "/dev/class/register";

    private readonly X509Certificate2? previousTrust = HttpRequest.TrustedCertificate;

    public ClassCodePanelRig(string url, string? studentId = null, string? classCode = null, bool withProfile = true, float timeoutSeconds = 5f, string apiKey = ApiKey)
    {
        GameStatics.Reset();
        OrientationDecider.instance = null;
        FeedbackCanvasDecider.instance = null;
        T = new RecordsTestContext(new GameConfig { ClassRegistrationUrl = url, ClassRegistrationApiKey = apiKey });
        Log.ToStandardError = false;
        if (studentId != null) Prefs.SetString("Player_ID", studentId);
        if (classCode != null) Prefs.SetString("ClassCode", classCode);
        if (withProfile) T.CreateProfile();
        T.Engine.Ui.ToastShown += Toasts.Add;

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
        T.Step();
    }

    public RecordsTestContext T { get; }

    public Engine Engine => T.Engine;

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

    /// <summary>Trusts the loopback server's self-signed certificate for this test.</summary>
    public void Trust(X509Certificate2 certificate) => HttpRequest.TrustedCertificate = certificate;

    /// <summary>Opens the class-code panel (a tap on its button and the whole turn).</summary>
    public void OpenCodePanel()
    {
        Assert.True(Engine.Ui.Click(CodeButton));
        T.Step(50);
        Assert.True(CodeInput.ActiveSelf);
    }

    /// <summary>Opens the student-ID panel.</summary>
    public void OpenIdPanel()
    {
        Assert.True(Engine.Ui.Click(IdButton));
        T.Step(50);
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
        T.StepUntil(() => request.IsDone && !Handler.isWaiting, 15, "the registration's answer");
        T.Step(2); // toasts and log lines of the routine's last step
    }

    public T2 Find<T2>(string name) where T2 : class =>
        MenuUi.FindDeep(Root.Transform, name)?.GetComponent<T2>() ?? throw new InvalidOperationException("no " + typeof(T2).Name + " on " + name);

    public void Dispose()
    {
        HttpRequest.TrustedCertificate = previousTrust;
        T.Dispose();
        GameStatics.Reset();
    }

    /// <summary>An HTTPS loopback server with a fresh self-signed certificate, answering with <paramref name="answer"/>.</summary>
    public static (LoopbackServer Server, X509Certificate2 Certificate) Https(Func<ReceivedRequest, Stream, CancellationToken, Task> answer)
    {
        X509Certificate2 certificate = LoopbackServer.CreateSelfSignedCertificate();
        return (new LoopbackServer(answer, certificate), certificate);
    }

    public static Func<ReceivedRequest, Stream, CancellationToken, Task> Json(int status, string reason, string body) =>
        (_, stream, token) => LoopbackServer.WriteResponseAsync(stream, status, reason, Encoding.UTF8.GetBytes(body), token, "application/json");

    public static Task Silent(ReceivedRequest _, Stream __, CancellationToken token) => Task.Delay(Timeout.Infinite, token);
}
