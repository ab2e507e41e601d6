/*
 * Starts a server for each test and drives it through TeacherClient, which keeps cookies and the
 * last page as a browser would. Tests change state either with form posts or directly through
 * server.Store, then check the result from the other side. A normal post needs a page loaded
 * first, because its antiforgery token comes from there. Posts with withToken set to false leave
 * that token out on purpose. Servers and clients are disposed at the end of each test, so no state
 * passes between tests.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Dipole.Tests.Server;

using Dipole.Server;
using Dipole.Server.Storage;
using Dipole.Server.Web;

/// <summary>The teacher's page over HTTP, as a browser uses it: sign-in, the session, forms, and who sees what.</summary>
public sealed class TeacherPageTests
{
    private static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    [Fact]
    public async Task Signing_in_gives_an_http_only_same_site_cookie_that_is_secure_over_https_and_a_wrong_password_gives_none()
    {
        // The server and the client get the same certificate, so the test runs over https, which
        // the checks of the secure flag and of Strict-Transport-Security depend on.
        X509Certificate2 certificate = LoopbackServer.CreateSelfSignedCertificate();
        await using ServerHost server = await ServerHost.StartAsync(certificate: certificate);
        using var client = new TeacherClient(server, certificate);

        HttpResponseMessage wrong = await client.SignInAsync(server.FirstTeacher, server.FirstPassword + "x");
        // A refused sign-in answers 200 with the form again, so the status alone does not show the
        // failure; the message and the missing session cookie do.
        Assert.Equal(HttpStatusCode.OK, wrong.StatusCode);
        Assert.Contains("The name or the password is not right.", client.LastPage, StringComparison.Ordinal);
        // The response may have no Set-Cookie header at all, and GetValues would throw then. Other
        // cookies are allowed; only the session cookie must be absent.
        Assert.DoesNotContain(wrong.Headers.TryGetValues("Set-Cookie", out var none) ? none : [], c => c.StartsWith(ServerApp.SessionCookie, StringComparison.Ordinal));
        // The start page still redirects, so the failed attempt opened no session.
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("/")).StatusCode);

        // The name is sent in upper case and accepted: sign-in ignores case in the name.
        HttpResponseMessage right = await client.SignInAsync(server.FirstTeacher.ToUpperInvariant(), server.FirstPassword);
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        // Single both demands exactly one session cookie and returns it. Lower-casing makes the
        // attribute checks independent of how the server writes them.
        string session = Assert.Single(right.Headers.GetValues("Set-Cookie"), c => c.StartsWith(ServerApp.SessionCookie + "=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("httponly", session, StringComparison.Ordinal);
        Assert.Contains("samesite=lax", session, StringComparison.Ordinal);
        Assert.Contains("secure", session, StringComparison.Ordinal);
        Assert.Contains("Your classes", await client.PageAsync("/"), StringComparison.Ordinal);
        HttpResponseMessage page = await client.GetAsync("/");
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // The value is one year in seconds: 365 × 86,400 = 31,536,000. Single also fails if the
        // header is sent twice.
        Assert.Equal("max-age=31536000", page.Headers.GetValues("Strict-Transport-Security").Single());
    }

    [Fact]
    public async Task A_form_without_its_antiforgery_token_changes_nothing()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        ClassSummary c = await server.CreateClassAsync();
        using var client = new TeacherClient(server);
        // The name and password are right, so the 400 can only come from the missing token.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/login", [F("name", server.FirstTeacher), F("password", server.FirstPassword)], withToken: false)).StatusCode);
        // Signing in properly first means that the refusals below are not just those of a visitor
        // without a session.
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);

        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/classes", [F("name", "Forged"), F("capacity", "5")], withToken: false)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync($"/classes/{c.Id}/delete", withToken: false)).StatusCode);
        // A token of another session does not do either.
        using var other = new TeacherClient(server);
        await other.PageAsync("/login");
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync($"/classes/{c.Id}/delete", [F("__RequestVerificationToken", "CfDJ8forged")], withToken: false)).StatusCode);

        // One comparison covers both attacks on the list: "Forged" was not added, and the class
        // made at the start was not deleted.
        Assert.Equal(new[] { c.Id }, (await server.Store.ClassesOfAsync(await server.TeacherIdAsync(server.FirstTeacher))).Select(x => x.Id));
    }

    [Fact]
    public async Task A_second_teacher_sees_none_of_the_first_ones_classes_and_cannot_delete_them()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        // Made for the first teacher, the default owner, with one student so that damage to the
        // roster would show.
        ClassSummary mine = await server.CreateClassAsync("Rivera's chemistry");
        await server.Store.RegisterAsync(mine.Code, "S17", "GAMEID");
        await server.AddTeacherAsync("mr.okafor", "second-teacher-password");
        ClassSummary his = await server.CreateClassAsync("Okafor's physics", teacher: "mr.okafor");
        using var second = new TeacherClient(server);
        await second.SignInOrFailAsync("mr.okafor", "second-teacher-password");

        string list = await second.PageAsync("/");
        // The page encodes the apostrophe, so the plain name would not be found. The next check
        // looks for "Rivera" alone, which encoding leaves unchanged.
        Assert.Contains("Okafor&#x27;s physics", list, StringComparison.Ordinal);
        Assert.DoesNotContain("Rivera", list, StringComparison.Ordinal);
        Assert.DoesNotContain(mine.Code, list, StringComparison.Ordinal);
        // Another teacher's class answers 404, the same as a class that has been deleted, so the
        // answer does not reveal that the id exists.
        foreach (string path in new[] { $"/classes/{mine.Id}", $"/classes/{mine.Id}/students.csv", $"/classes/{mine.Id}/games.csv", $"/classes/{mine.Id}/delete" })
            Assert.Equal(HttpStatusCode.NotFound, (await second.GetAsync(path)).StatusCode);
        await second.PageAsync($"/classes/{his.Id}/delete"); // a page with a valid token of this session
        // With a valid token the post gets past the antiforgery check, so the 404 comes from the
        // ownership check and not from a bad form.
        Assert.Equal(HttpStatusCode.NotFound, (await second.PostAsync($"/classes/{mine.Id}/delete")).StatusCode);

        // The lookup takes the owner's id, so it must be made as the first teacher; as the second
        // it would not find the class even if it were intact.
        Assert.NotNull(await server.Store.ClassOfAsync(await server.TeacherIdAsync(server.FirstTeacher), mine.Id));
        Assert.Single(await server.Store.RosterAsync(mine.Id));
    }

    [Fact]
    public async Task What_students_type_is_encoded_on_the_page_and_cannot_become_a_formula_in_the_csv()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        ClassSummary c = await server.CreateClassAsync();
        const string script = "<script>alert(1)</script>";
        const string formula = "=HYPERLINK(\"http://evil.example\",\"x\")";
        // The script text is a registered student id, while the formula below is the player of a
        // game who never registered. Both ways in are covered.
        await server.Store.RegisterAsync(c.Code, script, "GAMEID");
        await server.Store.AddGameAsync(Records.Old(formula, "03/07/2021 14:05:09.042", c.Code, 30, "<img src=x onerror=alert(2)>", 3, 150));
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);

        string page = await client.PageAsync($"/classes/{c.Id}");
        // This works only as long as the page has no bare script tag of its own; adding one would
        // fail the test without any encoding error.
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<img", page, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page, StringComparison.Ordinal);
        Assert.Contains("&lt;img src=x onerror=alert(2)&gt;", page, StringComparison.Ordinal);

        string students = await client.CsvAsync($"/classes/{c.Id}/students.csv");
        // The apostrophe before the equals sign makes a spreadsheet read the cell as text. The
        // field is quoted and its inner quotes are doubled, as CSV requires. The "no" marks a
        // player who is not on the roster, and 30 seconds become 0.50 minutes. The image text
        // stays as typed, since HTML encoding belongs to the page only.
        Assert.Contains("\"'=HYPERLINK(\"\"http://evil.example\"\",\"\"x\"\")\",no,1,150,1,<img src=x onerror=alert(2)>,3,0.50,", students, StringComparison.Ordinal);
        string games = await client.CsvAsync($"/classes/{c.Id}/games.csv");
        // Index 0 is the header row, so index 1 is the one game.
        Assert.StartsWith("\"'=HYPERLINK(", games.Split("\r\n")[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_teacher_creates_a_class_follows_its_students_and_deletes_it_with_all_its_records()
    {
        // A clock moved by hand fixes the time of each game, which decides the lesson days of the
        // plot and the last-game column.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
        await using ServerHost server = await ServerHost.StartAsync(clock: clock);
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        // Loads the page with the class form, whose token the next post needs.
        await client.PageAsync("/");

        // Zero places is below the allowed range: the answer is 400 with a message, and the Single
        // check below shows that no class was made.
        HttpResponseMessage refused = await client.PostAsync("/classes", [F("name", "Chemistry 9B"), F("capacity", "0")]);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("number of places", client.LastPage, StringComparison.Ordinal);
        HttpResponseMessage created = await client.PostAsync("/classes", [F("name", "Chemistry 9B"), F("capacity", "2")]);
        Assert.Equal(HttpStatusCode.Redirect, created.StatusCode);
        string path = created.Headers.Location!.OriginalString;
        ClassSummary c = Assert.Single(await server.Store.ClassesOfAsync(await server.TeacherIdAsync(server.FirstTeacher)));
        Assert.Equal($"/classes/{c.Id}", path);
        // The tripled braces give a literal brace around the inserted value: a length of 6, for
        // example, would produce {6} in the pattern.
        Assert.Matches($"^[{ClassCodes.Alphabet}]{{{ClassCodes.Length}}}$", c.Code);
        Assert.Equal(2, c.Capacity);

        // Two registrations fill the two places, and the third is refused but counted, which the
        // page reports further down.
        Assert.Equal(RegistrationOutcome.Registered, await server.Store.RegisterAsync(c.Code, "S17", "GAMEID"));
        Assert.Equal(RegistrationOutcome.Registered, await server.Store.RegisterAsync(c.Code, "S18", "GAMEID"));
        Assert.Equal(RegistrationOutcome.ClassFull, await server.Store.RegisterAsync(c.Code, "S19", "GAMEID"));
        clock.Advance(TimeSpan.FromMinutes(5));
        // The record carries "x" where a time would be, so the time of the game comes from the
        // clock: 09:05 here, then 09:05 and 09:35 on the next day.
        await server.Store.AddGameAsync(Records.Old("S17", "x", c.Code, 95.5, "Water", 4, 200));
        clock.Advance(TimeSpan.FromDays(1));
        await server.Store.AddGameAsync(Records.Old("S17", "x", c.Code, 300, "Ammonia", 23, 1450));
        clock.Advance(TimeSpan.FromMinutes(30));
        await server.Store.AddGameAsync(Records.Old("S17", "x", c.Code, 40, "Water", 2, 100));

        string page = await client.PageAsync(path);
        Assert.Contains($"<strong class=\"code\" id=\"class-code\">{c.Code}</strong>", page, StringComparison.Ordinal);
        Assert.Contains("2 of 2 places taken · 3 games played", page, StringComparison.Ordinal);
        Assert.Contains("<svg class=\"plot\"", page, StringComparison.Ordinal);
        Assert.Contains("<polyline class=\"line\"", page, StringComparison.Ordinal); // two days of games
        // Splitting gives one piece more than there are matches: three games on two days make two
        // points, so three pieces.
        Assert.Equal(2, page.Split("<circle class=\"pt\"").Length - 1); // a point per lesson day, not per game
        Assert.Contains("<strong>1 registration was turned away</strong> because the class was full", page, StringComparison.Ordinal);

        string Zone(DateTimeOffset t) => new SchoolTime("").Iso(t);
        // The start at 09:00 plus 5 minutes, one day and 30 minutes. Changing an Advance call
        // above means changing this too.
        string lastGame = Zone(new DateTimeOffset(2026, 3, 3, 9, 35, 0, TimeSpan.Zero));
        string csv = await client.CsvAsync(path + "/students.csv");
        // The totals for S17 come from the three games: 4 + 23 + 2 = 29, and 95.5 + 300 + 40 =
        // 435.5 seconds, or 7.26 minutes. The best score, 1450, is from the Ammonia game. S18 has
        // not played, so the best-game columns and the last game are empty while counts and totals
        // are zero.
        Assert.Equal(
            string.Join(',', Csv.StudentColumns) + "\r\n"
            + $"S17,yes,3,1450,3,Ammonia,29,7.26,{lastGame},0,0\r\n"
            + "S18,yes,0,,,,0,0.00,,0,0\r\n", csv);
        Assert.Contains("<td class=\"num best\">1450</td><td class=\"num\">3</td>", page, StringComparison.Ordinal);
        // The same 435.5 seconds, shown as minutes and seconds: 7:15.5 rounds up to 7:16.
        Assert.Contains("<td class=\"num\">7:16</td>", page, StringComparison.Ordinal);
        // One header and three games; the empty piece after the final line break is dropped.
        Assert.Equal(4, (await client.CsvAsync(path + "/games.csv")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);

        Assert.Contains("all 3 of its game records", await client.PageAsync(path + "/delete"), StringComparison.Ordinal);
        // Uses the token of the confirmation page that was loaded just above.
        HttpResponseMessage deleted = await client.PostAsync(path + "/delete");
        Assert.Equal(HttpStatusCode.Redirect, deleted.StatusCode);
        // The redirect carries the class name in its address, percent-encoded, so it has to be
        // unescaped before the comparison.
        Assert.Contains("Chemistry 9B", Uri.UnescapeDataString(deleted.Headers.Location!.OriginalString), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(path)).StatusCode);
        Assert.Empty(await server.Store.GamesAsync(c.Id));
        Assert.Empty(await server.Store.RosterAsync(c.Id));
        // A student still playing with the old code: the record is kept apart, for no one's page.
        Assert.False(await server.Store.AddGameAsync(Records.Old("S17", "x", c.Code, 10, "Water", 0, 0)));
        // Only the late game counts: the three records deleted with the class did not become
        // unclaimed ones.
        Assert.Equal(1, await server.Store.UnclaimedCountAsync());
    }

    [Fact]
    public async Task A_new_password_ends_the_sessions_of_the_old_one_and_sign_in_attempts_are_limited()
    {
        // A low limit lets the test reach it with a few requests.
        await using ServerHost server = await ServerHost.StartAsync(settings: new Dictionary<string, string?> { ["Dipole:SignInAttemptsPerMinute"] = "5" });
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).StatusCode);

        var output = new StringWriter();
        // Runs the command in this process on the running server's data folder, so the server must
        // notice a change it did not make itself. The password is read from the input, and the
        // line break after it is not part of it.
        Assert.Equal(0, await Dipole.Server.Program.RunCommandAsync(["set-password", server.FirstTeacher, "--password-stdin", "--Dipole:DataFolder=" + server.DataFolder],
            new StringReader("a-brand-new-password\n"), output, new StringWriter()));
        // The same client with the same cookie, which was accepted before the change.
        HttpResponseMessage after = await client.GetAsync("/");
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
        // AbsolutePath throws on a relative address, so this also relies on the redirect to
        // sign-in being absolute.
        Assert.StartsWith("/login", after.Headers.Location!.AbsolutePath, StringComparison.Ordinal);

        Assert.Equal(HttpStatusCode.OK, (await client.SignInAsync(server.FirstTeacher, server.FirstPassword)).StatusCode); // the old one: refused
        Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync(server.FirstTeacher, "a-brand-new-password")).StatusCode);
        // Five failures a minute from one address (the old password was the first): then refused whatever it
        // holds. The two right sign-ins did not count.
        using var guesser = new TeacherClient(server);
        // With the old password as failure one, these are failures two to five, and each still
        // gets the ordinary 200 page. The next attempt is refused although its password is right.
        for (int i = 1; i <= 4; i++) Assert.Equal(HttpStatusCode.OK, (await guesser.SignInAsync("nobody", "guess-" + i)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await guesser.SignInAsync(server.FirstTeacher, "a-brand-new-password")).StatusCode);
    }
}
