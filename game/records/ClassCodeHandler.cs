using Dipole.Texts;
using System.Collections;
using System.Globalization;
using System.Text;

namespace Dipole;

/// <summary>
/// The class-code panel: a tap on its submit button (or Enter in its field) posts the typed code to the
/// class-registration service and a timed routine waits for the answer without holding up a frame. An accepted
/// code is stored, the panel closes and its caption names the code; a refusal shows the service's error text; with
/// the network gone the player is told so. A service that is not set up, cannot be reached or times out, an error
/// status and an answer that cannot be read are logged and told to the player in plain words too. The API key goes
/// only into its header and never into the log.
/// </summary>
public sealed class ClassCodeHandler : Behaviour
{
    public static string NoInternetNotice => Lang.Get("class-code.no-internet-notice");
    public static string LinkedNotice => Lang.Get("class-code.linked-notice");
    public const string AuthInfoPattern = "Auth Info: PlayerID {0} \nClassID {1} \nGameID {2}";

    /// <summary>The registration address is empty or a placeholder: this copy of the game has no class service.</summary>
    public static string NotConfiguredNotice => Lang.Get("class-code.not-configured-notice");

    /// <summary>No answer came: the service could not be reached, or it did not answer in time.</summary>
    public static string UnreachableNotice => Lang.Get("class-code.unreachable-notice");

    /// <summary>An answer came, but an error status or one that cannot be read.</summary>
    public static string ServiceErrorNotice => Lang.Get("class-code.service-error-notice");

    /// <summary>Bound for one registration request, connection included.</summary>
    public const float DefaultRequestTimeoutSeconds = 20f;

    /// <summary>Registration answers are a few dozen bytes; anything much larger is not one.</summary>
    public const long MaxAnswerBytes = 16 * 1024;

    /// <summary>Longest error text of the service shown to the player; a longer one is cut.</summary>
    public const int MaxNoticeLength = 200;

    /// <summary>A request is in flight; the progress spinner turns while this is true.</summary>
    public bool isWaiting;

    /// <summary>The progress graphic shown while the service tests the code.</summary>
    public UiImage? progressDisplay;

    /// <summary>The button of this panel.</summary>
    public ActivateClassCode? animateInput;

    /// <summary>The box under the field: the code's state and the notices, which stay until the student acts.</summary>
    public PanelNotice? notice;

    /// <summary>Beside the button: "Join your class", or the linked class code once one is stored.</summary>
    public UiText? caption;

    /// <summary>Bound for each request (seconds); a silent service ends in a time-out.</summary>
    public float requestTimeoutSeconds = DefaultRequestTimeoutSeconds;

    private InputField? codeInput;
    private Button? submitButton;
    private HttpRequest? w;
    private string code = "na";
    private bool pending;

    /// <summary>The student-ID panel's button: opened when a code waits for the ID.</summary>
    public ActivateClassCode? idPanel;

    /// <summary>The request started by the last submit (tests and diagnostics).</summary>
    public HttpRequest? CurrentRequest => w;

    public override void Start()
    {
        codeInput = GetComponentInChildren<InputField>();
        submitButton = GetComponentInChildren<Button>();
        if (submitButton != null) submitButton.OnClick.AddListener(CheckCode);
        else Log.Error($"The class-code panel '{Name}' has no submit button.");
        if (codeInput != null) codeInput.OnSubmit.AddListener(_ => CheckCode());
        else Log.Error($"The class-code panel '{Name}' has no input field.");
        ShowCaption();
        // The class may have changed its settings since the last run: ask it again, once a run.
        ClassLink.RefreshAtStart(SceneController.instance.IsAlive() ? SceneController.instance! : this);
    }

    /// <summary>The caption names the stored class code, or invites the student to join one.</summary>
    public void ShowCaption()
    {
        if (caption == null) return;
        string stored = PlayerInfo.player.IsAlive() ? PlayerInfo.player!.GetClassCode() : Prefs.GetString(DefaultPrefKeys.PP_CLASS_CODE, "na");
        caption.Text = string.IsNullOrEmpty(stored) || stored == "na" ? MenuTexts.ClassCaption : Caption(MenuTexts.LinkedClassCaption, stored);
        ShowState(checkFailed: false);
    }

    /// <summary>The state line: linked (a code is stored), not linked, or cannot be checked (the service did not answer).</summary>
    private void ShowState(bool checkFailed)
    {
        if (notice == null) return;
        string stored = PlayerInfo.player.IsAlive() ? PlayerInfo.player!.GetClassCode() : Prefs.GetString(DefaultPrefKeys.PP_CLASS_CODE, "na");
        bool linked = !string.IsNullOrEmpty(stored) && stored != "na";
        notice.SetState(checkFailed ? MenuTexts.ClassStateUnchecked : linked ? Caption(MenuTexts.ClassStateLinked, stored) : MenuTexts.ClassStateNotLinked);
    }

    /// <summary>A notice for the student: in the box under the field, or as a toast where the panel has no box.</summary>
    private void Tell(string text, bool checkFailed = false)
    {
        if (notice == null)
        {
            Toast.Show(text);
            return;
        }
        notice.Show(text);
        if (checkFailed) ShowState(checkFailed: true);
    }

    /// <summary>A caption naming a stored value, cut when long.</summary>
    public static string Caption(string pattern, string value)
    {
        string shown = value.Length <= MenuTexts.CaptionValueLength ? value : value[..MenuTexts.CaptionValueLength].TrimEnd() + "…";
        return string.Format(CultureInfo.InvariantCulture, pattern, shown);
    }

    /// <summary>
    /// The request body in 7-bit ASCII: every character outside it becomes one "?", a character outside the basic
    /// multilingual plane (two UTF-16 units) included.
    /// </summary>
    public static byte[] AsciiBody(string json)
    {
        var bytes = new List<byte>(json.Length);
        foreach (Rune rune in json.EnumerateRunes()) bytes.Add(rune.Value < 0x80 ? (byte)rune.Value : (byte)'?');
        return bytes.ToArray();
    }

    /// <summary>
    /// Posts the typed code (as typed, empty included) with the player's ID and the game's ID. Without a saved
    /// student ID nothing is sent: the panel keeps the code, says that the ID comes first and opens the ID panel;
    /// saving the ID there sends the kept code (<see cref="SendPending"/>). So no student joins under a stand-in ID.
    /// </summary>
    public void CheckCode()
    {
        if (notice != null) notice.Clear(); // a new try answers the last notice
        code = codeInput != null ? codeInput.Text : "";
        string storedId = Prefs.GetString(DefaultPrefKeys.PP_STUDENT_ID, "");
        if (!ClassLink.IsUsableId(storedId))
        {
            pending = true;
            Tell(MenuTexts.StudentIdFirstNotice); // stays under the field, beside the kept code
            if (idPanel.IsAlive() && !idPanel!.IsOpen) idPanel.ToggleClassCode();
            return;
        }
        pending = false;
        HttpRequest? request = StartRegistration(code, storedId, requestTimeoutSeconds);
        if (request == null) return;
        w = request;
        // The answer must be handled even if the panel is hidden meanwhile (the menu hides the ID canvas when
        // it turns to a panel, which would stop a routine of the panel's own): wait on the run's controller.
        Behaviour host = SceneController.instance.IsAlive() ? SceneController.instance! : this;
        host.StartCoroutine(WaitForRequest(request, code, storedId));
    }

    /// <summary>A code waits for the student ID (see <see cref="CheckCode"/>).</summary>
    public bool IsPending => pending;

    /// <summary>After the student ID is saved: sends the code the panel kept, if one waits for it.</summary>
    public void SendPending()
    {
        if (pending && ClassLink.IsUsableId(Prefs.GetString(DefaultPrefKeys.PP_STUDENT_ID, ""))) CheckCode();
    }

    /// <summary>Starts a registration request for <paramref name="classCode"/> under <paramref name="playerId"/>; null when a header cannot be sent.</summary>
    public static HttpRequest? StartRegistration(string classCode, string playerId, float timeoutSeconds)
    {
        PlayerInfo? profile = PlayerInfo.player.IsAlive() ? PlayerInfo.player : null;
        var auth = new CodeAuthentication
        {
            classID = classCode,
            playerID = playerId,
            gameID = profile != null ? profile.GAME_ID : GameConfig.Current.GameId,
        };

        Log.Info(auth.playerID);
        Log.Info(string.Format(CultureInfo.InvariantCulture, AuthInfoPattern, auth.playerID, auth.classID, auth.gameID));

        byte[] body = AsciiBody(auth.SaveToString());
        Dictionary<string, string> headers = RegistrationHeaders(EmptyFormHeaders());

        HttpRequest request = HttpRequest.Post(GameConfig.Current.ClassRegistrationUrl, body);
        request.TimeoutSeconds = timeoutSeconds;
        request.MaxResponseBytes = MaxAnswerBytes;
        try
        {
            foreach (KeyValuePair<string, string> h in headers) request.SetRequestHeader(h.Key, h.Value);
        }
        catch (ArgumentException)
        {
            // Never name the value: it may be the API key.
            Log.Error("The class registration is not sent: a request header holds characters a header cannot carry (check ClassRegistrationApiKey).");
            return null;
        }
        request.Send();
        return request;
    }

    /// <summary>The header table of an empty web form: its own content type.</summary>
    public static Dictionary<string, string> EmptyFormHeaders() =>
        new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = "application/x-www-form-urlencoded" };

    /// <summary>
    /// The registration's headers from a form's table: "Content-Type" becomes "application/json" (replacing the
    /// form's value) and "x-api-key" carries the registration API key.
    /// </summary>
    public Dictionary<string, string> SetHeaders(Dictionary<string, string> form) => RegistrationHeaders(form);

    private static Dictionary<string, string> RegistrationHeaders(Dictionary<string, string> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var headers = new Dictionary<string, string>(form, StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Type"] = "application/json",
            ["x-api-key"] = GameConfig.Current.ClassRegistrationApiKey,
        };
        return headers;
    }

    /// <summary>Waits for <paramref name="www"/> (a started request) and handles the answer.</summary>
    public IEnumerator WaitForRequest(HttpRequest www) => WaitForRequest(www, code, Prefs.GetString(DefaultPrefKeys.PP_STUDENT_ID, ""));

    private IEnumerator WaitForRequest(HttpRequest www, string sentCode, string sentId)
    {
        isWaiting = true;
        ShowProgress();
        while (!www.IsDone) yield return null;
        isWaiting = false;

        if (!NetworkUtilities.CheckConnection())
        {
            Tell(NoInternetNotice, checkFailed: true);
            yield break;
        }

        if (string.IsNullOrEmpty(www.Error))
        {
            // An answer that is not UTF-8 text is damage, not text with replacement marks in a notice.
            string? answer = www.StrictText;
            if (answer == null)
            {
                Log.Error("The class registration's answer cannot be read: it is not UTF-8 text");
                Tell(ServiceErrorNotice, checkFailed: true);
                yield break;
            }
            Log.Info(answer);
            RegistrationAnswer? response = RegistrationAnswer.Parse(answer);
            if (response == null)
            {
                Log.Error("The class registration's answer cannot be read: it is not a JSON object of the answer's members");
                Tell(ServiceErrorNotice, checkFailed: true);
                yield break;
            }

            if (response.Success)
            {
                Toast.Show(LinkedNotice); // a confirmation: the panel closes, and its state line says linked
                // The code this request sent, not whatever was typed later: only that one was accepted.
                if (PlayerInfo.player.IsAlive()) PlayerInfo.player!.SetClassCode(sentCode);
                else Prefs.SetString(DefaultPrefKeys.PP_CLASS_CODE, sentCode);
                // The ID the class accepted: the records for it carry this one.
                Prefs.SetString(DefaultPrefKeys.PP_CLASS_PLAYER_ID, sentId);
                ClassLink.Apply(response.ClassSettings);
                if (animateInput.IsAlive())
                {
                    if (animateInput!.IsOpen) animateInput.ToggleClassCode(); // closes it; never reopens one the player closed
                    animateInput.TurnOnActivatedDisplay();
                }
                else
                {
                    Log.Warning($"The class-code panel '{Name}' has no button to close.");
                }
                if (codeInput != null) codeInput.Text = "";
                ShowCaption();
            }
            else
            {
                Tell(Notice(response.Error));
            }
        }
        else
        {
            Log.Info(www.Error);
            Log.Info(www.Text);
            Tell(www.ResponseCode != 0 ? ServiceErrorNotice : string.IsNullOrEmpty(www.Url) ? NotConfiguredNotice : UnreachableNotice, checkFailed: true);
        }
    }

    private void ShowProgress()
    {
        if (!progressDisplay.IsAlive()) return;
        if (!progressDisplay!.GameObject.ActiveSelf) progressDisplay.GameObject.SetActive(true);
        progressDisplay.Enabled = true;
    }

    /// <summary>Shown when the service refuses a code without saying why.</summary>
    public static string RefusedNotice => Lang.Get("class-code.refused-notice");

    private const string ServiceKeys = "service.";

    private static string Notice(string? text)
    {
        if (string.IsNullOrEmpty(text)) return RefusedNotice;
        // The service's own refusals come in English; the student reads them in the game's language.
        if (Catalogues.KeyOfEnglish(ServiceKeys, text) is { } key) return Lang.Get(key);
        return text.Length <= MaxNoticeLength ? text : text[..MaxNoticeLength] + "…";
    }
}
