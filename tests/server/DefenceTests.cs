/*
 * Checks how the service answers malformed, excessive or unauthorised input, mostly over HTTP
 * against a ServerHost that the test starts for itself. The game's JSON requests go through Record
 * and PostJsonAsync, while browser-like sessions use a TeacherClient that keeps cookies and the
 * last page. The refusal tests look at the answer and, where something might have been written, at
 * the store as well, because a right status alone does not show that nothing was kept. Several
 * tests also send the same request in its accepted form, so that a refusal can be pinned on the
 * one thing that was wrong.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Dipole.Tests.Server;

using Dipole.Server;
using Dipole.Server.Api;
using Dipole.Server.Storage;
using Dipole.Server.Web;

/// <summary>The class service's defences against what an attacker or a broken game sends, each shown with the input that breaks it.</summary>
public sealed class DefenceTests
{
    /// <summary>
    /// Shared by the JSON posts, which need no cookies. The timeout turns a request that is never
    /// answered into a failed test instead of a hung run.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// DatabaseKinds.All holds theory rows, so the first cell of each row is taken to get plain
    /// names that can be combined with other values or looped over.
    /// </summary>
    private static IEnumerable<string> Kinds => DatabaseKinds.All.Cast<object[]>().Select(row => (string)row[0]);

    /// <summary>
    /// Shortens the form fields passed to PostAsync.
    /// </summary>
    private static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    /// <summary>A game record with one member of the record (playerID, entryTime, classCodeID) or of the game (moleculeName) replaced.</summary>
    private static string Record(string code, string member, string value)
    {
        // The member names in this dictionary decide where a replacement goes: moleculeName is
        // found here and is replaced in the game, while a name that is not here goes to the outer
        // record.
        var game = new Dictionary<string, object> { ["timePlayed"] = "95.50", ["moleculeName"] = "Water", ["numMoleculesDefeated"] = "12", ["score"] = 650 };
        // The class code travels with a "&QM" suffix. A caller that replaces classCodeID replaces
        // the suffix too and has to supply it again.
        var data = new Dictionary<string, object> { ["playerID"] = "S17", ["entryTime"] = "03/07/2021 14:05:09.042", ["classCodeID"] = code + "&QM" };
        // A misspelt member would not fail here: it would be added to the outer record as an extra
        // member, and the record would otherwise stay valid.
        if (game.ContainsKey(member)) game[member] = value;
        else data[member] = value;
        // The game is serialized only after the replacement, since a later change to the
        // dictionary would not reach the string. The result is JSON text inside JSON text inside
        // JSON, and the serializer escapes a NUL at the innermost level, so the body still parses
        // and the character reaches the service as data.
        data["gameData"] = JsonSerializer.Serialize(game);
        return JsonSerializer.Serialize(new { table = "tesmar_game_data", data = JsonSerializer.Serialize(data) });
    }

    /// <summary>
    /// Posts a JSON body and reduces the answer to its status and its "error" text. The answer must
    /// be JSON with an "error" member even on success, because GetProperty throws when it is
    /// missing; a JSON null there becomes an empty string.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Error)> PostJsonAsync(string url, string body, string? apiKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // A null key sends no header, while an empty string adds the header without a value, which
        // lets a test tell the two cases apart.
        if (apiKey != null) request.Headers.Add("x-api-key", apiKey);
        using HttpResponseMessage response = await Http.SendAsync(request);
        // An answer that is not JSON, such as an HTML error page, throws here and fails the test
        // before its status is compared.
        JsonElement answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return (response.StatusCode, answer.GetProperty("error").GetString() ?? "");
    }

    /// <summary>
    /// Pairs each database kind with seven places for the NUL. The "reg:" prefix marks a member of
    /// the registration request; it is needed because playerID occurs in both requests.
    /// </summary>
    public static TheoryData<string, string> NulPlaces
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (string kind in Kinds)
                foreach (string member in new[] { "playerID", "entryTime", "classCodeID", "moleculeName", "reg:playerID", "reg:gameID", "reg:classID" })
                    data.Add(kind, member);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(NulPlaces))]
    public async Task A_nul_character_in_any_text_is_answered_400_with_the_member_named_and_nothing_is_stored_on_either_database(string kind, string member)
    {
        await using ServerHost server = await ServerHost.StartAsync(kind);
        // The class really exists, so an unknown code cannot be the reason for the refusal.
        ClassSummary c = await server.CreateClassAsync();

        (HttpStatusCode status, string error) = member.StartsWith("reg:", StringComparison.Ordinal)
            ? await PostJsonAsync(server.At(GameEndpoints.RegisterPath), JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["playerID"] = "S17", ["gameID"] = "GAMEID", ["classID"] = c.Code, [member[4..]] = member == "reg:classID" ? c.Code + "\0" : "S\u000017",
                }), server.ApiKey)
            : await PostJsonAsync(server.At(GameEndpoints.GameDataPath), Record(c.Code, member, member == "classCodeID" ? c.Code + "\0&QM" : "S\u000017"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The answer names the member as the game sent it, so the test's own "reg:" prefix is cut
        // off before comparing.
        Assert.Equal($"{GameEndpoints.HoldsNul} {(member.StartsWith("reg:", StringComparison.Ordinal) ? member[4..] : member)} {GameRequests.NulProblem}.", error);
        // Games and roster are read by this class's id and would miss something stored without the
        // class, so the count of unclaimed records is checked too.
        Assert.Empty(await server.Store.GamesAsync(c.Id));
        Assert.Empty(await server.Store.RosterAsync(c.Id));
        Assert.Equal(0, await server.Store.UnclaimedCountAsync());
    }

    /// <summary>
    /// The body is valid and names an existing class, so the key is the only thing that can decide
    /// between refusal and acceptance.
    /// </summary>
    [Fact]
    public async Task A_registration_without_any_api_key_is_refused_before_its_body_is_read()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        ClassSummary c = await server.CreateClassAsync();
        string body = JsonSerializer.Serialize(new { playerID = "S17", gameID = "GAMEID", classID = c.Code });

        (HttpStatusCode status, string error) = await PostJsonAsync(server.At(GameEndpoints.RegisterPath), body);
        // Status and text are compared as one pair, so a 403 given for another reason does not
        // pass.
        Assert.Equal((HttpStatusCode.Forbidden, GameEndpoints.WrongKey), (status, error));
        (HttpStatusCode empty, _) = await PostJsonAsync(server.At(GameEndpoints.RegisterPath), body, apiKey: "");
        Assert.Equal(HttpStatusCode.Forbidden, empty);
        // This has to come before the accepted request below, which may put S17 on the roster.
        Assert.Empty(await server.Store.RosterAsync(c.Id));
        // The same body with the key is taken: the refusal above was the key's.
        Assert.Equal(HttpStatusCode.OK, (await PostJsonAsync(server.At(GameEndpoints.RegisterPath), body, server.ApiKey)).Status);
    }

    /// <summary>
    /// Pairs the address asked for with the one that must be used; only the first row, a local path
    /// with a query, survives. Browsers read a backslash as a slash and drop tabs and line breaks
    /// inside an address, so "/\t/evil.example" would become "//evil.example", which leads to
    /// another host although it starts with a single slash.
    /// </summary>
    public static TheoryData<string, string> ReturnUrls => new()
    {
        { "/classes/7?tab=plot", "/classes/7?tab=plot" },
        { "//other.host/x", "/" },
        { "/\\other.host/x", "/" },
        { "/\t/evil.example", "/" },
        { "/\n/evil.example", "/" },
        { "/\r/evil.example", "/" },
        { "/\v/evil.example", "/" },
        { "/ /evil.example", "/" },
        { "/\u200B/evil.example", "/" },
        { "https://evil.example/", "/" },
        { "evil.example", "/" },
    };

    /// <summary>
    /// Checks the return address twice, once when the form is shown and once when it is posted,
    /// since the posted value need not be the one the form held.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReturnUrls))]
    public async Task After_signing_in_only_a_plain_path_of_this_site_is_followed(string returnUrl, string location)
    {
        await using ServerHost server = await ServerHost.StartAsync();
        using var client = new TeacherClient(server);

        // Escaping keeps the control characters and the inner question mark within this one
        // parameter.
        HttpResponseMessage form = await client.GetAsync("/login?returnUrl=" + Uri.EscapeDataString(returnUrl));
        Assert.Equal(HttpStatusCode.OK, form.StatusCode);
        // The page may write a slash as an entity, so slashes are put back before comparing with
        // the encoded value. The form must already hold the replaced address.
        Assert.Contains($"name=\"returnUrl\" value=\"{WebUtility.HtmlEncode(location)}\"", client.LastPage.Replace("&#x2F;", "/", StringComparison.Ordinal), StringComparison.Ordinal);
        // Posts the raw address and not the cleaned one from the form, so the check made on
        // posting is tested by itself.
        HttpResponseMessage r = await client.PostAsync("/login", [F("name", server.FirstTeacher), F("password", server.FirstPassword), F("returnUrl", returnUrl)]);

        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        Assert.Equal(location, r.Headers.Location?.OriginalString);
    }

    /// <summary>
    /// Shows that signing out ends the session at the service and does not merely remove the cookie
    /// from the browser that asked.
    /// </summary>
    [Fact]
    public async Task Signing_out_needs_its_token_says_so_and_ends_the_session_on_the_server_so_a_copied_cookie_is_worthless()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        await client.PageAsync("/");
        // Taken while the session is live, as the exact header that a browser would send to this
        // address.
        string copied = client.Cookies.GetCookieHeader(new Uri(server.Url));
        Assert.Contains(ServerApp.SessionCookie + "=", copied, StringComparison.Ordinal);

        // Without the token (a forged sign-out from another site) nothing ends.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/logout", withToken: false)).StatusCode);
        // The page is opened again to show that the refused sign-out left the session working.
        await client.PageAsync("/");

        HttpResponseMessage signedOut = await client.PostAsync("/logout");
        Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);
        Assert.Contains(TeacherPages.SignedOut, await client.PageAsync(signedOut.Headers.Location!.OriginalString), StringComparison.Ordinal);

        using var request = new HttpRequestMessage(HttpMethod.Get, server.At("/"));
        request.Headers.Add("Cookie", copied);
        // With the handler's own cookies off, the copied header is what goes out. With redirects
        // off, the redirect itself is seen; if it were followed, the sign-in page would answer in
        // its place.
        using var handler = new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false };
        using var thief = new HttpClient(handler);
        HttpResponseMessage stolen = await thief.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, stolen.StatusCode);
        // AbsolutePath throws on a relative address, so this line also needs the redirect to carry
        // a full one.
        Assert.StartsWith("/login", stolen.Headers.Location!.AbsolutePath, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tests two separate limits, three failures for one account and three for one address. The
    /// guesses are spread so that only one of the two limits can be reached at a time.
    /// </summary>
    [Fact]
    public async Task Failed_sign_ins_are_limited_per_account_from_any_address_and_per_address_for_any_name_and_successes_never_count()
    {
        // Time moves only through Advance, so the lock and the one-minute window do not depend on
        // how fast the test runs.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
        await using ServerHost server = await ServerHost.StartAsync(clock: clock, settings: new Dictionary<string, string?>
        {
            ["Dipole:TrustedProxies:0"] = "127.0.0.1",
            ["Dipole:SignInFailuresPerAccount"] = "3",
            ["Dipole:SignInLockMinutes"] = "15",
            ["Dipole:SignInAttemptsPerMinute"] = "3",
        });
        await server.AddTeacherAsync("mr.okafor", "second-teacher-password");

        // Each attempt from a browser of its own, as many people would make them.
        async Task<(HttpStatusCode Status, string Page)> AttemptAsync(string address, string name, string password)
        {
            using var browser = new TeacherClient(server);
            browser.From(address);
            HttpResponseMessage r = await browser.SignInAsync(name, password);
            return (r.StatusCode, browser.LastPage);
        }

        // Twelve right sign-ins from one school address: none counts.
        for (int i = 0; i < 12; i++) Assert.Equal(HttpStatusCode.Redirect, (await AttemptAsync("203.0.113.5", "mr.okafor", "second-teacher-password")).Status);

        // Three guesses at one account, each from its own address: the account waits, even for its right password.
        for (int i = 0; i < 3; i++)
        {
            (HttpStatusCode status, string page) = await AttemptAsync($"198.51.100.{i + 1}", server.FirstTeacher, "guess-" + i);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains(TeacherPages.WrongSignIn, page, StringComparison.Ordinal);
            // The name typed stays in the form.
            Assert.Contains($"name=\"name\" autocomplete=\"username\" required value=\"{server.FirstTeacher}\"", page, StringComparison.Ordinal);
        }
        (HttpStatusCode held, string heldPage) = await AttemptAsync("192.0.2.44", server.FirstTeacher, server.FirstPassword);
        // The three guesses came from three addresses and this try comes from a fourth, so only
        // the account's limit can refuse it, and it does so although the password is right.
        Assert.Equal(HttpStatusCode.TooManyRequests, held);
        Assert.Contains(TeacherPages.TooManyFailures, heldPage, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Redirect, (await AttemptAsync("198.51.100.1", "mr.okafor", "second-teacher-password")).Status); // another account is not held
        // 16 minutes is just past the 15-minute lock.
        clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.Redirect, (await AttemptAsync("192.0.2.44", server.FirstTeacher, server.FirstPassword)).Status);

        // Three failures from one address, each at another name: that address waits, for any name; others do not.
        foreach (string name in new[] { "a.teacher", "b.teacher", "c.teacher" })
            Assert.Equal(HttpStatusCode.OK, (await AttemptAsync("198.51.100.77", name, "Winter2026!")).Status);
        // Each of the three names failed once, well under the account limit, so this refusal comes
        // from the address. The next line uses the same account from a neighbouring address and
        // gets in.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await AttemptAsync("198.51.100.77", "mr.okafor", "second-teacher-password")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await AttemptAsync("198.51.100.78", "mr.okafor", "second-teacher-password")).Status);
        // Two minutes outlast the per-minute window of the address limit.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Redirect, (await AttemptAsync("198.51.100.77", "mr.okafor", "second-teacher-password")).Status);
    }

    /// <summary>
    /// Covers names that a database or a form reader may choke on: a NUL, a line break and an empty
    /// name. They must end as ordinary refusals.
    /// </summary>
    [Theory]
    [InlineData("a\0b")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    public async Task A_name_no_account_can_have_is_a_wrong_sign_in_on_either_database_never_a_failure_of_the_service(string name)
    {
        foreach (string kind in Kinds)
        {
            await using ServerHost server = await ServerHost.StartAsync(kind);
            using var client = new TeacherClient(server);
            HttpResponseMessage r = await client.SignInAsync(name, "whatever-password");
            // A NUL does not get past the form's reader (refused as a form that cannot be checked); the others are wrong names.
            if (name.Contains('\0', StringComparison.Ordinal)) Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            else Assert.Contains(TeacherPages.WrongSignIn, client.LastPage, StringComparison.Ordinal);
            // The redirect shows two things: no session was started, and the service still answers
            // after the odd name.
            Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("/")).StatusCode);
        }
    }

    /// <summary>
    /// Needs two services because the contact is a start-up setting: one names a person to ask, the
    /// other falls back to the general wording.
    /// </summary>
    [Fact]
    public async Task The_sign_in_page_says_whom_to_ask_for_a_forgotten_password()
    {
        await using ServerHost server = await ServerHost.StartAsync(settings: new Dictionary<string, string?> { ["Dipole:PasswordContact"] = "Mr Okafor (IT office, room 12)" });
        using var client = new TeacherClient(server);
        string page = await client.PageAsync("/login");
        Assert.Contains("Forgotten your password? Ask Mr Okafor (IT office, room 12) to set a new one.", page, StringComparison.Ordinal);
        await using ServerHost plain = await ServerHost.StartAsync();
        using var other = new TeacherClient(plain);
        Assert.Contains("Forgotten your password? Ask your school&#x27;s IT person", await other.PageAsync("/login"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two clients signed in to the same account stand for two devices, which shows which session
    /// survives the change.
    /// </summary>
    [Fact]
    public async Task A_teacher_changes_her_own_password_with_the_current_one_and_her_other_sessions_end()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        using var client = new TeacherClient(server);
        using var phone = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        await phone.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        Assert.Contains("href=\"/account\"", await client.PageAsync("/"), StringComparison.Ordinal);

        await client.PageAsync(AccountPages.Path);
        // Each case breaks one rule and keeps the others: a wrong current password, a repeat that
        // differs in its last letter, and a new password of 5 characters that is repeated
        // correctly.
        var cases = new (string Current, string New, string Repeat, string Problem)[]
        {
            ("not-the-password", "a-brand-new-password", "a-brand-new-password", AccountPages.WrongCurrent),
            (server.FirstPassword, "a-brand-new-password", "a-brand-new-passwort", AccountPages.NotRepeated),
            (server.FirstPassword, "short", "short", "at least 10 characters"),
        };
        foreach ((string current, string password, string repeat, string problem) in cases)
        {
            HttpResponseMessage refused = await client.PostAsync(AccountPages.Path, [F("current", current), F("password", password), F("repeat", repeat)]);
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains(problem, client.LastPage, StringComparison.Ordinal);
        }
        // The fields are all right and only the token is missing. If this post took effect, the
        // next one would fail, because its current password would no longer be valid.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync(AccountPages.Path, [F("current", server.FirstPassword), F("password", "a-brand-new-password"), F("repeat", "a-brand-new-password")], withToken: false)).StatusCode);

        HttpResponseMessage changed = await client.PostAsync(AccountPages.Path, [F("current", server.FirstPassword), F("password", "a-brand-new-password"), F("repeat", "a-brand-new-password")]);
        Assert.Equal(HttpStatusCode.Redirect, changed.StatusCode);
        Assert.Contains(AccountPages.Changed, await client.PageAsync(changed.Headers.Location!.OriginalString), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).StatusCode); // this session goes on
        Assert.Equal(HttpStatusCode.Redirect, (await phone.GetAsync("/")).StatusCode); // the other one has ended

        using var later = new TeacherClient(server);
        // A refused sign-in shows the form again with 200, while success redirects, so OK here
        // means that the old password no longer works.
        Assert.Equal(HttpStatusCode.OK, (await later.SignInAsync(server.FirstTeacher, server.FirstPassword)).StatusCode);
        await later.SignInOrFailAsync(server.FirstTeacher, "a-brand-new-password");
    }

    /// <summary>
    /// Has control characters from both ranges: those below the space (line break, tab, bell, NUL,
    /// escape) and U+0085 from the range above ASCII. They stand at the start, in the middle and at
    /// the end of the name.
    /// </summary>
    public static TheoryData<string> ControlNames => ["9B\nphysics", "9B\tphysics", "9B\u0007", "9\u0085B", "9B\0", "\u001b[31m9B"];

    [Theory]
    [MemberData(nameof(ControlNames))]
    public async Task A_class_name_with_a_control_character_is_refused_and_no_class_is_made(string name)
    {
        await using ServerHost server = await ServerHost.StartAsync();
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        await client.PageAsync("/");

        // The capacity is a plain 20, so that the name is the only reason for a refusal.
        HttpResponseMessage r = await client.PostAsync("/classes", [F("name", name), F("capacity", "20")]);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // The NUL case is checked by status alone, because the form reader turns it away before
        // the name's own rule can give its message.
        if (!name.Contains('\0', StringComparison.Ordinal)) Assert.Contains("cannot hold line breaks or control characters", client.LastPage, StringComparison.Ordinal);
        Assert.Empty(await server.Store.ClassesOfAsync(await server.TeacherIdAsync(server.FirstTeacher)));
    }

    /// <summary>
    /// Reads the parameters out of the stored hashes, so a weaker setting is noticed even while
    /// signing in still works.
    /// </summary>
    [Fact]
    public async Task Stored_password_hashes_are_pbkdf2_with_hmac_sha512_and_210000_rounds_read_back_from_the_hash()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        // Runs the command inside the test process on the server's own data folder, so the new
        // teacher can be read through the server's store. The password comes from the first line
        // of standard input, and 0 means success. Both ways of making an account are thus covered.
        Assert.Equal(0, await Program.RunCommandAsync(["add-teacher", "ms.rivera", "--password-stdin", "--Dipole:DataFolder=" + server.DataFolder],
            new StringReader("rivera-password-1\n"), new StringWriter(), new StringWriter()));
        foreach (string name in new[] { server.FirstTeacher, "ms.rivera" })
        {
            // The decoded hash starts with a 13-byte header: one format byte, then three
            // big-endian 32-bit numbers at offsets 1, 5 and 9 for the hash function, the rounds
            // and the salt length.
            byte[] hash = Convert.FromBase64String((await server.Store.FindTeacherAsync(name))!.PasswordHash);
            Assert.Equal(0x01, hash[0]); // the format with its parameters stored
            Assert.Equal(2u, BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(1))); // HMAC-SHA512
            Assert.Equal(210_000u, BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(5)));
            Assert.Equal(16u, BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(9))); // salt bytes
        }
    }
}
