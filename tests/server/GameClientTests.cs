/*
 * Runs the game's own registration panel and upload code against a started server, then reads the
 * server's store to see what was kept. Every test starts its own ServerHost and creates a class in
 * it. The registration tests drive a ClassCodePanelRig and check the notices, the logs and the
 * roster. The upload test sets the clock and the stored preferences, creates the profile, and
 * sends records through the Post helper, which runs the upload coroutine until its answer is
 * logged.
 */
using System.Collections;
using System.Security.Cryptography.X509Certificates;
using Dipole.Tests.Game.Records;

namespace Dipole.Tests.Server;

using Dipole.Server.Api;
using Dipole.Server.Storage;

/// <summary>
/// The class service with the game's own client code as its client: the class-code panel's registration and the
/// end-of-game upload, as the game sends them, against the real server.
/// </summary>
[Collection("Engine")]
public sealed class GameClientTests
{
    /// <summary>
    /// An empty component: a coroutine is started on a Behaviour attached to a GameObject, and Post
    /// needs nothing more from it.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The capacity of 1 gives the second registration its meaning: if S17 were counted twice, the
    /// class would be full and the second notice would be a refusal.
    /// </summary>
    [Fact]
    public async Task The_panel_registers_a_known_code_over_https_and_a_second_registration_takes_no_second_place()
    {
        X509Certificate2 certificate = LoopbackServer.CreateSelfSignedCertificate();
        await using ServerHost server = await ServerHost.StartAsync(certificate: certificate);
        ClassSummary c = await server.CreateClassAsync(capacity: 1);
        Assert.StartsWith("https://", server.Url, StringComparison.Ordinal);

        using (var rig = new ClassCodePanelRig(server.At(GameEndpoints.RegisterPath), studentId: "S17", apiKey: server.ApiKey))
        {
            // The certificate is self-signed, so the client has to be told to accept it before the
            // first request goes out.
            rig.Trust(certificate);
            rig.OpenCodePanel();
            // Typed as a student might: lower case, a space before it.
            rig.Submit(" " + c.Code.ToLowerInvariant());
            rig.StepUntilHandled();

            Assert.Equal(new[] { ClassCodeHandler.LinkedNotice }, rig.Toasts);
            Assert.Equal(Palette.ClassCodeStored, rig.Outline(rig.CodeButton));
            Assert.Contains("{\"success\":true,\"error\":\"\"}", rig.Logs.Lines);
            // The answer is logged word for word, but the key sent with the request must not reach
            // the log.
            Assert.DoesNotContain(rig.Logs.Lines, l => l.Contains(server.ApiKey, StringComparison.Ordinal));

            // The same student again (a new computer, a reinstalled game): still one place, and the class of one is not full for them.
            rig.Step(50);
            rig.OpenCodePanel();
            rig.Submit(c.Code);
            rig.StepUntilHandled();
            // Toasts collects over the rig's whole life, so the second success shows as a second
            // equal entry.
            Assert.Equal(new[] { ClassCodeHandler.LinkedNotice, ClassCodeHandler.LinkedNotice }, rig.Toasts);
        }

        RosterEntry student = Assert.Single(await server.Store.RosterAsync(c.Id));
        Assert.Equal("S17", student.PlayerId);
    }

    /// <summary>
    /// The case names are matched by the switches in the test below; a name they don't list gets
    /// the valid key and the class's real code. A null notice also turns on the check for a logged
    /// 403.
    /// </summary>
    public static TheoryData<string, string?> Refusals => new()
    {
        // case, what the student is shown (null: nothing, the answer is only logged)
        { "unknown code", GameEndpoints.NoSuchClass },
        { "empty code", GameEndpoints.NoSuchClass },
        { "full class", GameEndpoints.ClassFull },
        { "wrong key", null },
        { "no key", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_registration_shows_the_student_why_or_is_only_logged_and_stores_nothing(string name, string? shown)
    {
        await using ServerHost server = await ServerHost.StartAsync();
        ClassSummary c = await server.CreateClassAsync(capacity: 1);
        // S01 takes the only place directly in the store, so S17 meets a full class at the panel.
        if (name == "full class") Assert.Equal(RegistrationOutcome.Registered, await server.Store.RegisterAsync(c.Code, "S01", "GAMEID"));
        // The wrong key has the right length and differs only in its last character: a key ending
        // in "x" ends in "y" instead, and any other ending becomes "x", so it can't equal the real
        // one.
        string key = name switch
        {
            "wrong key" => server.ApiKey[..^1] + (server.ApiKey[^1] == 'x' ? 'y' : 'x'),
            "no key" => "",
            _ => server.ApiKey,
        };
        string code = name switch
        {
            "unknown code" => "ZZZZZZ",
            "empty code" => "",
            _ => c.Code,
        };

        using var rig = new ClassCodePanelRig(server.At(GameEndpoints.RegisterPath), studentId: "S17", apiKey: key);
        rig.OpenCodePanel();
        rig.Submit(code);
        rig.StepUntilHandled();

        Assert.Equal(shown == null ? Array.Empty<string>() : new[] { shown }, rig.Toasts);
        // After a refusal the player still has no class ("na"), while the text field keeps what
        // was typed.
        Assert.Equal("na", PlayerInfo.player!.GetClassCode());
        Assert.Equal(code, rig.CodeField.Text);
        if (shown == null) Assert.Contains("HTTP/1.1 403 Forbidden", rig.Logs.Lines);
        // Looks for S17 and not for an empty roster, because in the full class S01 is rightly
        // there.
        Assert.DoesNotContain(await server.Store.RosterAsync(c.Id), r => r.PlayerId == "S17");
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task The_games_upload_is_stored_with_its_fields_read_and_one_without_a_class_is_kept_apart(string kind)
    {
        await using ServerHost server = await ServerHost.StartAsync(kind);
        ClassSummary c = await server.CreateClassAsync();
        using var t = new RecordsTestContext(new GameConfig { GameDataUrl = server.At(GameEndpoints.GameDataPath) });
        RecordClock.Now = () => new DateTime(2021, 3, 7, 14, 5, 9, 42, DateTimeKind.Local);
        // The quotes, backslash and non-ASCII letters here and in the molecule name must survive
        // the JSON nested inside JSON strings and come back unchanged from the store.
        Prefs.SetString("Player_ID", "Zoë \"7\"");
        Prefs.SetString("ClassCode", c.Code.ToLowerInvariant());
        t.CreateProfile();

        Post(t, GameDataUpload.BuildBody(GameDataUpload.FormatTimePlayed(95.5), "Café \"Ring\" \\ 分子", 12, 650), 1);
        Post(t, GameDataUpload.BuildBody(GameDataUpload.FormatTimePlayed(9.5), "Water", 0, 0), 2);
        // The student leaves the class (no code stored): the record carries "na&QM" and belongs to no class.
        PlayerInfo.player!.SetClassCode("na");
        Post(t, GameDataUpload.BuildBody("120.00", "Ammonia", 3, 150), 3);

        IReadOnlyList<StoredGame> games = await server.Store.GamesAsync(c.Id);
        // Three records were sent; the third shows up only in the unclaimed count below.
        Assert.Equal(2, games.Count);
        StoredGame first = games[0];
        // The fixed clock, 7 March 2021 at 14:05:09 and 42 ms, arrives month first and with three
        // digits of milliseconds.
        Assert.Equal(("Zoë \"7\"", "03/07/2021 14:05:09.042", 95.5, "Café \"Ring\" \\ 分子", 12, 650),
            (first.PlayerId, first.EntryTime, first.TimePlayed, first.MoleculeName, first.MoleculesDefeated, first.Score));
        Assert.Equal((9.5, "Water", 0, 0), (games[1].TimePlayed, games[1].MoleculeName, games[1].MoleculesDefeated, games[1].Score));
        Assert.Equal(1, await server.Store.UnclaimedCountAsync());
        Assert.Equal(0, t.Logs.Lines.Count(l => l.StartsWith("Erro: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Here n is the number of 200 answers logged so far in the whole test, not in this call, so
    /// successive calls must pass 1, 2, 3.
    /// </summary>
    private static void Post(RecordsTestContext t, string body, int n)
    {
        IEnumerator routine = GameDataUpload.Post(body);
        new GameObject("host").AddComponent<Host>().StartCoroutine(routine);
        // An error line ends the wait too, so a failed upload is reported by the assertion below
        // without waiting for a timeout.
        t.WaitUntil(() => t.Logs.CountExact("Status Code: 200") == n || t.Logs.Lines.Any(l => l.StartsWith("Erro: ", StringComparison.Ordinal)), what: "the upload's answer");
        Assert.Equal(n, t.Logs.CountExact("Status Code: 200"));
    }
}
