/*
 * Runs the game, the server and a browser against each other and compares what each of them says
 * about the same nine games. The test starts the server first and points the game's process-wide
 * settings at it; then each student goes through StartRun, JoinClass, three calls of PlayGame and
 * EndRun. The engine, log and toasts fields belong to the current run, so the helpers work just
 * between StartRun and EndRun. The scores PlayGame returns are the expectation for the page and
 * the CSV files. Dispose puts the process-wide settings back.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Xunit.Abstractions;

namespace Dipole.Tests.Server;

using Dipole.Server.Storage;

/// <summary>
/// A class as a teacher meets it: three real headless game runs, each with its own data folder, join one class
/// through the menu's panels (one types the code first, one saves the ID first, one saves an empty ID before a
/// real one) and each plays three games ended by a death, by End game and by Quit to menu. The teacher's page
/// in chromium then shows exactly three students and no stand-in ID, every game with how it ended, the struggles
/// view filled from the games' answers, and the CSV files read back give the page's figures.
/// </summary>
[Collection("Engine")]
public sealed class ClassRosterEndToEndTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the certificate below are
    /// captured before GameStatics.Reset is called.
    /// </summary>
    private readonly GameConfig savedConfig = GameConfig.Current;
    private readonly X509Certificate2? savedTrust = HttpRequest.TrustedCertificate;
    private LogCapture? log;
    /// <summary>
    /// One list serves all runs. StartRun empties it, or the linked notice of the previous student
    /// would end the wait in JoinClass at once.
    /// </summary>
    private readonly List<string> toasts = new();
    private Engine? engine;

    public ClassRosterEndToEndTests(ITestOutputHelper output)
    {
        this.output = output;
        GameStatics.Reset();
    }

    public void Dispose()
    {
        // Needed when an assertion fails in mid-run and leaves an engine and a log capture open;
        // after a completed run both are null and this does nothing.
        EndRun();
        GameConfig.Current = savedConfig;
        HttpRequest.TrustedCertificate = savedTrust;
        Network.Override = null;
        Log.ToStandardError = true;
        GameStatics.Reset();
    }

    private enum Join
    {
        CodeFirst,
        IdFirst,
        EmptyIdFirst,
    }

    /// <summary>
    /// The page words these as Lost the last life, End game and Quit to menu, which the test counts
    /// three times each.
    /// </summary>
    private enum Ending
    {
        Death,
        EndGame,
        QuitToMenu,
    }

    /// <summary>
    /// Keep the IDs in ordinal order and free of commas: the sorted roster, the page's rows and the
    /// gradebook are compared with this sequence directly, and the CSV lines are split at plain
    /// commas.
    /// </summary>
    private static readonly (string Id, Join How)[] Students = [("ana.k", Join.CodeFirst), ("ben.t", Join.IdFirst), ("cem.o", Join.EmptyIdFirst)];
    private static readonly Ending[] Endings = [Ending.Death, Ending.EndGame, Ending.QuitToMenu];

    [BrowserFact]
    public async Task Three_real_games_join_as_three_students_and_the_page_shows_every_game_how_it_ended_and_what_the_class_struggles_with()
    {
        X509Certificate2 certificate = LoopbackServer.CreateSelfSignedCertificate();
        // 08:00 UTC is 09:00 in Berlin, on winter time. Nine steps of 4 minutes end at 08:36 UTC,
        // so each game falls on the same day and carries the +01:00 checked in the CSV.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero));
        await using ServerHost server = await ServerHost.StartAsync(certificate: certificate, clock: clock,
            settings: new Dictionary<string, string?> { ["Dipole:TimeZone"] = "Europe/Berlin" });
        ClassSummary c = await server.CreateClassAsync("Chemistry 9C", 30);
        // The server's certificate is self-signed, so the game's HTTP client has to be given the
        // very same one before a run sends its first request.
        HttpRequest.TrustedCertificate = certificate;
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameConfig.Current = new GameConfig
        {
            ClassRegistrationUrl = server.At("/dev/class/register"),
            ClassRegistrationApiKey = server.ApiKey,
            GameDataUrl = server.At("/gameData/add"),
        };

        var scores = new Dictionary<string, List<int>>();
        int seed = 11;
        foreach ((string id, Join how) in Students)
        {
            StartRun(seed++);
            JoinClass(c.Code, id, how);
            Assert.Equal(id, Prefs.GetString(DefaultPrefKeys.PP_CLASS_PLAYER_ID));
            scores[id] = new List<int>();
            // Starts again at 0 for each student because StartRun opens a new log capture, and
            // PlayGame compares this number with the answers found in that log.
            int posted = 0;
            foreach (Ending ending in Endings)
            {
                clock.Advance(TimeSpan.FromMinutes(4));
                output.WriteLine($"{id}: a game ended by {ending}");
                scores[id].Add(PlayGame(ending, ++posted));
            }
            // Has to come before EndRun, which disposes the engine and sets the field to null.
            Assert.Equal(0, engine!.ErrorCount);
            EndRun();
        }

        // Nothing went out under a stand-in ID: the roster is the three students, and every game is theirs.
        Assert.Equal(Students.Select(s => s.Id), (await server.Store.RosterAsync(c.Id)).Select(r => r.PlayerId).Order(StringComparer.Ordinal));
        IReadOnlyList<StoredGame> games = await server.Store.GamesAsync(c.Id);
        Assert.Equal(9, games.Count);
        Assert.All(games, g => Assert.Contains(g.PlayerId, scores.Keys));

        // The struggles view needs answers: games whose answers the game did not count get them through posted records.
        await ClassSeed.EnsureAnswersAsync(server, c.Code, games);

        string shots = Screenshots.Folder(out bool keep);
        // Reads the page after all games and answers are stored, and returns what the browser saw
        // as JSON. The assertions below work on that one snapshot, so the page, its struggles view
        // and the files are compared without a game arriving in between.
        JsonElement seen = await Browser.RunAsync(new { step = "roster", @base = server.Url, name = server.FirstTeacher, password = server.FirstPassword, classId = c.Id, shots });
        // Cells are looked up by column title, so columns may move. A missing title gives index
        // -1, and the lookup then throws.
        string[] headers = seen.GetProperty("headers").EnumerateArray().Select(h => h.GetString()!).ToArray();
        string[][] rows = seen.GetProperty("rows").EnumerateArray().Select(r => r.EnumerateArray().Select(x => x.GetString()!).ToArray()).ToArray();
        Assert.Equal(Students.Select(s => s.Id), rows.Select(r => r[0]));
        // Searches the whole page text, so an ID or any wording on the page that contains temp in
        // lower case would fail this too.
        Assert.DoesNotContain("temp", seen.GetProperty("page").GetString()!, StringComparison.Ordinal);
        foreach (string[] row in rows)
        {
            Assert.Equal("3", row[Array.IndexOf(headers, "Games")]);
            Assert.Equal(scores[row[0]].Max().ToString(CultureInfo.InvariantCulture), row[Array.IndexOf(headers, "Best score")]);
        }
        string[] endings = seen.GetProperty("endings").EnumerateArray().Select(e => e.GetString()!).ToArray();
        Assert.Equal(9, endings.Length);
        Assert.Equal(new[] { ("End game", 3), ("Lost the last life", 3), ("Quit to menu", 3) }, endings.GroupBy(e => e).Select(g => (g.Key, g.Count())).OrderBy(g => g.Key, StringComparer.Ordinal));
        Assert.NotEmpty(seen.GetProperty("struggles").EnumerateArray());

        // The files read back give the page's figures.
        string[] csv = seen.GetProperty("csv").GetString()!.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] csvHeader = csv[0].Split(',');
        foreach (string line in csv.Skip(1))
        {
            string[] cells = line.Split(',');
            // Single throws when the file names a student the page does not show or shows twice;
            // with the count of 3 further down, the two lists have to match.
            string[] row = rows.Single(r => r[0] == cells[0]);
            Assert.Equal(row[Array.IndexOf(headers, "Games")], cells[Array.IndexOf(csvHeader, "Games played")]);
            Assert.Equal(row[Array.IndexOf(headers, "Best score")], cells[Array.IndexOf(csvHeader, "Best score")]);
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\+01:00$", cells[Array.IndexOf(csvHeader, "Last game")]);
        }
        Assert.Equal(3, csv.Length - 1);
        string[] gradebook = seen.GetProperty("gradebook").GetString()!.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Students.Select(s => s.Id), gradebook.Skip(1).Select(l => l.Split(',')[0]));
        Assert.Equal(9, seen.GetProperty("gamesCsv").GetString()!.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length - 1);

        output.WriteLine($"class {c.Code}: {string.Join(", ", scores.Select(s => s.Key + " " + string.Join('/', s.Value)))}");
        // Reached when each assertion has passed, so a failed test leaves its screenshots behind.
        if (!keep) Directory.Delete(shots, recursive: true);
    }

    private void StartRun(int seed)
    {
        GameStatics.Reset();
        // Opened before the engine is created, so that the capture also holds what is logged
        // during start-up. The standard error switch stays off between runs and is turned on again
        // in Dispose.
        log = new LogCapture();
        Log.ToStandardError = false;
        toasts.Clear();
        engine = Engine.CreateHeadless(seed);
        engine.Input.ScreenWidth = 1280;
        engine.Input.ScreenHeight = 720;
        engine.Ui.ToastShown += toasts.Add;
        Prefs.SetInt("TutorialComplete", 1); // students who have played before: no tutorial
        global::Dipole.SoundSynthesis.Wait();
        global::Dipole.GameScenes.RegisterAll();
        engine.LoadSceneNow(global::Dipole.Program.DefaultScene);
        engine.Step();
        // The welcome popup is optional: if it does not turn up within 30 frames, half a second of
        // play, the result is null and the run goes on.
        GameObject? welcome = StepUntilFound("App Popup Hor", 30);
        if (welcome != null) engine.Ui.Click(FindChild(welcome, "App Popup Close"));
        engine.Step(Seconds(MenuScene.TitleSeconds));
    }

    private void EndRun()
    {
        engine?.Dispose();
        engine = null;
        log?.Dispose();
        log = null;
    }

    /// <summary>Joins through the menu's two panels in the student's way; answers once the class has linked.</summary>
    private void JoinClass(string code, string id, Join how)
    {
        Transform ids = GameObject.Find(MenuScene.IdCanvasName)!.Transform;
        switch (how)
        {
            case Join.IdFirst:
                UsePanel(ids, IdCanvasBuilder.StudentIdPanelName, id, open: true);
                UsePanel(ids, IdCanvasBuilder.ClassCodePanelName, code, open: true);
                break;
            case Join.CodeFirst:
                // Sends the code in lower case, which must still link the class. With no ID saved
                // yet the code is held back with a notice, and linking follows once the ID is
                // submitted.
                UsePanel(ids, IdCanvasBuilder.ClassCodePanelName, code.ToLowerInvariant(), open: true);
                Assert.Equal(MenuTexts.StudentIdFirstNotice, IdNotice(ids));
                engine!.Step(50); // the ID panel opens by itself
                UsePanel(ids, IdCanvasBuilder.StudentIdPanelName, id, open: false);
                break;
            case Join.EmptyIdFirst:
                // Saving an empty ID must not count as having one: the code sent next gets the
                // same notice as if no ID had been entered. The blank in front of the code must
                // not prevent the link either.
                UsePanel(ids, IdCanvasBuilder.StudentIdPanelName, "", open: true);
                UsePanel(ids, IdCanvasBuilder.ClassCodePanelName, " " + code, open: true);
                Assert.Equal(MenuTexts.StudentIdFirstNotice, IdNotice(ids));
                engine!.Step(50);
                UsePanel(ids, IdCanvasBuilder.StudentIdPanelName, id, open: false);
                break;
        }
        StepUntilAnswered(() => toasts.Contains(ClassCodeHandler.LinkedNotice), "the registration's answer");
    }

    /// <summary>Plays one game from the menu to its end in the given way; answers the score it posted.</summary>
    private int PlayGame(Ending ending, int posted)
    {
        var flask = GameObject.Find("Flask")!;
        TouchWorld(flask.Transform.Position + new Vector3(0, 0.6f, 0));
        StepUntil(() => Scenes.ActiveName == "Game", Seconds(MenuScene.MenuToGameSeconds + 2), "the game scene");
        engine!.Step();
        var build = GameScene.LastBuild!;
        Hud hud = build.Hud;
        PlayerController player = PlayerController.instance!;
        LevelManager level = LevelManager.instance!;
        StepUntil(() => level.moleculeEnemy.IsAlive(), Seconds(10), "the first molecule");
        // A few shots of each charge, so the game has answers to count.
        for (int frame = 1; frame <= Seconds(4); frame++)
        {
            // Over 240 frames this taps every 12th, 20 shots in all: frame 12 is positive, frame
            // 24 negative, and so on in turn, ten of each.
            if (frame % 12 == 0) Tap(frame % 24 == 0 ? hud.NegativeShotControl : hud.PositiveShotControl);
            // Keeps hits from ending the game during the shooting, which would post a record
            // before the chosen ending is played.
            if (player.playerHealth < 2) player.playerHealth = 3;
            engine.Step();
        }
        // Read before the ending is triggered. The test later expects the highest of these to be
        // the best score on the page, so the ending must not change the score.
        int score = player.score;
        switch (ending)
        {
            case Ending.Death:
                // Sets the health alone; the game notices it and ends in the frames stepped while
                // waiting for the record's answer.
                player.playerHealth = 0;
                break;
            case Ending.EndGame:
                Assert.True(engine.Ui.Click(hud.ScoreBoard), "the END GAME button did not take the click");
                engine.Step(5);
                Assert.True(engine.Ui.Click(build.EndGame.Yes), "the question's End game did not take the click");
                break;
            case Ending.QuitToMenu:
                Assert.True(engine.Ui.Click(hud.PauseButton), "the pause button did not take the click");
                engine.Step(5);
                Assert.True(engine.Ui.Click(build.Pause.QuitToMenu), "Quit to menu did not take the click");
                break;
        }
        StepUntilAnswered(() => log!.Count("Status Code: 200") >= posted, "the record's answer");
        // The wait above accepts posted or more, so this exact comparison is what catches a game
        // sent twice. It also relies on the class registration not logging the same text.
        Assert.Equal(posted, log!.Count("Status Code: 200"));
        Assert.False(log.Contains("Erro: "), string.Join("\n", log.Lines.Where(l => l.StartsWith("Erro: ", StringComparison.Ordinal))));
        // Back to the menu, through the summary where the game shows one.
        for (int i = 0; i < Seconds(8) && Scenes.ActiveName != "Menu"; i++)
        {
            // A click that is not taken is no failure here: the empty body lets the loop try again
            // on the next frame.
            if (build.Summary.Summary.IsShown && engine.Ui.Click(build.Summary.Menu)) { }
            engine.Step();
            if (i % 8 == 0) Thread.Sleep(1);
        }
        // The loop also stops after 480 frames, so leaving it does not prove that the menu was
        // reached.
        Assert.Equal("Menu", Scenes.ActiveName);
        engine.Step(Seconds(MenuScene.TitleSeconds));
        // End game leaves the student at the high-score table: back to the lab, as a student would.
        GameObject? scores = GameObject.Find(ScorePanel.CanvasName);
        if (scores != null && scores.ActiveInHierarchy)
        {
            Assert.True(engine.Ui.Click(FindChild(scores, "Back Button")), "the score table's Back did not take the click");
            engine.Step(Seconds(3));
        }
        return score;
    }

    /// <summary>
    /// Relies on the menu naming a panel's parts after it, with Button, Field and Submit added.
    /// Pass open as false when the panel has already opened by itself, as the ID panel does after a
    /// code without an ID.
    /// </summary>
    private void UsePanel(Transform ids, string panel, string text, bool open)
    {
        if (open)
        {
            Assert.True(engine!.Ui.Click(Find(ids, panel + " Button")), $"the {panel} button did not take the click");
            engine.Step(50);
        }
        Find(ids, panel + " Field").GetComponent<InputField>()!.Text = text;
        Assert.True(engine!.Ui.Click(Find(ids, panel + " Submit")), $"the {panel} submit button did not take the click");
        engine.Step();
    }

    /// <summary>The notice under the class-code field.</summary>
    private static string? IdNotice(Transform ids) =>
        Find(ids, IdCanvasBuilder.ClassCodePanelName).GetComponent<ClassCodeHandler>()!.notice?.Notice;

    private static GameObject Find(Transform root, string name) =>
        MenuUi.FindDeep(root, name) ?? throw new InvalidOperationException("the menu has no " + name);

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up so that a wait is not cut short: 0.51
    /// seconds gives 31 frames.
    /// </summary>
    private static int Seconds(double s) => (int)Math.Ceiling(s * 60);

    private void StepUntil(Func<bool> done, int maxFrames, string what) => HeadlessPlay.StepUntil(engine!, done, maxFrames, what);

    /// <summary>
    /// For waits on the server, which take real time: unlike StepUntil it is given no frame limit,
    /// but it gets the log lines captured so far.
    /// </summary>
    private void StepUntilAnswered(Func<bool> done, string what) => HeadlessPlay.StepUntilAnswered(engine!, done, what, log!.Lines);

    private GameObject? StepUntilFound(string name, int maxFrames) => HeadlessPlay.StepUntilFound(engine!, name, maxFrames);

    private static GameObject FindChild(GameObject root, string name) => HeadlessPlay.FindChild(root, name);

    private void TouchWorld(Vector3 world) => HeadlessPlay.TouchWorld(engine!, world);

    private void Tap(GameObject control) => HeadlessPlay.Tap(engine!, control);
}
