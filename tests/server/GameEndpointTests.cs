/*
 * Sends hand-built HTTP requests to the two game endpoints and checks the status, the answer and
 * what the store holds afterwards. Record and Registration build the bodies, PostAsync sends them
 * and checks the shape of every answer, and CountsAsync tells records filed under a class from
 * unclaimed ones. Every test starts its own server, with a limit or timeout lowered through
 * settings where the test has to reach it. The two outage tests follow one order: a good request,
 * requests during the outage, then new requests that must succeed without the server being
 * restarted.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Dipole.Tests.Server;

using Dipole.Server.Api;
using Dipole.Server.Storage;

/// <summary>The game endpoints against what a game never sends: damaged, oversized and flooding requests, and a database that goes away.</summary>
public sealed class GameEndpointTests
{
    /// <summary>
    /// One client serves all the tests. Its timeout must stay well above the time the server may
    /// wait for a locked database, or the 503 would never be seen.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A game record in the game's nesting (the record's JSON as a string, holding the game's JSON as a string).</summary>
    public static string Record(string code, string player = "S17", object? score = null, object? timePlayed = null, object? defeated = null, string molecule = "Water")
    {
        // The values are typed as object so that a caller can send a string, a whole number or a
        // fraction. Null means "use the default", so this helper can't send a JSON null. By
        // default the time and the count are strings and the score is a number.
        string game = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["timePlayed"] = timePlayed ?? "95.50",
            ["moleculeName"] = molecule,
            ["numMoleculesDefeated"] = defeated ?? "12",
            ["score"] = score ?? 650,
        });
        // The game's JSON becomes a string value here, and the line below wraps this result as a
        // string once more, so a reader has to parse three times to reach the score.
        string data = JsonSerializer.Serialize(new { playerID = player, entryTime = "03/07/2021 14:05:09.042", classCodeID = code + "&QM", gameData = game });
        return JsonSerializer.Serialize(new { table = "tesmar_game_data", data });
    }

    /// <summary>
    /// An empty or very long player can be passed to spoil just that field; the gameID is the same
    /// throughout.
    /// </summary>
    private static string Registration(string code, string player = "S17") =>
        JsonSerializer.Serialize(new { playerID = player, gameID = "GAMEID", classID = code });

    /// <summary>
    /// Sends one POST and returns the status, the parsed answer and the response, whose headers
    /// some tests read. An answer that is not JSON fails the test here, whatever its status, so the
    /// 413, 429 and 503 answers are held to the same form as a success.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Answer, HttpResponseMessage Response)> PostAsync(
        string url, byte[] body, string? apiKey = null, string contentType = "application/json", bool chunked = false)
    {
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        // A stream over memory has a known length, which would be sent as Content-Length; asking
        // for chunked encoding leaves it out.
        if (chunked) request.Headers.TransferEncodingChunked = true;
        if (apiKey != null) request.Headers.Add("x-api-key", apiKey);
        HttpResponseMessage response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so it can be returned on its own.
        JsonElement answer = JsonDocument.Parse(text).RootElement.Clone();
        // The comparison covers order as well: "success" first, then "error", and no other
        // property.
        Assert.Equal(new[] { "success", "error" }, answer.EnumerateObject().Select(p => p.Name));
        return (response.StatusCode, answer, response);
    }

    private static Task<(HttpStatusCode Status, JsonElement Answer, HttpResponseMessage Response)> PostAsync(string url, string body, string? apiKey = null) =>
        PostAsync(url, Encoding.UTF8.GetBytes(body), apiKey);

    /// <summary>
    /// Claimed counts the records of class c, Unclaimed those in the whole store that belong to no
    /// class. The second is a long, which is why the expected pairs are written like (0, 0L).
    /// </summary>
    private static async Task<(int Claimed, long Unclaimed)> CountsAsync(ServerHost server, ClassSummary c) =>
        ((await server.Store.GamesAsync(c.Id)).Count, await server.Store.UnclaimedCountAsync());

    /// <summary>
    /// The cases work inwards: first the outer object and its table name, then the data string,
    /// then single values inside the game's JSON. Some are well-formed yet out of range, such as a
    /// count of "-3", a score of 10.5 or a name of 500 characters. "NaN" needs a case of its own
    /// because .NET can parse it as a double.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "not JSON", "{\"table\":" },
        { "an array", "[1,2]" },
        { "another table", Record("X").Replace("tesmar_game_data", "PlayerGameData", StringComparison.Ordinal) },
        { "no data", "{\"table\":\"tesmar_game_data\"}" },
        { "data that is not JSON", "{\"table\":\"tesmar_game_data\",\"data\":\"{oops\"}" },
        { "data as an object", "{\"table\":\"tesmar_game_data\",\"data\":{\"playerID\":\"S17\"}}" },
        { "no game values", JsonSerializer.Serialize(new { table = "tesmar_game_data", data = "{\"playerID\":\"S17\",\"entryTime\":\"x\",\"classCodeID\":\"na&QM\"}" }) },
        { "a score in words", Record("X", score: "lots") },
        { "a negative count", Record("X", defeated: "-3") },
        { "a fractional score", Record("X", score: 10.5) },
        { "time that is not a number", Record("X", timePlayed: "NaN") },
        { "an empty player", Record("X", player: "") },
        { "a very long molecule name", Record("X", molecule: new string('m', 500)) },
        { "a very long player", Record("X", player: new string('p', 500)) },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public async Task A_damaged_record_is_answered_400_and_nothing_is_stored(string name, string body)
    {
        // The name only labels the case in the test results; this line gives the parameter a use.
        Assert.NotNull(name);
        await using ServerHost server = await ServerHost.StartAsync();
        ClassSummary c = await server.CreateClassAsync();

        var (status, answer, _) = await PostAsync(server.At(GameEndpoints.GameDataPath), body.Replace("\"X&QM", "\"" + c.Code + "&QM", StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(answer.GetProperty("success").GetBoolean());
        // Both counts must be zero: a damaged record may not end up among the unclaimed ones
        // either.
        Assert.Equal((0, 0L), await CountsAsync(server, c));
    }

    [Fact]
    public async Task Bodies_that_are_not_utf8_json_or_not_json_at_all_are_refused_and_numbers_in_either_form_are_read()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        ClassSummary c = await server.CreateClassAsync();
        string url = server.At(GameEndpoints.GameDataPath);

        // "Zoë" in Latin-1: the byte 0xEB alone is not UTF-8.
        byte[] latin1 = Encoding.UTF8.GetBytes(Record(c.Code, player: "Zo#")).Select(b => b == (byte)'#' ? (byte)0xEB : b).ToArray();
        // The serializer would escape "ë" to plain ASCII, so the bad byte is put in afterwards in
        // place of "#", which occurs nowhere else in the record.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(url, latin1)).Status);
        // These bytes are a good record; the content type alone earns the 415.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await PostAsync(url, Encoding.UTF8.GetBytes(Record(c.Code)), contentType: "text/plain")).Status);

        // A charset parameter, numbers as numbers, and a code without its tail are all read.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(url, Encoding.UTF8.GetBytes(Record(c.Code, timePlayed: 12.25, defeated: 4, score: "300")), contentType: "application/json; charset=utf-8")).Status);
        string noTail = Record(c.Code).Replace("&QM", "", StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(url, noTail)).Status);
        IReadOnlyList<StoredGame> games = await server.Store.GamesAsync(c.Id);
        // The first record reverses the default forms, with time and count as numbers and the
        // score as a string, so with the second record each of the three values is read in both
        // forms. It also shows that games come back in the order they were sent.
        Assert.Equal((12.25, 4, 300), (games[0].TimePlayed, games[0].MoleculesDefeated, games[0].Score));
        // Only the two accepted posts are there; the Latin-1 and text/plain ones left nothing.
        Assert.Equal(2, games.Count);
    }

    [Fact]
    public async Task Damaged_registrations_are_answered_400_but_the_key_is_checked_first()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        ClassSummary c = await server.CreateClassAsync();
        string url = server.At(GameEndpoints.RegisterPath);

        // Both the key and the body are bad. A 403 and not a 400 shows that the key is judged
        // before the body.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(url, "{oops", apiKey: "wrong")).Status);
        // In turn: broken JSON, an array, a missing classID, a playerID that is a number, and an
        // empty player. The right key is sent with them, so the body is the only reason left for a
        // refusal.
        foreach (string body in new[] { "{oops", "[]", "{\"playerID\":\"S17\",\"gameID\":\"GAMEID\"}", "{\"playerID\":7,\"gameID\":\"GAMEID\",\"classID\":\"AB\"}", Registration(c.Code, player: "") })
        {
            var (status, answer, _) = await PostAsync(url, body, server.ApiKey);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal(GameEndpoints.Unreadable, answer.GetProperty("error").GetString());
        }
        // A code far longer than any is simply no class's code, told to the student.
        var (longStatus, longAnswer, _) = await PostAsync(url, Registration(new string('A', 5000)), server.ApiKey);
        // A readable request for an unknown class is answered 200, with the reason in the error
        // field; the 400 is kept for bodies that can't be read.
        Assert.Equal((HttpStatusCode.OK, GameEndpoints.NoSuchClass), (longStatus, longAnswer.GetProperty("error").GetString()));
        Assert.Empty(await server.Store.RosterAsync(c.Id));
    }

    /// <summary>
    /// With a declared length the size is known from the header. A chunked body announces none, so
    /// its size shows only as it is read, and both ways must end in the same 413.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_the_cap_is_answered_413_whether_its_length_is_declared_or_not(bool chunked)
    {
        await using ServerHost server = await ServerHost.StartAsync(settings: new Dictionary<string, string?> { ["Dipole:MaxGameBodyBytes"] = "2048" });
        ClassSummary c = await server.CreateClassAsync();

        string record = Record(c.Code);
        // Spaces after the JSON are legal, so size is the only thing wrong. The record is plain
        // ASCII, one byte to a character, which makes the body exactly 2049 bytes, one over the
        // cap. The record itself must stay shorter than the cap, since a negative count of spaces
        // would throw.
        byte[] padded = Encoding.UTF8.GetBytes(record + new string(' ', 2049 - record.Length));
        var (status, _, _) = await PostAsync(server.At(GameEndpoints.GameDataPath), padded, chunked: chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        // The 4000-character player alone exceeds the cap. The key is valid, so a 403 can't hide
        // the 413.
        byte[] bigRegistration = Encoding.UTF8.GetBytes(Registration(c.Code, player: new string('p', 4000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(server.At(GameEndpoints.RegisterPath), bigRegistration, server.ApiKey, chunked: chunked)).Status);

        // At the cap it is read.
        byte[] atCap = Encoding.UTF8.GetBytes(record + new string(' ', 2048 - record.Length));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(server.At(GameEndpoints.GameDataPath), atCap, chunked: chunked)).Status);
        // The single record is the one sent at exactly 2048 bytes; the oversized one was not
        // stored.
        Assert.Equal((1, 0L), await CountsAsync(server, c));
        Assert.Empty(await server.Store.RosterAsync(c.Id));
    }

    [Fact]
    public async Task A_flood_from_one_address_is_answered_429_per_endpoint_and_stores_only_what_was_let_through()
    {
        // An allowance of 5 a minute is small enough to use up with a few quick posts.
        await using ServerHost server = await ServerHost.StartAsync(settings: new Dictionary<string, string?> { ["Dipole:GameRequestsPerMinute"] = "5" });
        ClassSummary c = await server.CreateClassAsync();
        string url = server.At(GameEndpoints.GameDataPath);

        var statuses = new List<HttpStatusCode>();
        // The posts go one after another, so the order of the statuses is fixed. The player
        // changes every time, which must not earn a fresh allowance.
        for (int i = 0; i < 12; i++) statuses.Add((await PostAsync(url, Record(c.Code, player: "S" + i))).Status);

        // Twelve posts against an allowance of five: the first 5 pass and the other 7 are refused.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 7)), statuses);
        // Another spelling of the same path is the same endpoint and the same allowance.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await PostAsync(server.At("/GAMEDATA/Add/"), Record(c.Code))).Status);
        var (_, answer, response) = await PostAsync(url, Record(c.Code));
        Assert.False(answer.GetProperty("success").GetBoolean());
        // The header gives the wait in seconds, a full minute.
        Assert.Equal("60", response.Headers.RetryAfter?.ToString());
        // Five stored records match the five 200 answers, so no refused post was kept.
        Assert.Equal((5, 0L), await CountsAsync(server, c));

        // Registrations have their allowance of their own.
        var (status, reg, _) = await PostAsync(server.At(GameEndpoints.RegisterPath), Registration(c.Code), server.ApiKey);
        // The record endpoint's allowance is used up by now, yet this first registration passes.
        Assert.Equal((HttpStatusCode.OK, true), (status, reg.GetProperty("success").GetBoolean()));
    }

    [Fact]
    public async Task While_the_sqlite_file_is_locked_elsewhere_the_game_is_answered_503_and_afterwards_everything_works()
    {
        // One second keeps the server's wait for the lock short, so its 503 arrives long before
        // the client's own 30-second timeout.
        await using ServerHost server = await ServerHost.StartAsync(settings: new Dictionary<string, string?> { ["Dipole:SqliteTimeoutSeconds"] = "1" });
        ClassSummary c = await server.CreateClassAsync();
        string data = server.At(GameEndpoints.GameDataPath), register = server.At(GameEndpoints.RegisterPath);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(data, Record(c.Code))).Status);

        // A backup tool (or another program) holds the write lock.
        await using (var other = new SqliteConnection($"Data Source={Path.Combine(server.DataFolder, "dipole.db")};Pooling=False"))
        {
            // This connection opens the database file in the server's data folder. Pooling is off
            // so that disposing it really closes the file and doesn't keep a handle for reuse.
            other.Open();
            using var hold = other.CreateCommand();
            // EXCLUSIVE takes the lock at once, where a plain BEGIN would wait for the first
            // statement that needs it. It is held until the ROLLBACK below, so the requests in
            // between all meet a locked file.
            hold.CommandText = "BEGIN EXCLUSIVE;";
            hold.ExecuteNonQuery();

            var (status, answer, response) = await PostAsync(data, Record(c.Code, player: "lost"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.False(answer.GetProperty("success").GetBoolean());
            // Only the presence of the header is checked here, not its value.
            Assert.NotNull(response.Headers.RetryAfter);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await PostAsync(register, Registration(c.Code), server.ApiKey)).Status);

            // Nothing was written under the lock, so rolling back just releases it, and the same
            // server can go on.
            hold.CommandText = "ROLLBACK;";
            hold.ExecuteNonQuery();
        }

        Assert.Equal(HttpStatusCode.OK, (await PostAsync(data, Record(c.Code, player: "S18"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(register, Registration(c.Code), server.ApiKey)).Status);
        // "lost" is missing: a record answered with 503 must not turn up later, once the lock is
        // gone.
        Assert.Equal(new[] { "S17", "S18" }, (await server.Store.GamesAsync(c.Id)).Select(g => g.PlayerId));
        // The registration was sent twice, once during the lock and once after it, and leaves one
        // entry.
        Assert.Equal(new[] { "S17" }, (await server.Store.RosterAsync(c.Id)).Select(r => r.PlayerId));
    }

    [PostgresFact]
    public async Task While_postgresql_is_down_the_game_and_the_page_are_answered_503_and_the_service_recovers_when_it_is_back()
    {
        // The test stops and restarts this database server itself, and the service connects to a
        // database created in it.
        await using PostgresServer pg = await PostgresServer.StartAsync();
        string connection = await pg.CreateDatabaseAsync();
        await using ServerHost server = await ServerHost.StartAsync("postgres", postgresConnection: connection);
        ClassSummary c = await server.CreateClassAsync();
        string data = server.At(GameEndpoints.GameDataPath), register = server.At(GameEndpoints.RegisterPath);
        using var teacher = new TeacherClient(server);
        // Signing in comes before the outage, so the page request made during it comes from a
        // teacher who is already signed in.
        await teacher.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(data, Record(c.Code))).Status);

        // From here until StartAgainAsync the service itself keeps running and has to answer
        // without its database.
        await pg.StopAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await PostAsync(data, Record(c.Code, player: "lost"))).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await PostAsync(register, Registration(c.Code), server.ApiKey)).Status);
        HttpResponseMessage page = await teacher.GetAsync($"/classes/{c.Id}");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        // A teacher gets a readable page along with the 503, not just a bare status.
        Assert.Contains("Try again in a moment", teacher.LastPage, StringComparison.Ordinal);

        await pg.StartAgainAsync();
        // The same ServerHost is used after the database returns, so the service has to connect
        // again by itself, and the first request must already succeed.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(data, Record(c.Code, player: "S18"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(register, Registration(c.Code), server.ApiKey)).Status);
        // The record sent during the outage is absent, and the one stored before it is still
        // there.
        Assert.Equal(new[] { "S17", "S18" }, (await server.Store.GamesAsync(c.Id)).Select(g => g.PlayerId));
        Assert.Equal(new[] { "S17" }, (await server.Store.RosterAsync(c.Id)).Select(r => r.PlayerId));
        // The same teacher client reads the page without signing in again, so the sign-in
        // outlasted the outage and the page shows the record added after it.
        Assert.Contains("S18", await teacher.PageAsync($"/classes/{c.Id}"), StringComparison.Ordinal);
    }
}
