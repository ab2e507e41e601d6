/*
 * Every test here starts its own server on the database kind the theory passes in, creates one
 * class, and fills it through the store or the registration endpoint. It then edits or reads that
 * class as a signed-in teacher through web forms and pages, and compares what comes back with the
 * store, the views or the page text. Tests share only the constants and helpers at the top, but
 * within a test the steps build on each other: a game or registration added early counts in each
 * later total. Where times matter, a ManualClock stands still until the test moves it, so the
 * order of clock moves and seeded games decides which day a game belongs to.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Dipole.Tests.Server;

using Dipole.Server.Api;
using Dipole.Server.Storage;
using Dipole.Server.Web;

/// <summary>
/// A teacher's changes to a class and the figures its pages show, on both kinds of database: the roster (rename,
/// merge, remove, and the games a student's copy still sends under the old ID), places, refused registrations,
/// the class's settings in the registration answer, and the views summed up by the database for chosen days.
/// </summary>
public sealed class ClassEditTests
{
    /// <summary>
    /// The clock's starting point, 08:00 UTC on a Monday, which is 09:00 in Berlin at winter time.
    /// Day numbers, week pages and the gradebook's times below are all worked out from it, so
    /// moving it changes those expected values.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// One form field. The name and value are posted as given, so an ID's trailing space has to be
    /// written in the value.
    /// </summary>
    private static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    /// <summary>
    /// Builds a new dictionary on each read, so no two servers share one. Fixing the zone lets page
    /// times be compared as plain UTC text.
    /// </summary>
    private static Dictionary<string, string?> Utc => new() { ["Dipole:TimeZone"] = "UTC" };

    /// <summary>
    /// One class goes through rename, refused rename, merge and removal in turn, with games
    /// arriving under old IDs in between. The game total is followed throughout: 3 after the
    /// rename, 5 after the merge, and still 5 once S3 and its own game are gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task A_renamed_student_keeps_their_games_and_the_games_their_copy_still_sends_under_the_old_id(string kind)
    {
        var clock = new ManualClock(Monday);
        await using ServerHost server = await ServerHost.StartAsync(kind, Utc, clock);
        // Two places for two students leaves the class full, so the later registration of S3 can
        // succeed only if the merge really gives a place back.
        ClassSummary c = await server.CreateClassAsync(capacity: 2);
        long teacher = await server.TeacherIdAsync(server.FirstTeacher);
        // The trailing space is part of the ID. The old and new IDs therefore differ in both case
        // and length, and the edit forms must carry the space unchanged to find the student.
        await server.Store.RegisterAsync(c.Code, "10a-07 ", "G1");
        await server.Store.RegisterAsync(c.Code, "S2", "G2");
        await ClassSeed.AddGameAsync(server.Store, c.Code, "10a-07 ", 300, 6, "Water_S", "death", 1);
        await ClassSeed.AddGameAsync(server.Store, c.Code, "10a-07 ", 500, 9, "Ammonia_S", "endGame", 1);
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        await client.PageAsync($"/classes/{c.Id}/manage");

        HttpResponseMessage renamed = await client.PostAsync($"/classes/{c.Id}/roster/rename", [F("p", "10a-07 "), F("newId", "10A-07")]);
        Assert.Equal(HttpStatusCode.Redirect, renamed.StatusCode);
        // The student's copy of the game still knows the old ID: its registration keeps the place, its games follow.
        Assert.Equal(RegistrationOutcome.AlreadyOnRoster, await server.Store.RegisterAsync(c.Code, "10a-07 ", "G1"));
        // Sent under the old ID after the rename. It has the highest score and level of the three
        // games, so the figures checked below come out right only if it was credited to the new
        // ID.
        await ClassSeed.AddGameAsync(server.Store, c.Code, "10a-07 ", 700, 12, "Methane_S", "quitToMenu", 2);

        Assert.Equal(new[] { "10A-07", "S2" }, (await server.Store.RosterAsync(c.Id)).Select(r => r.PlayerId).Order(StringComparer.Ordinal));
        // The 0 is the start of today, which bears only on GamesToday, and that is not checked
        // here. Three games of 300, 500 and 700 points give a best score of 700, and the level and
        // molecule are those of the last one.
        StudentFigures s = (await server.Data.Views.StudentsAsync(c.Id, DateRange.All, 0, "10A-07")).Single();
        Assert.Equal((3, 700, 2, "Methane_S"), (s.Games, s.BestScore, s.HighestLevel, s.MoleculeReached));
        // No row may remain under the old ID, or the student would be listed twice.
        Assert.Empty(await server.Data.Views.StudentsAsync(c.Id, DateRange.All, 0, "10a-07 "));

        // A rename onto an ID the class has is refused (merging is the way), and says so.
        HttpResponseMessage taken = await client.PostAsync($"/classes/{c.Id}/roster/rename", [F("p", "10A-07"), F("newId", "S2")]);
        Assert.Equal(HttpStatusCode.BadRequest, taken.StatusCode);
        Assert.Contains("merge the two instead", client.LastPage, StringComparison.Ordinal);

        // Merge: S2's games become 10A-07's, its place is free, and a later game under S2 follows too.
        await ClassSeed.AddGameAsync(server.Store, c.Code, "S2", 900, 15, "Ethanol_S", "death", 2);
        // 10A-07 had 3 games. The merge brings S2's 900-point game, and the game sent under S2
        // afterwards follows as well, which makes the 5 checked below.
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/classes/{c.Id}/roster/merge", [F("p", "S2"), F("into", "10A-07")])).StatusCode);
        await ClassSeed.AddGameAsync(server.Store, c.Code, "S2", 100, 1, "Water_S", "death", 1);
        Assert.Equal(new[] { "10A-07" }, (await server.Store.RosterAsync(c.Id)).Select(r => r.PlayerId));
        Assert.Equal(5, (await server.Data.Views.StudentsAsync(c.Id, DateRange.All, 0, "10A-07")).Single().Games);
        Assert.Equal(RegistrationOutcome.Registered, await server.Store.RegisterAsync(c.Code, "S3", "G3")); // the freed place

        // Remove: the entry and its games go; the log names all three changes.
        await ClassSeed.AddGameAsync(server.Store, c.Code, "S3", 50, 0, "Water_S", "death", 1);
        await client.PageAsync($"/classes/{c.Id}/roster/remove?p=S3");
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/classes/{c.Id}/roster/remove", [F("p", "S3")])).StatusCode);
        Assert.Equal(new[] { "10A-07" }, (await server.Store.RosterAsync(c.Id)).Select(r => r.PlayerId));
        // S3's single game went with its roster entry, while the 5 games of 10A-07 are untouched.
        Assert.Equal(5, (await server.Store.GamesAsync(c.Id)).Count);
        string manage = await client.PageAsync($"/classes/{c.Id}/manage");
        // The first line has two spaces: one ends the old ID, the other separates it from the next
        // word. The log must show the ID exactly as it was.
        foreach (string line in new[] { "10a-07  renamed 10A-07", "S2 merged into 10A-07", "S3 removed with its games" })
            Assert.Contains(line, manage, StringComparison.Ordinal);

        // Another teacher's class is no class for these forms.
        await server.AddTeacherAsync("mr.okafor", "second-teacher-password");
        using var other = new TeacherClient(server);
        await other.SignInOrFailAsync("mr.okafor", "second-teacher-password");
        await other.PageAsync("/");
        // One set of fields serves all six forms, each finding its own among them. The answer must
        // be 404 rather than 400, so that a teacher learns nothing about a class that is not
        // theirs.
        foreach (string path in new[] { "roster/rename", "roster/merge", "roster/remove", "name", "places", "settings" })
            Assert.Equal(HttpStatusCode.NotFound, (await other.PostAsync($"/classes/{c.Id}/{path}", [F("p", "10A-07"), F("newId", "X"), F("into", "X"), F("name", "Mine"), F("places", "9"), F("mode", "class"), F("attackSpeed", "50"), F("textScale", "100")])).StatusCode);
        // The same rule one layer down, without the web: the edit takes the teacher's ID with the
        // class's, and an ID other than the owner's finds no class. The roster is read once more
        // to show that nothing changed.
        Assert.Equal(RosterEditOutcome.NoSuchClass, await server.Data.Edits.RenameStudentAsync(teacher + 1, c.Id, "10A-07", "X"));
        Assert.Equal(new[] { "10A-07" }, (await server.Store.RosterAsync(c.Id)).Select(r => r.PlayerId));
    }

    /// <summary>
    /// A class with one place turns students away until it is given more. Refusals are counted per
    /// attempt, but student IDs only once each.
    /// </summary>
    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task The_class_is_renamed_its_places_changed_and_the_registrations_a_full_class_refused_are_counted(string kind)
    {
        var clock = new ManualClock(Monday);
        await using ServerHost server = await ServerHost.StartAsync(kind, Utc, clock);
        ClassSummary c = await server.CreateClassAsync("Chem 9b", capacity: 1);
        await server.Store.RegisterAsync(c.Code, "S1", "G");
        // The clock moves before the first refusal and again before the second, so the first and
        // last times on the page differ: 08:05 and 08:15.
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(RegistrationOutcome.ClassFull, await server.Store.RegisterAsync(c.Code, "S2", "G"));
        clock.Advance(TimeSpan.FromMinutes(10));
        // S2 tries again and S3 tries once, which gives 3 refusals from 2 student IDs.
        Assert.Equal(RegistrationOutcome.ClassFull, await server.Store.RegisterAsync(c.Code, "S2", "G"));
        Assert.Equal(RegistrationOutcome.ClassFull, await server.Store.RegisterAsync(c.Code, "S3", "G"));
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);

        string page = await client.PageAsync($"/classes/{c.Id}");
        Assert.Contains("<strong>3 registrations were turned away</strong> because the class was full (2 student IDs; first 2026-03-02 08:05, last 2026-03-02 08:15)", page, StringComparison.Ordinal);
        // Decoded first because the HTML encoder may write the plus sign of the offset as a
        // character reference.
        Assert.Contains("Times are in UTC (UTC+00:00).", WebUtility.HtmlDecode(page), StringComparison.Ordinal);

        await client.PageAsync($"/classes/{c.Id}/manage");
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/classes/{c.Id}/name", [F("name", "Chemistry 9B")])).StatusCode);
        // Zero places is refused outright, whatever the roster holds. The 3 that follows is
        // accepted, and S2, refused twice before, now gets in.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync($"/classes/{c.Id}/places", [F("places", "0")])).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/classes/{c.Id}/places", [F("places", "3")])).StatusCode);
        Assert.Equal(RegistrationOutcome.Registered, await server.Store.RegisterAsync(c.Code, "S2", "G"));
        ClassSummary after = (await server.Store.ClassOfAsync(await server.TeacherIdAsync(server.FirstTeacher), c.Id))!;
        // Name, places and students on the roster: S1 and S2 fill 2 of the 3 places, so asking for
        // 1 place next must fail.
        Assert.Equal(("Chemistry 9B", 3, 2), (after.Name, after.Capacity, after.Registered));
        // Never fewer places than students on the roster.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync($"/classes/{c.Id}/places", [F("places", "1")])).StatusCode);
        Assert.Contains("more students on the roster", client.LastPage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows the answer a game gets through three states of the class: no settings, settings made
    /// by the class, and settings given back to the students. The server needs no fixed zone or
    /// clock, since no times are compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task The_registration_answer_carries_the_classs_settings_only_when_the_class_sets_them(string kind)
    {
        await using ServerHost server = await ServerHost.StartAsync(kind);
        ClassSummary c = await server.CreateClassAsync();
        using var http = new HttpClient();

        // Registers the same student and game on each call. The first call takes the place and
        // later ones find it taken by the same student, yet all must answer 200, so the answers
        // differ only by the class's settings.
        async Task<JsonElement> RegisterAsync()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.At(GameEndpoints.RegisterPath))
            {
                Content = new StringContent(JsonSerializer.Serialize(new { playerID = "S1", gameID = "G", classID = c.Code }), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("x-api-key", server.ApiKey);
            HttpResponseMessage response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Clone copies the element out of its JsonDocument, so it can be read after this
            // function returns.
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        JsonElement plain = await RegisterAsync();
        // Names are compared in order and as a full list, so an extra property, even a null
        // classSettings, would fail here.
        Assert.Equal(new[] { "success", "error" }, plain.EnumerateObject().Select(p => p.Name));

        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        await client.PageAsync($"/classes/{c.Id}/manage");
        // Only the speed of 33 is out of line: the mode and the text scale of 100 are both
        // accepted in other posts. This shows that the speed is checked against permitted values.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync($"/classes/{c.Id}/settings", [F("mode", "class"), F("attackSpeed", "33"), F("textScale", "100")])).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/classes/{c.Id}/settings",
            [F("mode", "class"), F("chemistMode", "1"), F("attackSpeed", "75"), F("moreHealth", "1"), F("textScale", "150")])).StatusCode);

        JsonElement set = await RegisterAsync();
        Assert.Equal(new[] { "success", "error", "classSettings" }, set.EnumerateObject().Select(p => p.Name));
        Assert.True(set.GetProperty("success").GetBoolean());
        // Compared as raw text, so property order and spacing count too. The tutorial and key
        // options were not posted, as with unticked boxes, and must come back as false rather than
        // be left out.
        Assert.Equal("{\"chemistMode\":true,\"assists\":{\"attackSpeedPercent\":75,\"moreHealth\":true,\"tutorialWaits\":false,\"textScalePercent\":150,\"keysRebound\":false}}",
            set.GetProperty("classSettings").GetRawText());
        Assert.Contains("the class sets Chemist mode, attacks at 75% speed, more health, text at 150%", await client.PageAsync($"/classes/{c.Id}"), StringComparison.Ordinal);

        // Going back to the students' own settings must drop the property altogether, not send it
        // with default values.
        await client.PostAsync($"/classes/{c.Id}/settings", [F("mode", "own")]);
        Assert.False((await RegisterAsync()).TryGetProperty("classSettings", out _));
    }

    /// <summary>
    /// Five games by three students on two days feed every figure below. In each seeded kind, the
    /// first number is the first shots and the second how many were right; the rest are like-charge
    /// shots.
    /// </summary>
    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task The_views_sum_up_students_molecules_endings_and_like_charge_first_shots_for_the_chosen_days(string kind)
    {
        var clock = new ManualClock(Monday);
        await using ServerHost server = await ServerHost.StartAsync(kind, new Dictionary<string, string?> { ["Dipole:TimeZone"] = "Europe/Berlin" }, clock);
        ClassSummary c = await server.CreateClassAsync();
        foreach (string s in new[] { "ana", "ben", "cem" }) await server.Store.RegisterAsync(c.Code, s, "G");
        // Monday: ana twice, ben once; Wednesday (today): ana and cem.
        await ClassSeed.AddGameAsync(server.Store, c.Code, "ana", 400, 8, "Ammonia_S", "death", 1, ("O in C=O", 4, 1), ("N in NH3", 2, 2));
        // Ten minutes later on the same day, so ana's second game and ben's count as newer than
        // her first without starting a new day.
        clock.Advance(TimeSpan.FromMinutes(10));
        await ClassSeed.AddGameAsync(server.Store, c.Code, "ana", 600, 11, "Methane_S", "endGame", 2, ("O in C=O", 3, 2));
        await ClassSeed.AddGameAsync(server.Store, c.Code, "ben", 200, 4, "Ammonia_S", "quitToMenu", 1, ("O in C=O", 2, 0), ("H in H2O", 5, 4));
        // Moved to Wednesday before the last two games are added. They get equal times, and
        // Wednesday is also what the views below take as today.
        clock.Set(Monday.AddDays(2));
        await ClassSeed.AddGameAsync(server.Store, c.Code, "ana", 900, 15, "Ethanol_S", "death", 2, ("H in H2O", 1, 0));
        await ClassSeed.AddGameAsync(server.Store, c.Code, "cem", 100, 2, "Ammonia_S", "death", 1);

        ClassViews views = server.Data.Views;
        var time = new SchoolTime("Europe/Berlin", clock);
        // Midnight in Berlin, not in UTC, as a moment in the unit DateRange uses. It serves both
        // to count today's games and as a boundary for the ranges below.
        long today = LocalDays.StartOf(time.Today, time.Zone);
        var all = (await views.StudentsAsync(c.Id, DateRange.All, today)).ToDictionary(s => s.PlayerId);
        // For ana, 8, 11 and 15 molecules make 34. Her first shots are 4 + 2 + 3 + 1 = 10, of
        // which 1 + 2 + 2 + 0 = 5 were right.
        Assert.Equal((3, 900, 2, "Ethanol_S", 34, 1, 10, 5), (all["ana"].Games, all["ana"].BestScore, all["ana"].HighestLevel, all["ana"].MoleculeReached, all["ana"].MoleculesBroken, all["ana"].GamesToday, all["ana"].FirstShots, all["ana"].FirstRight));
        Assert.Equal((1, 0, 7, 4), (all["ben"].Games, all["ben"].GamesToday, all["ben"].FirstShots, all["ben"].FirstRight));

        IReadOnlyList<MoleculeFigures> molecules = await views.MoleculesAsync(c.Id, DateRange.All);
        // Ammonia_S was the molecule of ana's first game and of the games by ben and cem: 3 games,
        // 3 students, 2 deaths and 1 left through the menu.
        Assert.Equal(("Ammonia_S", 3, 3, 2, 1), (molecules[0].MoleculeName, molecules[0].Games, molecules[0].Students, molecules[0].Deaths, molecules[0].Left));
        Assert.Equal(new[] { ("death", 3), ("endGame", 1), ("quitToMenu", 1) }, await views.EndingsAsync(c.Id, DateRange.All));

        IReadOnlyList<KindFigures> struggles = await views.StrugglesAsync(c.Id, DateRange.All, 8);
        // The kind with the most like-charge shots comes first. O in C=O has 4 + 3 + 2 = 9 first
        // shots with 3 right, so 6 wrong; H in H2O has 6 with 4 right, so 2 wrong. N in NH3 was
        // always answered right and is not listed.
        Assert.Equal(new[] { ("O in C=O", 9, 6, 2, 2), ("H in H2O", 6, 2, 2, 2) }, struggles.Select(k => (k.Kind, k.FirstShots, k.LikeCharge, k.StudentsWrong, k.Students)));

        // Today only (the school's Wednesday): two games, and the struggles of that day alone.
        DateRange wednesday = new(today, LocalDays.StartOf(time.Today + 1, time.Zone));
        // ben is still listed with 0 games: the range limits which games are counted, not which
        // students are shown.
        Assert.Equal(new[] { ("ana", 1), ("ben", 0), ("cem", 1) }, (await views.StudentsAsync(c.Id, wednesday, today)).OrderBy(s => s.PlayerId, StringComparer.Ordinal).Select(s => (s.PlayerId, s.Games)));
        Assert.Equal(new[] { ("H in H2O", 1) }, (await views.StrugglesAsync(c.Id, wednesday, 8)).Select(k => (k.Kind, k.LikeCharge)));

        // The plot's figures: one per student and day, on the school's days.
        IReadOnlyList<DayFigures> days = await views.DaysAsync(c.Id, DateRange.All, time.Zone, 40);
        // Days are counted from 1970-01-01, so 20514 is Monday 2 March 2026 and 20516 the
        // Wednesday. Ana's Monday takes the better of 400 and 600, and Tuesday has no entry
        // because nobody played.
        Assert.Equal(new[] { (20514L, "ana", 2, 600), (20514L, "ben", 1, 200), (20516L, "ana", 1, 900), (20516L, "cem", 1, 100) },
            days.Select(d => (d.Day, d.PlayerId, d.Games, d.BestScore)));
        // The last argument limits how many days with play are returned, counted back from the
        // latest, so 1 leaves only Wednesday.
        Assert.Equal(new[] { 20516L }, (await views.DaysAsync(c.Id, DateRange.All, time.Zone, 1)).Select(d => d.Day).Distinct());
        // One student's latest day with play is her own, not the class's; a range ending before it finds the one before.
        Assert.Equal(new[] { (20514L, "ben", 1) }, (await views.DaysAsync(c.Id, DateRange.All, time.Zone, 1, "ben")).Select(d => (d.Day, d.PlayerId, d.Games)));
        // The end of a range is exclusive: ending at Wednesday's midnight leaves out her Wednesday
        // game and makes Monday her latest day.
        Assert.Equal(new[] { (20514L, "ana", 2) }, (await views.DaysAsync(c.Id, new DateRange(DateRange.All.FromMs, today), time.Zone, 1, "ana")).Select(d => (d.Day, d.PlayerId, d.Games)));

        // Paged games, the newest first; the student's own; the answers of each.
        (IReadOnlyList<GameLine> page, int total) = await views.GamesAsync(c.Id, DateRange.All, 1, 2);
        Assert.Equal(5, total);
        // Pages count from 0, so page 1 of size 2 holds the third and fourth newest games. These
        // are the two from 09:10 in Berlin, and ben's comes first because it was added later.
        Assert.Equal(new[] { "ben", "ana" }, page.Select(g => g.PlayerId));
        (IReadOnlyList<GameLine> ben, _) = await views.GamesAsync(c.Id, DateRange.All, 0, 50, "ben");
        Assert.Equal(("quitToMenu", 7, 4), (ben.Single().Ending, ben.Single().FirstShots, ben.Single().FirstRight));

        // The pages show them.
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync(server.FirstTeacher, server.FirstPassword);
        string week = await client.PageAsync($"/classes/{c.Id}?period=week&sort=best&dir=desc");
        Assert.Contains("Showing: <strong>This week</strong>", week, StringComparison.Ordinal);
        // Best scores of 900, 200 and 100 in descending order put ana before ben, and the next
        // check puts cem after ben.
        Assert.True(week.IndexOf(">ana</a>", StringComparison.Ordinal) < week.IndexOf(">ben</a>", StringComparison.Ordinal));
        Assert.True(week.IndexOf(">cem</a>", StringComparison.Ordinal) > week.IndexOf(">ben</a>", StringComparison.Ordinal));
        Assert.Contains("<span class=\"today\">yes, 1</span>", week, StringComparison.Ordinal);
        // 6 like-charge shots out of 9 round to 67%.
        Assert.Contains("<th scope=\"row\">O in C=O</th><td class=\"num\">6</td><td class=\"num\">9</td><td class=\"num\">67%</td><td class=\"num\">2 of 2</td>", week, StringComparison.Ordinal);
        Assert.Contains("Times are in Europe/Berlin (UTC+01:00).", WebUtility.HtmlDecode(week), StringComparison.Ordinal);
        string student = await client.PageAsync($"/classes/{c.Id}/student?p=ana");
        // Ana's own share of that kind: 4 + 3 = 7 first shots with 1 + 2 right leaves 4 wrong.
        Assert.Contains("Which charge <strong>O in C=O</strong> carries: 4 of 7 first shots", student, StringComparison.Ordinal);
        // Splitting gives one piece more than there are matches, hence the minus 1: one ending
        // cell for each of her three games.
        Assert.Equal(3, student.Split("<td class=\"ending\">").Length - 1);
        Assert.Contains("<td class=\"ending\">End game</td>", student, StringComparison.Ordinal);
        // On the page both dates are inclusive, so the same date twice means that whole day.
        string range = await client.PageAsync($"/classes/{c.Id}/games?period=range&from=2026-03-04&to=2026-03-04");
        Assert.Contains("2026-03-04 to 2026-03-04: 2 games", range, StringComparison.Ordinal);
        Assert.Contains("The last day comes before the first day.", await client.PageAsync($"/classes/{c.Id}?period=range&from=2026-03-05&to=2026-03-01"), StringComparison.Ordinal);

        string gradebook = await client.CsvAsync($"/classes/{c.Id}/gradebook.csv");
        // The whole file is compared, with its CRLF line ends and the one after the last row.
        // Times are in school time with the offset, so 08:00 UTC reads 09:00+01:00, and cem, who
        // has no recorded answers, gets 0 rather than an empty field.
        Assert.Equal("Student ID,Best score,Games,Answers right,Last played\r\nana,900,3,5,2026-03-04T09:00:00+01:00\r\nben,200,1,4,2026-03-02T09:10:00+01:00\r\ncem,100,1,0,2026-03-04T09:00:00+01:00\r\n", gradebook);
    }
}
