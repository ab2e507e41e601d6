/*
 * Runs the class-code submit end to end: the panel's button and field, the HTTP request, the
 * answer's reading, and what is then stored, logged and shown. A test starts a LoopbackServer with
 * a scripted answer, builds a ClassCodePanelRig against it, opens the panel, submits a code and
 * steps frames until the handler has dealt with the answer. The server must exist before the rig,
 * which takes its URL and certificate. Success has one main test, while the failures share a
 * theory fed by Failures and Answer. Preferences, PlayerInfo and the network override are static,
 * hence the "Engine" collection, which keeps these tests from running in parallel.
 */
using System.Text;

namespace Dipole.Tests.Game.Records;

/// <summary>The class-code request over HTTPS on loopback and every way its answer can turn out.</summary>
[Collection("Engine")]
public sealed class ClassCodeRegistrationTests
{
    [Fact]
    public async Task An_accepted_code_is_stored_the_panel_closes_and_the_outline_turns_green()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: "S17");
        rig.OpenCodePanel();
        // A clear outline beforehand shows that the stored colour seen later comes from this
        // submit.
        Assert.Equal(Color32.Clear, rig.Outline(rig.CodeButton));

        rig.Submit("CHEM7");
        rig.StepUntilHandled();

        Assert.Equal(new[] { ClassCodeHandler.LinkedNotice }, rig.Toasts);
        Assert.Equal("CHEM7", Prefs.GetString("ClassCode"));
        Assert.Equal("CHEM7", PlayerInfo.player!.GetClassCode());
        Assert.Equal("", rig.CodeField.Text);
        Assert.Equal(Palette.ClassCodeStored, rig.Outline(rig.CodeButton));
        // The panel is closed by a turn that takes frames, so its input object is checked after
        // the same 50 steps that opening needs.
        rig.Step(50);
        Assert.False(rig.CodeButton.IsOpen);
        Assert.False(rig.CodeInput.ActiveSelf);

        // The sign-in started by the profile reports on its own schedule (a warning without a configured pool).
        string[] lines = rig.Logs.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).SkipWhile(l => l != "S17").ToArray();
        // SkipWhile has dropped what came before the ID, so the order is fixed from here: the ID,
        // the "Auth Info" line, then the raw answer.
        Assert.Equal("S17", lines[0]);
        Assert.Equal("Auth Info: PlayerID S17 \nClassID CHEM7 \nGameID GAMEID", lines[1]);
        Assert.Equal("{\"success\":true,\"error\":\"\"}", lines[2]);
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Contains(ClassCodePanelRig.ApiKey, StringComparison.Ordinal));
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    [Fact]
    public async Task An_answer_that_arrives_while_the_id_canvas_is_hidden_is_still_handled()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: "S17");
        new GameObject("Controller").AddComponent<SceneController>(); // the run's controller, as the data manager carries it
        rig.OpenCodePanel();

        rig.Submit("CHEM7");
        // No frame is stepped between the tap and this line, so the answer has to be handled with
        // the canvas inactive.
        rig.Root.GameObject.SetActive(false); // the menu turns to a panel and hides the ID canvas
        rig.StepUntilHandled();
        rig.Root.GameObject.SetActive(true);
        // Two more frames after the canvas returns would bring out a second handling, which the
        // single expected toast rules out.
        rig.Step(2);

        Assert.Equal("CHEM7", Prefs.GetString("ClassCode"));
        Assert.False(rig.Handler.isWaiting);
        Assert.Equal(new[] { ClassCodeHandler.LinkedNotice }, rig.Toasts);
    }

    [Fact]
    public async Task The_request_is_a_post_with_exactly_the_two_headers_and_the_ascii_body()
    {
        // A refusal is enough here, since the test looks at what was sent and not at what follows
        // from the answer.
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":false,\"error\":\"x\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: "S17");
        rig.OpenCodePanel();

        rig.Submit("AB12");
        rig.StepUntilHandled();

        ReceivedRequest request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(ClassCodePanelRig.Path, request.Path);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(ClassCodePanelRig.ApiKey, request.Headers["x-api-key"]);
        // Compared byte for byte, so the order of the members and the absence of spaces are part
        // of the contract.
        Assert.Equal(Encoding.ASCII.GetBytes("{\"playerID\":\"S17\",\"gameID\":\"GAMEID\",\"classID\":\"AB12\"}"), request.Body);
        WireHeaders.AssertExactly(request, server, "Content-Type", "x-api-key");
    }

    /// <summary>
    /// An empty code is still sent, and quotes and backslashes are escaped as JSON requires. A
    /// character outside ASCII goes out as one question mark, so "Café1" arrives as "Caf?1".
    /// </summary>
    [Theory]
    [InlineData("S17", "", "{\"playerID\":\"S17\",\"gameID\":\"GAMEID\",\"classID\":\"\"}")]
    [InlineData("Zoë", "Café1", "{\"playerID\":\"Zo?\",\"gameID\":\"GAMEID\",\"classID\":\"Caf?1\"}")]
    [InlineData("S17", "a\"b\\c", "{\"playerID\":\"S17\",\"gameID\":\"GAMEID\",\"classID\":\"a\\\"b\\\\c\"}")]
    // A character outside the basic multilingual plane is two UTF-16 units but one character: one "?".
    [InlineData("S\U0001F600", "A\U0001F9EAB\u00E9", "{\"playerID\":\"S?\",\"gameID\":\"GAMEID\",\"classID\":\"A?B?\"}")]
    public async Task The_body_carries_the_stored_id_and_the_code_as_typed_in_ascii(string studentId, string code, string expected)
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":false,\"error\":\"x\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: studentId);
        rig.OpenCodePanel();

        rig.Submit(code);
        rig.StepUntilHandled();

        // The expected text is already plain ASCII with literal question marks, so encoding it
        // here replaces nothing and hides no difference.
        Assert.Equal(Encoding.ASCII.GetBytes(expected), Assert.Single(server.Requests).Body);
    }

    /// <summary>
    /// Turns a case name from Failures into the server's behaviour; a new row there needs an arm
    /// here, or the lookup throws. The "latin-1" arm writes its own bytes because its ë must travel
    /// as the single byte 0xEB, which is not valid UTF-8 before a quote. The "lone surrogate" arm
    /// sends an ASCII escape instead, so its bytes decode and the fault lies in the JSON string.
    /// </summary>
    private static Func<ReceivedRequest, Stream, CancellationToken, Task> Answer(string name) => name switch
    {
        "refused" => LoopbackServer.Json(200, "OK", "{\"success\":false,\"error\":\"That class code does not exist\"}"),
        "error status" => LoopbackServer.Json(500, "Internal Server Error", "{\"message\":\"boom\"}"),
        "not json" => LoopbackServer.Json(200, "OK", "<html>Bad gateway</html>"),
        "wrong member types" => LoopbackServer.Json(200, "OK", "{\"success\":\"yes\",\"error\":7}"),
        "a json array" => LoopbackServer.Json(200, "OK", "[true]"),
        "other members" => LoopbackServer.Json(200, "OK", "{\"ok\":1}"),
        "empty answer" => LoopbackServer.Json(200, "OK", ""),
        "null error" => LoopbackServer.Json(200, "OK", "{\"success\":false,\"error\":null}"),
        "long error" => LoopbackServer.Json(200, "OK", "{\"success\":false,\"error\":\"" + new string('e', 500) + "\"}"),
        "silent" => LoopbackServer.Hold,
        "latin-1" => (_, stream, token) => LoopbackServer.WriteResponseAsync(stream, 200, "OK", Encoding.Latin1.GetBytes("{\"success\":false,\"error\":\"Zoë\"}"), token, "application/json"),
        "lone surrogate" => LoopbackServer.Json(200, "OK", "{\"success\":false,\"error\":\"a\\ud800b\"}"),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Pairs a case name with its visible results. An answer without "success" counts as a refusal,
    /// while one with wrong types counts as unreadable. The log keeps the text as received even
    /// where the toast does not: "long error" logs all 500 letters but shows the first
    /// MaxNoticeLength and an ellipsis. "latin-1" logs no text because its bytes never became any,
    /// whereas "lone surrogate" still logs its escaped form.
    /// </summary>
    public static TheoryData<string, string[], string[], bool> Failures => new()
    {
        // answer, toasts, info lines after "Auth Info", whether the answer could not be read
        { "refused", new[] { "That class code does not exist" }, new[] { "{\"success\":false,\"error\":\"That class code does not exist\"}" }, false },
        // An error status or an answer that cannot be read: the student is told the check failed, not left waiting.
        { "error status", new[] { ClassCodeHandler.ServiceErrorNotice }, new[] { "HTTP/1.1 500 Internal Server Error", "{\"message\":\"boom\"}" }, false },
        { "not json", new[] { ClassCodeHandler.ServiceErrorNotice }, new[] { "<html>Bad gateway</html>" }, true },
        { "wrong member types", new[] { ClassCodeHandler.ServiceErrorNotice }, new[] { "{\"success\":\"yes\",\"error\":7}" }, true },
        { "a json array", new[] { ClassCodeHandler.ServiceErrorNotice }, new[] { "[true]" }, true },
        // A refusal that gives no reason still tells the player something.
        { "other members", new[] { ClassCodeHandler.RefusedNotice }, new[] { "{\"ok\":1}" }, false },
        { "empty answer", new[] { ClassCodeHandler.ServiceErrorNotice }, new[] { "" }, true },
        { "null error", new[] { ClassCodeHandler.RefusedNotice }, new[] { "{\"success\":false,\"error\":null}" }, false },
        // A notice is a line or two: a longer text from the service is cut.
        { "long error", new[] { new string('e', ClassCodeHandler.MaxNoticeLength) + "…" }, new[] { "{\"success\":false,\"error\":\"" + new string('e', 500) + "\"}" }, false },
        // No answer in time: the service cannot be reached.
        { "silent", new[] { ClassCodeHandler.UnreachableNotice }, new[] { HttpRequest.ErrorTimeout, "" }, false },
        // Text that cannot be decoded is damage: one line, nothing stored, the service's fault told in our own words
        // (never its text with replacement marks).
        { "latin-1", new[] { ClassCodeHandler.ServiceErrorNotice }, Array.Empty<string>(), true },
        { "lone surrogate", new[] { ClassCodeHandler.ServiceErrorNotice }, new[] { "{\"success\":false,\"error\":\"a\\ud800b\"}" }, true },
    };

    /// <summary>
    /// Takes one row of Failures through a submit and then checks that the player can simply try
    /// again: the panel is open, the typed code is still in its field, and neither the preferences
    /// nor the profile holds a class.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_registration_stores_nothing_keeps_the_panel_and_the_typed_code(
        string name, string[] toasts, string[] logged, bool errorLine)
    {
        await using var server = LoopbackServer.Https(Answer(name));
        // The short limit is for the "silent" row, which ends by timing out; the other rows must
        // be answered within it.
        using var rig = new ClassCodePanelRig(server, studentId: "S17", timeoutSeconds: 0.5f);
        rig.OpenCodePanel();

        rig.Submit("NOPE1");
        rig.StepUntilHandled();

        // Compared inside Assert.True so that a failure message names the row and lists the toasts
        // that were shown.
        Assert.True(toasts.SequenceEqual(rig.Toasts), name + ": toasts were " + string.Join(" | ", rig.Toasts));
        // Drops everything up to and including the "Auth Info" line, then keeps the Info level, so
        // the error line for an unreadable answer is checked separately below.
        string[] after = rig.Logs.Entries.SkipWhile(e => !e.Message.StartsWith("Auth Info: ", StringComparison.Ordinal)).Skip(1)
            .Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();
        Assert.True(logged.SequenceEqual(after), name + ": logged " + string.Join(" | ", after));
        // Tested for equality, so rows marked false also prove that a readable answer does not
        // produce this error line.
        Assert.Equal(errorLine, rig.Logs.Errors.Any(e => e.StartsWith("The class registration's answer cannot be read", StringComparison.Ordinal)));
        Assert.False(Prefs.HasKey("ClassCode"));
        // "na" is what the profile returns while it holds no class code.
        Assert.Equal("na", PlayerInfo.player!.GetClassCode());
        Assert.Equal("NOPE1", rig.CodeField.Text);
        Assert.True(rig.CodeButton.IsOpen);
        Assert.True(rig.CodeInput.ActiveSelf);
        Assert.Equal(Color32.Clear, rig.Outline(rig.CodeButton));
        Assert.False(rig.Handler.isWaiting);
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Contains(ClassCodePanelRig.ApiKey, StringComparison.Ordinal));
        // Stays zero even in rows that log an error line, so this count and the log's errors are
        // separate measures.
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    [Fact]
    public async Task Without_a_network_when_the_answer_arrives_the_player_is_told_and_nothing_is_stored()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: "S17");
        rig.OpenCodePanel();
        // Set after the panel has opened and before the tap. The server would accept the code, so
        // an empty store shows that the lost network outweighs a successful answer.
        Network.Override = NetworkReachability.NotReachable;

        rig.Submit("CHEM7");
        rig.StepUntilHandled();

        Assert.Equal(new[] { ClassCodeHandler.NoInternetNotice }, rig.Toasts);
        Assert.False(Prefs.HasKey("ClassCode"));
        Assert.Equal("CHEM7", rig.CodeField.Text);
        // The answer's text is not logged either, unlike in the failures where the network is up.
        Assert.DoesNotContain("{\"success\":true,\"error\":\"\"}", rig.Logs.Lines);
    }

    [Fact]
    public async Task A_silent_server_never_holds_up_a_frame_and_ends_in_a_time_out()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Hold);
        using var rig = new ClassCodePanelRig(server, studentId: "S17", timeoutSeconds: 0.5f);
        rig.OpenCodePanel();

        rig.Submit("CHEM7");
        // Waits until the server holds the request, so the frames counted next really run during
        // the wait. The ten-second bound turns a connection that never comes into a failure
        // instead of a hang.
        await server.FirstRequest.WaitAsync(TimeSpan.FromSeconds(10));
        int frame = Time.FrameCount;
        rig.Step(30); // the server is holding the request: these frames run all the same
        Assert.Equal(frame + 30, Time.FrameCount);
        // The request must still be open, so the thirty frames have to finish before the
        // half-second limit does.
        Assert.False(rig.Handler.CurrentRequest!.IsDone);
        Assert.True(rig.Handler.isWaiting);

        rig.StepUntilHandled();
        Assert.Equal(HttpRequest.ErrorTimeout, rig.Handler.CurrentRequest.Error);
        Assert.Equal(new[] { ClassCodeHandler.UnreachableNotice }, rig.Toasts);
        Assert.False(Prefs.HasKey("ClassCode"));
    }

    [Fact]
    public async Task Without_a_configured_service_the_submit_fails_like_an_unreachable_one_and_says_it_is_not_set_up()
    {
        using var rig = new ClassCodePanelRig("", studentId: "S17");
        rig.OpenCodePanel();

        rig.Submit("CHEM7");
        // Works without a server because the submit still creates a request, one that ends with an
        // error.
        rig.StepUntilHandled();

        Assert.Equal(HttpRequest.ErrorCannotResolve, rig.Handler.CurrentRequest!.Error);
        Assert.Contains(HttpRequest.ErrorCannotResolve, rig.Logs.Lines);
        // The error is the one for an address that cannot be resolved, but the notice differs from
        // the UnreachableNotice of a time-out.
        Assert.Equal(new[] { ClassCodeHandler.NotConfiguredNotice }, rig.Toasts);
        Assert.False(Prefs.HasKey("ClassCode"));
        // The method's one await; it completes at once and has no bearing on the result.
        await Task.CompletedTask;
    }

    /// <summary>
    /// Overlaps two submits and lets the first be answered last. The code stored must be the one
    /// that its own request carried, not the one typed later.
    /// </summary>
    [Fact]
    public async Task When_an_earlier_request_is_accepted_after_a_later_tap_its_own_code_is_stored()
    {
        // Asynchronous continuations keep SetResult from running the server's waiting handler on
        // the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = LoopbackServer.Https(async (request, stream, token) =>
        {
            // The server tells the requests apart by their body, since both come to the same path
            // with the same headers.
            if (request.BodyText.Contains("\"OLD1\"", StringComparison.Ordinal))
            {
                // The token ends this wait if the server shuts down before the test releases it.
                await release.Task.WaitAsync(token);
                await LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}")(request, stream, token);
            }
            else
            {
                await LoopbackServer.Json(200, "OK", "{\"success\":false,\"error\":\"Unknown class\"}")(request, stream, token);
            }
        });
        using var rig = new ClassCodePanelRig(server, studentId: "S17");
        rig.OpenCodePanel();

        rig.Submit("OLD1");
        // Kept in a local because the next submit replaces CurrentRequest.
        HttpRequest first = rig.Handler.CurrentRequest!;
        rig.Submit("NEW2");
        // Follows the second request through CurrentRequest. It also needs isWaiting to be false,
        // which therefore has to happen while the first is still unanswered.
        rig.StepUntilHandled(); // the second, refused at once
        Assert.Equal(new[] { "Unknown class" }, rig.Toasts);
        Assert.False(first.IsDone);

        release.SetResult();
        // StepUntilHandled would look at the second request, already done, and return too early;
        // the saved reference is watched instead.
        rig.WaitUntil(() => first.IsDone, 15, "the first answer");
        rig.Step(2);

        Assert.Equal(new[] { "Unknown class", ClassCodeHandler.LinkedNotice }, rig.Toasts);
        // The refusal of NEW2 stored nothing, and the late acceptance stores OLD1.
        Assert.Equal("OLD1", Prefs.GetString("ClassCode"));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void The_header_table_replaces_the_forms_content_type_and_adds_the_key()
    {
        // The empty URL does no harm, as the header table is built by direct calls and nothing is
        // sent.
        using var rig = new ClassCodePanelRig("", studentId: "S17");
        Dictionary<string, string> form = ClassCodeHandler.EmptyFormHeaders();
        Assert.Equal("application/x-www-form-urlencoded", form["Content-Type"]);

        Dictionary<string, string> headers = rig.Handler.SetHeaders(form);

        // The form's Content-Type is overwritten in place and the key is added, which makes two
        // entries and not three.
        Assert.Equal(2, headers.Count);
        Assert.Equal("application/json", headers["Content-Type"]);
        Assert.Equal(ClassCodePanelRig.ApiKey, headers["x-api-key"]);
    }

    [Fact]
    public async Task A_key_that_cannot_be_a_header_value_stops_the_submit_with_an_error_line_that_does_not_show_it()
    {
        // The line break in the middle is what makes the key unusable, since a header value cannot
        // contain one.
        const string badKey = "AbCdEfGhIjKlMnOpQrSt\nUvWxYz0123456789WXYZ";
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: "S17", apiKey: badKey);
        rig.OpenCodePanel();

        rig.Submit("CHEM7");
        // A fixed number of frames, because StepUntilHandled reads CurrentRequest, which stays
        // null when nothing is sent.
        rig.Step(5);

        Assert.Null(rig.Handler.CurrentRequest);
        Assert.False(rig.Handler.isWaiting);
        Assert.Empty(server.Requests);
        Assert.Single(rig.Logs.Errors, e => e.StartsWith("The class registration is not sent", StringComparison.Ordinal));
        // Searches for the part before the line break, so the key would be found even if a log
        // line showed it cut off there.
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Contains("AbCdEfGhIjKlMnOpQrSt", StringComparison.Ordinal));
        Assert.Equal(0, rig.Engine.ErrorCount);
    }
}
