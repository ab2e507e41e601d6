/*
 * Checks the JSON built for a finished game and what becomes of it when it is posted. BuildBody
 * wraps JSON in JSON twice: the game data is a string inside the record, and the record is a
 * string inside the request. Posting runs as a coroutine, so the tests start it on a host object,
 * step the engine until the expected log line appears, and then look at the log, the server and
 * the outbox. Profile, preferences, clock and network state are static; tests that need a certain
 * player ID store it before CreateProfile.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dipole.Tests.Game.Records;

[Collection("Engine")]
public partial class GameDataUploadTests
{
    /// <summary>
    /// The fixed time behind entryTime. It comes out month first and with three digits of
    /// milliseconds: 03/07/2021 14:05:09.042.
    /// </summary>
    private static readonly DateTime Built = new(2021, 3, 7, 14, 5, 9, 42, DateTimeKind.Local);

    // The documented example: S17, no class code, 95.5 s, "Ring", 12 molecules, score 650.
    private const string ExampleBody =
        "{\"table\":\"tesmar_game_data\",\"data\":\"{\\\"playerID\\\":\\\"S17\\\",\\\"entryTime\\\":\\\"03/07/2021 14:05:09.042\\\","
        + "\\\"classCodeID\\\":\\\"na&QM\\\",\\\"gameData\\\":\\\"{\\\\\\\"timePlayed\\\\\\\":\\\\\\\"95.50\\\\\\\",\\\\\\\"moleculeName\\\\\\\":"
        + "\\\\\\\"Ring\\\\\\\",\\\\\\\"numMoleculesDefeated\\\\\\\":\\\\\\\"12\\\\\\\",\\\\\\\"score\\\\\\\":650}\\\"}\"}";

    /// <summary>
    /// Empty, because it is only there to have a component on which a coroutine can be started.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Without an address the endpoint is the empty string, which stands for a game with none
    /// configured.
    /// </summary>
    private static RecordsTestContext Context(string? gameDataUrl = null)
    {
        var t = new RecordsTestContext(new GameConfig { GameDataUrl = gameDataUrl ?? "" });
        // Stops the clock at Built, so the body can be compared byte for byte.
        RecordClock.Now = () => Built;
        return t;
    }

    /// <summary>
    /// Starts the routine and steps until the condition holds. Callers pass a condition on the log,
    /// because the coroutine reports its outcome there and not as a return value.
    /// </summary>
    private static void Run(RecordsTestContext t, IEnumerator routine, Func<bool> done)
    {
        new GameObject("host").AddComponent<Host>().StartCoroutine(routine);
        t.WaitUntil(done, what: "the upload's log lines");
    }

    [Fact]
    public void The_body_of_the_documented_example_matches_byte_for_byte()
    {
        using var t = Context();
        Prefs.SetString("Player_ID", "S17");
        t.CreateProfile();

        string body = GameDataUpload.BuildBody(GameDataUpload.FormatTimePlayed(95.5), "Ring", 12, 650);

        Assert.Equal(ExampleBody, body);
        // The innermost level, once unwrapped, is the documented GameData text.
        string data = JsonDocument.Parse(body).RootElement.GetProperty("data").GetString()!;
        string gameData = JsonDocument.Parse(data).RootElement.GetProperty("gameData").GetString()!;
        Assert.Equal("{\"timePlayed\":\"95.50\",\"moleculeName\":\"Ring\",\"numMoleculesDefeated\":\"12\",\"score\":650}", gameData);
    }

    [Fact]
    public void The_post_sends_the_body_as_utf8_json_to_the_endpoint_and_logs_the_status()
    {
        using var server = LoopbackServer.Answering(200);
        using var t = Context(server.Url("/gameData/add"));
        Prefs.SetString("Player_ID", "S17");
        t.CreateProfile();
        // Accented and Chinese letters test the encoding, while the quotes and the backslash test
        // the escaping on the way to the server.
        string body = GameDataUpload.BuildBody("95.50", "Café \"Ring\" \\ 分子", 12, 650);

        Run(t, GameDataUpload.Post(body), () => t.Logs.CountExact("Status Code: 200") == 1);

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/gameData/add", request.Path);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Body);
        WireHeaders.AssertExactly(request, server, "Content-Type");
        // Lines logged during set-up are skipped; from "All OK" on, exactly these two must follow
        // in this order.
        Assert.Equal(new[] { "All OK", "Status Code: 200" }, t.Logs.Lines.SkipWhile(l => l != "All OK").ToArray());
    }

    [Fact]
    public void An_error_status_is_one_Erro_line()
    {
        using var server = LoopbackServer.Answering(500);
        using var t = Context(server.Url("/gameData/add"));
        t.CreateProfile();

        Run(t, GameDataUpload.Post(GameDataUpload.BuildBody("1.00", "Ring", 0, 0)), () => t.Logs.Lines.Any(l => l.StartsWith("Erro: ")));
        // A few more steps give a second error line or a repeated request the chance to show up.
        t.Step(3);

        Assert.Equal("Erro: HTTP/1.1 500 Internal Server Error", Assert.Single(t.Logs.Lines, l => l.StartsWith("Erro: ")));
        Assert.Equal(0, t.Logs.CountExact("All OK"));
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_refused_connection_is_one_Erro_line()
    {
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        // The port was free a moment ago and nobody listens on it now, so the connection is
        // refused.
        closed.Stop();
        using var t = Context($"http://127.0.0.1:{port}/gameData/add");
        t.CreateProfile();

        Run(t, GameDataUpload.Post("{}"), () => t.Logs.Lines.Any(l => l.StartsWith("Erro: ")));

        Assert.Equal("Erro: " + HttpRequest.ErrorCannotConnect, Assert.Single(t.Logs.Lines, l => l.StartsWith("Erro: ")));
        Assert.Equal(0, t.Logs.CountExact("All OK"));
    }

    [Fact]
    public void A_silent_server_ends_in_a_time_out_line()
    {
        using var server = LoopbackServer.Silent();
        using var t = Context();
        t.CreateProfile();

        // PostJSON is called directly because it takes the address and the time limit; 0.3 seconds
        // keeps the test short.
        Run(t, GameDataUpload.PostJSON(server.Url("/gameData/add"), "{}", 0.3f), () => t.Logs.Lines.Any(l => l.StartsWith("Erro: ")));

        Assert.Equal("Erro: " + HttpRequest.ErrorTimeout, Assert.Single(t.Logs.Lines, l => l.StartsWith("Erro: ")));
        // The request did arrive, so the time ran out waiting for the answer and not while
        // connecting.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Without_a_configured_endpoint_the_upload_fails_like_an_unreachable_service()
    {
        using var t = Context();
        t.CreateProfile();

        Run(t, GameDataUpload.Post("{}"), () => t.Logs.Lines.Any(l => l.StartsWith("Erro: ")));

        // An empty address gives the same error text as being offline, so the log alone does not
        // tell the two apart.
        Assert.Equal("Erro: " + HttpRequest.ErrorCannotResolve, Assert.Single(t.Logs.Lines, l => l.StartsWith("Erro: ")));
    }

    [Fact]
    public void Offline_each_record_is_one_Erro_line_and_waits_in_the_outbox()
    {
        using var server = LoopbackServer.Answering(200);
        using var t = Context(server.Url("/gameData/add"));
        Network.Override = NetworkReachability.NotReachable;
        t.CreateProfile();

        Run(t, GameDataUpload.Post("{}"), () => t.Logs.Lines.Any(l => l.StartsWith("Erro: ")));
        // The first error line is still in the log, so this wait has to count to two.
        Run(t, GameDataUpload.Post("{}"), () => t.Logs.Lines.Count(l => l.StartsWith("Erro: ")) == 2);
        // Leaves time for a delivery attempt that should not happen while the network is reported
        // as unreachable.
        t.WaitFor(0.2);

        Assert.Equal(new[] { "Erro: " + HttpRequest.ErrorCannotResolve, "Erro: " + HttpRequest.ErrorCannotResolve }, t.Logs.Lines.Where(l => l.StartsWith("Erro: ")).ToArray());
        // The server was up and would have answered 200, so zero connections means that nothing
        // was tried.
        Assert.Equal(0, server.Connections);
        Assert.Equal(2, GameDataDelivery.Current.Outbox.Count); // nothing is lost: both wait for the network
        Assert.Contains(t.Logs.Lines, l => l.Contains("queued for a later try", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("na")]
    public void A_missing_player_id_becomes_a_new_lower_case_guid_per_record(string id)
    {
        using var t = Context();
        Prefs.SetString("Player_ID", id);
        t.CreateProfile();

        // Two bodies from the same profile must differ, so the replacement ID is made per record
        // and not once per profile.
        string first = PlayerIdOf(GameDataUpload.BuildBody("1.00", "Ring", 1, 1));
        string second = PlayerIdOf(GameDataUpload.BuildBody("1.00", "Ring", 1, 1));

        Assert.Matches(GuidPattern(), first);
        Assert.Matches(GuidPattern(), second);
        Assert.NotEqual(first, second);
        Assert.Equal(id, Prefs.GetString("Player_ID")); // nothing is stored
    }

    /// <summary>
    /// Only the empty text and the exact text "na" count as missing. Case matters and spaces are
    /// not trimmed, so "NA" and " na" are sent as they are.
    /// </summary>
    [Theory]
    [InlineData("S17", "S17")]
    [InlineData("NA", "NA")]
    [InlineData(" na", " na")]
    public void Other_player_ids_go_out_unchanged(string id, string sent)
    {
        using var t = Context();
        Prefs.SetString("Player_ID", id);
        t.CreateProfile();
        Assert.Equal(sent, PlayerIdOf(GameDataUpload.BuildBody("1.00", "Ring", 1, 1)));
    }

    [Fact]
    public void The_class_code_carries_the_mark()
    {
        using var t = Context();
        PlayerInfo p = t.CreateProfile();
        Assert.Equal("na&QM", Middle(GameDataUpload.BuildBody("1.00", "Ring", 1, 1)).GetProperty("classCodeID").GetString());
        // The code is changed on the live profile, and the next body already carries it, with
        // "&QM" added after it.
        p.SetClassCode("7B");
        Assert.Equal("7B&QM", Middle(GameDataUpload.BuildBody("1.00", "Ring", 1, 1)).GetProperty("classCodeID").GetString());
    }

    /// <summary>
    /// The value stays in seconds however long the game was, so 120 gives "120.00". It is rounded,
    /// not cut: 59.999 becomes "60.00".
    /// </summary>
    [Theory]
    [InlineData(9.5, "9.50")]
    [InlineData(120, "120.00")]
    [InlineData(95.5, "95.50")]
    [InlineData(0.004, "0.00")]
    [InlineData(59.999, "60.00")]
    public void Seconds_played_are_written_with_two_decimals(double seconds, string text)
    {
        Assert.Equal(text, GameDataUpload.FormatTimePlayed(seconds));
    }

    [Fact]
    public void Score_is_a_number_and_the_defeated_count_a_string()
    {
        // Calls the writer directly, so the innermost level is seen without escaping. The score of
        // -3 also shows that a negative number is written unquoted and unchanged.
        string json = Dipole.Contract.GameRecordWriter.GameData(new Dipole.Contract.GameRecord { TimePlayed = 1, MoleculeName = "Ring", MoleculesDefeated = 12, Score = -3 });
        Assert.Equal("{\"timePlayed\":\"1.00\",\"moleculeName\":\"Ring\",\"numMoleculesDefeated\":\"12\",\"score\":-3}", json);
    }

    [Fact]
    public void A_molecule_name_with_quote_and_backslash_is_escaped_at_every_level()
    {
        using var t = Context();
        Prefs.SetString("Player_ID", "S17");
        t.CreateProfile();
        const string name = "Ri\"ng\\x";

        string body = GameDataUpload.BuildBody("1.00", name, 1, 1);

        // Each level doubles the backslashes already there and puts one more before a quote. The
        // quote therefore goes from 1 to 3 to 7, and the name's own backslash from 2 to 4 to 8.
        Assert.Contains("Ri\\\\\\\\\\\\\\\"ng\\\\\\\\\\\\\\\\x", body); // 7 backslashes before the quote, 8 for the backslash
        string gameData = Middle(body).GetProperty("gameData").GetString()!;
        // Two levels have been unwrapped here, so only the innermost escaping is left: one
        // backslash before the quote and two for the backslash.
        Assert.Contains("Ri\\\"ng\\\\x", gameData);
        Assert.Equal(name, JsonDocument.Parse(gameData).RootElement.GetProperty("moleculeName").GetString());
    }

    [Fact]
    public void A_record_outlives_the_object_and_the_scene_that_posted_it()
    {
        // A slow service: the answer comes after the scene that posted the record has gone (the game scene ends 2 s
        // after a death).
        var answer = new TaskCompletionSource();
        // Holds the response back until the test completes the answer task, so the scene can be
        // changed while the request is open.
        using var server = new LoopbackServer(async (request, stream, token) =>
        {
            await answer.Task.WaitAsync(token);
            await LoopbackServer.WriteResponseAsync(stream, 200, "OK", Encoding.UTF8.GetBytes("{}"), token);
        });
        using var t = Context(server.Url("/gameData/add"));
        Scenes.Register("Posting", () => new GameObject("host").AddComponent<Host>());
        Scenes.Register("Next", () => { });
        t.Engine.LoadSceneNow("Posting");
        t.CreateProfile();
        var host = GameObject.Find("host")!.GetComponent<Host>()!;
        host.StartCoroutine(GameDataUpload.PostJSON(server.Url("/gameData/add"), "{\"n\":1}"));
        // The scene may only change once the server has the request; otherwise the record might
        // not have been sent at all.
        t.WaitUntil(() => server.Requests.Count == 1, what: "the request");

        t.Engine.LoadSceneNow("Next"); // the scene that posted it is replaced
        // Makes sure that the object that started the coroutine is really gone, so whatever
        // handles the answer does not depend on it.
        Assert.False(host.IsAlive());
        answer.SetResult();
        t.WaitUntil(() => t.Logs.CountExact("Status Code: 200") == 1, what: "the answer logged after the scene went");

        Assert.Contains("All OK", t.Logs.Lines);
        // A delivered record must not stay in the outbox, or it would be there to send again.
        Assert.Equal(0, GameDataDelivery.Current.Outbox.Count);
    }

    /// <summary>
    /// Unwraps the outer level and returns the record with playerID, entryTime, classCodeID and
    /// gameData. The last is still a JSON string, which the caller has to parse itself.
    /// </summary>
    private static JsonElement Middle(string body) =>
        JsonDocument.Parse(JsonDocument.Parse(body).RootElement.GetProperty("data").GetString()!).RootElement;

    private static string PlayerIdOf(string body) => Middle(body).GetProperty("playerID").GetString()!;

    /// <summary>
    /// Accepts lower-case hexadecimal only, with hyphens and no braces. The generator supplies the
    /// method's body, which is why the method and its class are partial.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidPattern();
}
