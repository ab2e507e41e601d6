/*
 * Joins three parties in one test: the service, a game engine stepped frame by frame in the test's
 * own process, and a browser run by a node script in a process of its own. The class code read
 * from the browser is typed into the game, the game's posts land in the service's store, and the
 * figures expected on the teacher's page and in its CSV are worked out from that store. The game
 * side is configured through static state, which the test class saves or resets in its constructor
 * and puts back in Dispose. The helper types below find and run the browser, choose the screenshot
 * folder, skip the test where tools are missing and seed a second class for the pictures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Xunit.Abstractions;

namespace Dipole.Tests.Server;

using Dipole.Server.Storage;
using Dipole.Server.Web;

/// <summary>
/// The whole system: a teacher makes a class in a real browser (Debian's chromium, driven by Playwright), a real
/// headless game run joins it through the menu's panels and posts two games to the service over HTTPS, and the
/// teacher's page, opened in the browser again, shows the student with the right best score and hands out the
/// matching CSV. With DIPOLE_UPDATE_SCREENSHOTS=1 the browser's screenshots replace docs/screenshots/teacher-*.png.
/// </summary>
[Collection("Engine")]
public sealed class EndToEndTests : IDisposable
{
    private const string Student = "ana.k";
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Field initializers run before the constructor's body, so this and the certificate below are
    /// captured before GameStatics.Reset.
    /// </summary>
    private readonly GameConfig savedConfig = GameConfig.Current;
    private readonly X509Certificate2? savedTrust = HttpRequest.TrustedCertificate;
    /// <summary>
    /// Keeps the game's log lines, from which the test learns how many uploads were answered.
    /// </summary>
    private readonly LogCapture log = new();
    /// <summary>
    /// Toasts in the order shown; the test relies on both their count and the last one.
    /// </summary>
    private readonly List<string> toasts = new();
    /// <summary>
    /// Stays null until the test has built the engine, so Dispose also works after an early
    /// failure.
    /// </summary>
    private Engine? engine;

    public EndToEndTests(ITestOutputHelper output)
    {
        this.output = output;
        GameStatics.Reset();
    }

    /// <summary>
    /// xUnit calls this after a failed test as well, which keeps the changed statics from leaking
    /// into the next one. The engine goes first, before the settings it ran with are put back.
    /// </summary>
    public void Dispose()
    {
        engine?.Dispose();
        log.Dispose();
        GameConfig.Current = savedConfig;
        HttpRequest.TrustedCertificate = savedTrust;
        Network.Override = null;
        Log.ToStandardError = true;
        GameStatics.Reset();
    }

    [BrowserFact]
    public async Task A_class_made_in_the_browser_is_joined_and_played_by_the_game_and_its_page_shows_the_student()
    {
        // The same certificate is served here and trusted by the game further down; being
        // self-signed, it would otherwise fail the game's check.
        X509Certificate2 certificate = LoopbackServer.CreateSelfSignedCertificate();
        // The start is a Monday morning, which the seeding below counts on when it leaves out
        // weekends.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero));
        await using ServerHost server = await ServerHost.StartAsync(certificate: certificate, clock: clock);
        string shots = Screenshots.Folder(out bool keep);

        // ---- the teacher makes a class ----
        JsonElement made = await Browser.RunAsync(new { step = "create", @base = server.Url, name = server.FirstTeacher, password = server.FirstPassword, className = "Chemistry 9B", capacity = 28, shots = "" });
        string code = made.GetProperty("code").GetString()!;
        // The doubled braces come out as {6}: exactly six characters, all from the code alphabet.
        Assert.Matches($"^[{ClassCodes.Alphabet}]{{6}}$", code);
        Assert.True(made.GetProperty("sessionCookie").GetProperty("httpOnly").GetBoolean());
        Assert.True(made.GetProperty("sessionCookie").GetProperty("secure").GetBoolean());
        // Compares the store with what was typed in the browser, and gives the class id used from
        // here on.
        ClassSummary c = Assert.Single(await server.Store.ClassesOfAsync(await server.TeacherIdAsync(server.FirstTeacher)));
        Assert.Equal((code, "Chemistry 9B", 28), (c.Code, c.Name, c.Capacity));
        // Seeded after the single-class check above. It leaves the clock 12 days further on, so
        // the student's games are stamped later than the seeded ones.
        long showcase = await Showcase.SeedAsync(server, clock);

        // ---- a student's game joins it and plays twice ----
        HttpRequest.TrustedCertificate = certificate;
        // Fixes what the game sees as its network state, so that its uploads do not depend on the
        // machine.
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameConfig.Current = new GameConfig
        {
            ClassRegistrationUrl = server.At("/dev/class/register"),
            ClassRegistrationApiKey = server.ApiKey,
            GameDataUrl = server.At("/gameData/add"),
        };
        Log.ToStandardError = false;
        engine = Engine.CreateHeadless(7);
        engine.Input.ScreenWidth = 1280;
        engine.Input.ScreenHeight = 720;
        engine.Ui.ToastShown += toasts.Add;
        Prefs.SetInt("TutorialComplete", 1); // a student who has played before: no tutorial
        global::Dipole.SoundSynthesis.Wait(); // the sounds at once, as the rig's scenes have them
        global::Dipole.GameScenes.RegisterAll();
        engine.LoadSceneNow(global::Dipole.Program.DefaultScene);
        engine.Step();
        // The popup need not appear: it gets 30 frames and is closed if it does, so that it cannot
        // cover the menu.
        GameObject? welcome = StepUntilFound("App Popup Hor", 30);
        if (welcome != null) engine.Ui.Click(FindChild(welcome, "App Popup Close"));
        engine.Step(Seconds(MenuScene.TitleSeconds));

        Transform ids = GameObject.Find(MenuScene.IdCanvasName)!.Transform;
        UseIdPanel(ids, IdCanvasBuilder.StudentIdPanelName, Student);
        // The student ID is entered before the class code, and its notice is expected without
        // waiting for an answer.
        Assert.Equal(StudentIDHandler.SavedNotice, toasts[^1]);
        // Typed in lower case to show that the service finds the class all the same; the game
        // keeps the code as it was typed.
        UseIdPanel(ids, IdCanvasBuilder.ClassCodePanelName, code.ToLowerInvariant());
        // The ID's notice was the first toast, so a count of 2 means that the registration has
        // been answered.
        StepUntilAnswered(() => toasts.Count == 2, "the registration's answer");
        Assert.Equal(ClassCodeHandler.LinkedNotice, toasts[^1]);
        Assert.Equal(code.ToLowerInvariant(), PlayerInfo.player!.GetClassCode());
        Assert.Equal(new[] { Student }, (await server.Store.RosterAsync(c.Id)).Select(r => r.PlayerId));

        int first = PlayGame(shootFirst: true, posted: 1);
        // Six minutes give the two records different times and still leave them on the same day,
        // which the single dot checked below depends on.
        clock.Advance(TimeSpan.FromMinutes(6));
        int second = PlayGame(shootFirst: false, posted: 2);
        IReadOnlyList<StoredGame> games = await server.Store.GamesAsync(c.Id);
        Assert.Equal(new[] { first, second }, games.Select(g => g.Score));
        Assert.All(games, g => Assert.Equal(Student, g.PlayerId));
        // Guards the test itself: with equal scores the "Best score" check could not tell the best
        // from the latest. The better game comes first, so showing the last score would fail.
        Assert.True(first > second, $"the game with a defeat scored {first}, the one without {second}");

        // ---- the teacher's page in the browser ----
        JsonElement seen = await Browser.RunAsync(new { step = "check", @base = server.Url, name = server.FirstTeacher, password = server.FirstPassword, classId = c.Id, showcaseId = showcase, shots });
        Assert.Equal("Chemistry 9B", seen.GetProperty("title").GetString());
        string[] headers = seen.GetProperty("headers").EnumerateArray().Select(h => h.GetString()!).ToArray();
        string[] row = Assert.Single(seen.GetProperty("rows").EnumerateArray().Select(r => r.EnumerateArray().Select(x => x.GetString()!).ToArray()));
        // Cells are found by their heading, so moving a column does not break the test, while a
        // missing heading gives index -1 and throws.
        Assert.Equal(Student, row[Array.IndexOf(headers, "Student ID")]);
        Assert.Equal("2", row[Array.IndexOf(headers, "Games")]);
        Assert.Equal(Math.Max(first, second).ToString(CultureInfo.InvariantCulture), row[Array.IndexOf(headers, "Best score")]);
        Assert.Equal(1, seen.GetProperty("dots").GetInt32()); // one student, one lesson day
        // Tab from the plot's switch reaches its first point, which names its figures.
        Assert.Matches("^amira.s, Mon 2026-03-02: best [0-9]+, [0-9]+ games?$", seen.GetProperty("focused").GetString());
        Assert.True(seen.GetProperty("points").GetInt32() <= Dipole.Server.Web.ScorePlot.MaxPoints);

        Assert.Equal(200, seen.GetProperty("csvStatus").GetInt32());
        Assert.StartsWith("text/csv", seen.GetProperty("csvType").GetString(), StringComparison.Ordinal);
        // The first shots as the game counted them, from the answers stored with its two records.
        await using System.Data.Common.DbConnection db = await server.Database.OpenAsync();
        // Sums both columns over this class's records only. COALESCE makes it 0 when no answers
        // were stored.
        var shotSums = new Dictionary<string, long>();
        foreach (string column in new[] { "first_shots", "first_right" })
            shotSums[column] = await db.ScalarLongAsync(null, $"SELECT COALESCE(SUM(a.{column}), 0) FROM game_answers a JOIN game_records g ON g.record_id = a.record_id WHERE g.class_id = @c;", ("c", c.Id)) ?? 0;
        string Sum(string column) => shotSums[column].ToString(CultureInfo.InvariantCulture);
        // Picks the game with more molecules defeated, and the later one on a tie: 1 against 0
        // takes the first game, 1 against 1 the second.
        StoredGame furthest = games[0].MoleculesDefeated >= games[1].MoleculesDefeated ? (games[1].MoleculesDefeated == games[0].MoleculesDefeated ? games[1] : games[0]) : games[1];
        // Builds the whole file, with a heading line, one student line and CRLF ends. Play time is
        // summed in seconds and shown in minutes, so 125.5 s would read 2.09. The last-played time
        // is the clock's present value, because it has not moved since the second game.
        string expected = string.Join(',', Csv.StudentColumns) + "\r\n" + string.Join(',',
            Student, "yes", "2", Math.Max(first, second).ToString(CultureInfo.InvariantCulture),
            ClassReport.LevelReached(furthest.MoleculesDefeated).ToString(CultureInfo.InvariantCulture), ClassReport.MoleculeTitle(furthest.MoleculeName),
            (games[0].MoleculesDefeated + games[1].MoleculesDefeated).ToString(CultureInfo.InvariantCulture),
            ((games[0].TimePlayed + games[1].TimePlayed) / 60).ToString("0.00", CultureInfo.InvariantCulture),
            new SchoolTime("").Iso(clock.GetUtcNow()), Sum("first_shots"), Sum("first_right")) + "\r\n";
        Assert.Equal(expected, seen.GetProperty("csv").GetString());

        output.WriteLine($"class {code}: scores {first} and {second}; screenshots in {(keep ? "docs/screenshots" : "a temporary folder")}");
        // Reached only when the checks above have passed, so a failed run leaves its temporary
        // pictures to look at; the docs folder is not deleted.
        if (!keep) Directory.Delete(shots, recursive: true);
        Assert.Equal(0, engine.ErrorCount);
    }

    /// <summary>Plays one game from the menu: optionally shoots until a molecule falls, then dies; answers the score posted.</summary>
    private int PlayGame(bool shootFirst, int posted)
    {
        var flask = GameObject.Find("Flask")!;
        TouchWorld(flask.Transform.Position + new Vector3(0, 0.6f, 0));
        StepUntil(() => Scenes.ActiveName == "Game", Seconds(MenuScene.MenuToGameSeconds + 2), "the game scene");
        engine!.Step();
        // Fetched anew for each game, after the scene has loaded, because the objects of the
        // previous game's scene are no longer the ones in play.
        Hud hud = GameScene.LastBuild!.Hud;
        PlayerController player = PlayerController.instance!;
        LevelManager level = LevelManager.instance!;
        if (shootFirst)
        {
            // Counts frames across calls of the lambda. A tap falls on every 12th frame and
            // alternates: frame 12 positive, 24 negative, 36 positive.
            int frame = 0;
            StepUntil(() =>
            {
                frame++;
                if (frame % 12 == 0) Tap(frame % 24 == 0 ? hud.NegativeShotControl : hud.PositiveShotControl);
                if (player.playerHealth < 2) player.playerHealth = 3; // this student does not lose before the first defeat
                return level.moleculesDefeated >= 1;
            }, Seconds(90), "the first molecule defeated");
            // Waits for the next molecule to be alive, so that the death does not fall into the
            // change between two molecules.
            StepUntil(() => level.moleculeEnemy.IsAlive(), Seconds(5), "the next molecule");
        }
        // Read before the health is set to 0, since this is the figure that the record and the
        // summary must both show.
        int score = player.score;
        player.playerHealth = 0;
        StepUntil(() => player.hasPushedData, 3, "the game record");
        // The count runs over both games, so the second call passes 2. Waiting for "at least" and
        // then asserting equality also catches a record that was uploaded twice.
        StepUntilAnswered(() => log.Count("Status Code: 200") >= posted, "the upload's answer");
        Assert.Equal(posted, log.Count("Status Code: 200"));
        Assert.False(log.Contains("Erro: "), string.Join("\n", log.Lines.Where(l => l.StartsWith("Erro: ", StringComparison.Ordinal))));
        // The summary comes where the menu used to load; its Menu button goes back.
        var summary = GameScene.LastBuild!.Summary;
        StepUntil(() => summary.Summary.IsShown, Seconds(4), "the summary after the death");
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), summary.Summary.scoreValue!.Text);
        Assert.True(engine.Ui.Click(summary.Menu), "the summary's menu button did not take the click");
        StepUntil(() => Scenes.ActiveName == "Menu", 3, "the menu after the summary");
        // Lets the title time pass, so that the next game can start from a menu that is ready for
        // touches.
        engine.Step(Seconds(MenuScene.TitleSeconds));
        return score;
    }

    /// <summary>Opens an ID panel with its round button, types into its field and taps its submit button.</summary>
    private void UseIdPanel(Transform ids, string panel, string text)
    {
        // The panel's parts are found by name: the panel name followed by " Button", " Field" or "
        // Submit".
        Assert.True(engine!.Ui.Click(Find(ids, panel + " Button")), $"the {panel} button did not take the click");
        // Gives the panel 50 frames to open before its field is used.
        engine.Step(50);
        Find(ids, panel + " Field").GetComponent<InputField>()!.Text = text;
        Assert.True(engine.Ui.Click(Find(ids, panel + " Submit")), $"the {panel} submit button did not take the click");
        engine.Step();
    }

    /// <summary>
    /// Fails with the name that was looked for, which says more than a null reference later on.
    /// </summary>
    private static GameObject Find(Transform root, string name) =>
        MenuUi.FindDeep(root, name) ?? throw new InvalidOperationException("the menu has no " + name);

    /// <summary>
    /// Turns seconds into frames at 60 a second and rounds up, so a wait is not cut short: 4 gives
    /// 240 and 0.51 gives 31.
    /// </summary>
    private static int Seconds(double s) => (int)Math.Ceiling(s * 60);

    private void StepUntil(Func<bool> done, int maxFrames, string what) => HeadlessPlay.StepUntil(engine!, done, maxFrames, what);

    /// <summary>
    /// Takes no frame limit, unlike StepUntil, because an answer from the service does not come
    /// after a known number of frames.
    /// </summary>
    private void StepUntilAnswered(Func<bool> done, string what) => HeadlessPlay.StepUntilAnswered(engine!, done, what, log.Lines);

    private GameObject? StepUntilFound(string name, int maxFrames) => HeadlessPlay.StepUntilFound(engine!, name, maxFrames);

    private static GameObject FindChild(GameObject root, string name) => HeadlessPlay.FindChild(root, name);

    private void TouchWorld(Vector3 world) => HeadlessPlay.TouchWorld(engine!, world);

    private void Tap(GameObject control) => HeadlessPlay.Tap(engine!, control);
}

/// <summary>Runs the browser script with node; finds node, chromium and the script's package.</summary>
internal static class Browser
{
    public static string Script => Path.Combine(SourceTree.Root, "tests", "server", "browser", "teacher-page.mjs");

    /// <summary>
    /// Looked up once, when the type is first used, so a later change to PATH is not seen.
    /// </summary>
    public static string? Node { get; } = OnPath("node");

    /// <summary>
    /// A non-empty DIPOLE_CHROMIUM wins and is taken without checking that the file exists;
    /// otherwise the first of the three names found on the path is used.
    /// </summary>
    public static string? Chromium { get; } = Environment.GetEnvironmentVariable("DIPOLE_CHROMIUM") is { Length: > 0 } set ? set
        : OnPath("chromium") ?? OnPath("chromium-browser") ?? OnPath("google-chrome");

    public static bool PackageInstalled => File.Exists(Path.Combine(SourceTree.Root, "tests", "server", "browser", "node_modules", "playwright-core", "package.json"));

    /// <summary>
    /// Null means that everything is there. Otherwise only the first gap is named, in the order
    /// node, chromium, package.
    /// </summary>
    public static string? Missing =>
        Node == null ? "node is not installed"
        : Chromium == null ? "chromium is not installed (or set DIPOLE_CHROMIUM)"
        : !PackageInstalled ? "playwright-core is not installed in tests/server/browser (npm ci there)"
        : null;

    /// <summary>
    /// Passes the options to the script as one JSON argument and takes the last line of its output
    /// as the JSON result. A time-out or a non-zero exit code fails with the script's error text.
    /// </summary>
    public static async Task<JsonElement> RunAsync(object options)
    {
        var settings = JsonSerializer.SerializeToElement(options);
        // Going through JSON turns an anonymous object of any shape into a dictionary, to which
        // the browser's path can be added.
        var all = settings.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value);
        all["chromium"] = Chromium;
        var info = new ProcessStartInfo(Node!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(Script)! };
        info.ArgumentList.Add(Script);
        info.ArgumentList.Add(JsonSerializer.Serialize(all));
        using Process p = Process.Start(info)!;
        // Both streams are read from the start. If one were left until after the exit, the script
        // could fill its pipe and block, and the wait would never end.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The browser is a child of node, so the whole tree is killed. That also closes the
            // pipes, which lets the read of the error text below finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the browser script did not end within 120 s: " + await stderr);
        }
        string text = await stdout;
        Assert.True(p.ExitCode == 0, $"the browser script failed ({p.ExitCode}): {await stderr}\n{text}");
        // Earlier output lines are ignored, so the script may print progress. Clone detaches the
        // element from its document.
        return JsonDocument.Parse(text.Trim().Split('\n')[^1]).RootElement.Clone();
    }

    /// <summary>
    /// Answers the first match in path order, or null. The name is tried exactly as given, with no
    /// extension added.
    /// </summary>
    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>Where the browser's screenshots go: docs/screenshots when DIPOLE_UPDATE_SCREENSHOTS=1, else a temporary folder.</summary>
internal static class Screenshots
{
    public static string Folder(out bool keep)
    {
        keep = Environment.GetEnvironmentVariable("DIPOLE_UPDATE_SCREENSHOTS") == "1";
        return keep ? Path.Combine(SourceTree.Root, "docs", "screenshots") : Directory.CreateTempSubdirectory("dipole-shots-").FullName;
    }
}

/// <summary>A test that needs node, chromium and playwright-core: skipped when one is missing, unless CI is set (then it fails).</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        // With CI set, Skip stays null and the test runs even though a tool is missing, so a
        // broken build machine cannot pass unnoticed.
        if (Browser.Missing is { } missing && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = missing + " (bash scripts/test.sh installs it; with CI set this test fails instead)";
    }
}

/// <summary>A class with some weeks of play, for the screenshots of the page and its plot.</summary>
internal static class Showcase
{
    /// <summary>
    /// Fills a class with made-up games through the store and answers its id. It moves the shared
    /// clock as it goes, so the caller must expect a later time afterwards.
    /// </summary>
    public static async Task<long> SeedAsync(ServerHost server, ManualClock clock)
    {
        ClassSummary c = await server.CreateClassAsync("Chemistry 9A", 24);
        string[] students = ["amira.s", "ben.t", "chloe.w", "dev.p", "eli.m", "farah.n", "gus.o", "hana.y", "ivan.r"];
        string[] molecules = ["Water", "Ammonia", "Methane", "Ethanol", "Acetone", "Glycine", "Benzene", "Caffeine"];
        // "death" is listed three times out of six, so about half of the games end that way.
        string[] endings = ["death", "death", "death", "endGame", "quitToMenu", "restart"];
        string[] kinds = ["O in C=O", "N in NH3", "H in O–H", "C in C=O", "Cl in C–Cl"];
        foreach (string s in students) await server.Store.RegisterAsync(c.Code, s, "GAMEID");
        // The fixed seed repeats the same figures on each run. They depend on the order of the
        // draws, so one more draw anywhere changes what follows it.
        var random = new Random(7);
        DateTimeOffset start = clock.GetUtcNow();
        for (int day = 0; day < 12; day++)
        {
            // Day 0 is a Monday, so remainders 5 and 6 are Saturday and Sunday; of the 12 days,
            // ten are left.
            if (day % 7 is 5 or 6) continue; // weekends
            clock.Set(start.AddDays(day).AddHours(1));
            foreach (string s in students)
            {
                if (random.NextDouble() < 0.35) continue;
                // Spreads the students over four levels, 0 to 3, by their place in the list: the
                // first, fifth and ninth get 0.
                int skill = Array.IndexOf(students, s) % 4;
                // Grows with the day and the skill, plus a draw from -3 to 5. On day 4 with skill
                // 2 and a draw of 3 it is 8.8 + 3, cut to 11; on day 0 a negative draw is raised
                // to 0.
                int defeated = Math.Max(0, (int)(day * (1.2 + skill * 0.5) + random.Next(-3, 6)));
                // 50 a molecule, 50 more for each full ten, and 0 to 100 at random. The division
                // is done first, in whole numbers: 11 defeated give 550 + 50, so 600 to 700.
                int score = defeated * 50 + defeated / 10 * 50 + random.Next(0, 3) * 50;
                clock.Advance(TimeSpan.FromMinutes(random.Next(2, 9)));
                string ending = endings[random.Next(endings.Length)];
                // Keeps each kind with a chance of 60 %. The first number is 3 to 6; the second is
                // a draw of 0 to 2 plus the skill, capped at the first so that it cannot exceed
                // it: 4 against 2 + 3 gives 4.
                var answers = kinds.Where(_ => random.NextDouble() < 0.6).Select(k => (k, 3 + random.Next(4), random.Next(3) + skill)).Select(a => (a.k, a.Item2, Math.Min(a.Item2, a.Item3))).ToArray();
                // Molecule and level both move on after each ten defeats: 11 give the second
                // molecule and level 2. The caps keep the index inside the list if the figures
                // above are raised.
                await ClassSeed.AddGameAsync(server.Store, c.Code, s, score, defeated, molecules[Math.Min(molecules.Length - 1, defeated / 10)], ending, Math.Min(8, 1 + defeated / 10), answers);
            }
        }
        // Sets a fixed end, later than the last seeded game, whatever the random minutes added up
        // to.
        clock.Set(start.AddDays(12));
        return c.Id;
    }
}
