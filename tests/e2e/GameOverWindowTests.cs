using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Dipole.Tests.E2E;

/// <summary>
/// The real executable in a window on a virtual display, driven by xdotool: a game played until the player dies
/// ends in its summary with the right score, and that score is in the table at the next start without the score
/// panel being opened; a class code typed into the menu's panel links against a loopback class service and the
/// panel names it. With DIPOLE_UPDATE_SCREENSHOTS=1 the pictures go to docs/screenshots.
/// </summary>
[Collection("Engine")]
public sealed partial class GameOverWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    // With this seed the first molecule breaks under the first volley and the second wins in about 15 s
    // (measured: 19 s from the start to the summary in each of four runs); another seed can take minutes.
    private const string Seed = "8";
    private const string BrokenLine = "A molecule was broken; score ";
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(40);

    private readonly string dir = Directory.CreateTempSubdirectory("dipole-e2e-").FullName;
    private readonly ITestOutputHelper output;

    public GameOverWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>DIPOLE_E2E_KEEP=1 keeps the runs' data folders and pictures for a look after a failure.</summary>
    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("DIPOLE_E2E_KEEP") == null) Directory.Delete(dir, recursive: true);
        else output.WriteLine("kept " + dir);
    }

    [GeneratedRegex(@"Game summary: score (\d+);")]
    private static partial Regex SummaryLine();

    [GeneratedRegex(@"(?m)INFO\s+score = (\d+)\s*$")]
    private static partial Regex RecordScoreLine();

    [Fact]
    public void A_game_played_until_the_player_dies_shows_its_summary_and_the_score_is_in_the_table_at_the_next_start()
    {
        string? missing = XvfbSession.MissingTool();
        Assert.True(missing == null, missing);
        var welcomeClose = MenuSpot("App Popup Close", openIdPanel: false);
        string data = Path.Combine(dir, "game");
        Directory.CreateDirectory(data);
        // A student who has done the tutorial: the game scene starts a real game.
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), "{\"TutorialComplete\":{\"t\":\"int\",\"v\":1}}");
        using var x = XvfbSession.Start();
        var watch = Stopwatch.StartNew();

        // ---- a game: fire both kinds of shot from where the player stands until a molecule breaks, then stand
        // still until the molecule's attacks win (a molecule being hit holds its attacks back) ----
        // The bench's staged run ("lastlife") keeps the player on its last point once the molecule has broken, so the
        // next hit ends the game, however often the molecule's drawn attacks hit a still player.
        string summaryShot = Run(x, data, new[] { "--scene", "Game" }, (game, window) =>
        {
            x.MoveTo(window, Width / 2f, Height / 2f); // the keys go to the window under the pointer
            WaitForLog(data, " starting; data folder ", game, TimeSpan.FromSeconds(20));
            Thread.Sleep(3500); // the molecule's start-up pause
            var volley = Enumerable.Repeat(new[] { "j", "k" }, 6).SelectMany(k => k).ToArray();
            for (int i = 0; i < 6 && !Log(data).Contains(BrokenLine) && !game.HasExited; i++)
            {
                x.Keys(0.08, 0.12, volley);
                Thread.Sleep(1500);
            }
            WaitForLog(data, "Game summary: ", game, TimeSpan.FromSeconds(120));
            Thread.Sleep(1500); // the summary stands; the picture is the last frame
        }, staging: "lastlife");
        string log = Log(data);
        var summary = SummaryLine().Match(log);
        Assert.True(summary.Success, "no summary line\n" + log);
        int score = int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture);
        var recorded = RecordScoreLine().Matches(log);
        Assert.True(recorded.Count == 1, $"the game record was written {recorded.Count} times\n{log}");
        Assert.Equal(score, int.Parse(recorded[0].Groups[1].Value, CultureInfo.InvariantCulture)); // the summary shows the game's score
        Assert.Single(Regex.Matches(log, "Game summary: "));
        output.WriteLine($"{summary.Value} after {watch.Elapsed.TotalSeconds:F0} s; "
            + $"{Regex.Matches(log, "HIT REACTION").Count} hits on molecules, {Regex.Matches(log, "Hit the player").Count} on the player; "
            + string.Join(", ", log.Split('\n').Where(l => l.Contains(BrokenLine) || l.Contains("Game summary")).Select(l => l[..Math.Min(12, l.Length)])));
        Assert.True(score > 0, "no molecule broke: the score of a game is checked against 0 only\n" + log);
        Assert.Contains("A molecule was broken; score " + score.ToString(CultureInfo.InvariantCulture), log);
        Assert.True(log.IndexOf("Game summary: ", StringComparison.Ordinal) > log.IndexOf("INFO  score = ", StringComparison.Ordinal));

        // The summary is on screen: the game behind it faded to black, its box in the middle, the score in gold.
        var (w, h, ch, px) = PngReader.Read(summaryShot);
        Assert.Equal((Width, Height), (w, h));
        Assert.True(Brightness(px, ch, w, 8, 8) < 30, "the corner is not the death's black");
        var inBox = Pixel(px, ch, w, Width / 2 - 360, Height / 2);
        Assert.True(Close(inBox, Palette.SummaryBox, 12), $"no summary box at the middle ({inBox})");
        Assert.True(CountNear(px, ch, Palette.SummaryScore, 40) > 200, "no score in the summary's gold");

        // ---- after the game: the score is in the table, no panel opened ----
        Assert.Equal(score, StoredInt(data, "Score"));
        Assert.Equal(score, StoredInt(data, "HighScoreValue")); // the first game of an empty table
        Assert.Equal(1, StoredInt(data, "ScoreEntered"));

        // ---- the next start: the menu; the welcome closed by a quick tap of Enter, Esc asks and Enter quits ----
        string menuShot = Run(x, data, Array.Empty<string>(), (game, window) =>
        {
            WaitForLog(data, MainMenuFeedbackAd.AdLine, game, TimeSpan.FromSeconds(20)); // the first menu start shows the welcome
            Thread.Sleep(2500); // the title's turn of the camera
            x.MoveTo(window, welcomeClose.X, welcomeClose.Y); // keys go to the window under the pointer
            x.Tap("Return"); // the welcome's card hides the home view: Enter closes it, and does not start a game
            Thread.Sleep(600);
            x.Keys(0.15, 0.6, "Escape", "Return");
            Assert.True(game.WaitForExit(RunLimit), "the menu's Quit did not end the game");
        }, quitsItself: true);
        string menuLog = Log(data);
        Assert.Contains(MenuBehaviours.QuitLine, menuLog);
        Assert.DoesNotContain("entered the high-score table", menuLog); // the start did not offer it again
        Assert.Equal(score, StoredInt(data, "HighScoreValue"));
        Assert.Equal((0, 0), (StoredInt(data, "ScoreTwoValue"), StoredInt(data, "ScoreThreeValue")));
        var menu = PngReader.Read(menuShot);
        Assert.True(PixelCompare.Difference(PixelCompare.ToRgb(px, ch), PixelCompare.ToRgb(menu.Pixels, menu.Channels)) > 0.3, "the summary's picture looks like the menu's");
        output.WriteLine($"both runs: {watch.Elapsed.TotalSeconds:F0} s");

        SaveScreenshot(summaryShot, "game-over-summary");
    }

    [Fact]
    public async Task A_class_code_entered_in_the_menu_links_against_a_loopback_service_and_the_panel_names_it()
    {
        string? missing = XvfbSession.MissingTool();
        Assert.True(missing == null, missing);
        const string apiKey = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789WXYZ";
        await using var service = new LoopbackServer(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        var welcomeClose = MenuSpot("App Popup Close", openIdPanel: false);
        var classButton = MenuSpot(IdCanvasBuilder.ClassCodePanelName + " Button", openIdPanel: false);
        var idButton = MenuSpot(IdCanvasBuilder.StudentIdPanelName + " Button", openIdPanel: false);
        var classField = MenuSpot(IdCanvasBuilder.ClassCodePanelName + " Field", openIdPanel: true);
        var idField = MenuSpot(IdCanvasBuilder.StudentIdPanelName + " Field", openIdPanel: true);
        var askedIdField = MenuSpot(IdCanvasBuilder.StudentIdPanelName + " Field", openIdPanel: false, askedForId: true);
        string data = Path.Combine(dir, "class");
        using var x = XvfbSession.Start();

        string shot = Run(x, data, new[] { "--class-registration-url", service.Url("/dev/class/register"), "--class-registration-api-key", apiKey }, (game, window) =>
        {
            WaitForLog(data, MainMenuFeedbackAd.AdLine, game, TimeSpan.FromSeconds(20)); // the first menu start shows the welcome
            Thread.Sleep(2500);
            x.Click(window, welcomeClose.X, welcomeClose.Y);
            Thread.Sleep(600);
            x.Click(window, classButton.X, classButton.Y);
            Thread.Sleep(1500); // the panel slides out
            x.Click(window, classField.X, classField.Y);
            Thread.Sleep(300);
            x.Type("CHEM7");
            Thread.Sleep(300);
            x.Keys(0.1, 0, "Return"); // Enter submits: without a saved ID the code waits and the ID panel slides out
            Thread.Sleep(1500);
            x.Click(window, askedIdField.X, askedIdField.Y);
            Thread.Sleep(300);
            x.Type("S17");
            Thread.Sleep(300);
            x.Keys(0.1, 0, "Return"); // saving the ID sends the kept code
            WaitFor(() => StoredText(data, DefaultPrefKeys.PP_CLASS_CODE) == "CHEM7", TimeSpan.FromSeconds(10), "the linked class code", game, data);
            Thread.Sleep(1500); // the panels slide back; their captions name the code and the ID
            x.Click(window, idButton.X, idButton.Y);
            Thread.Sleep(1500);
            x.Click(window, idField.X, idField.Y); // the field with the focus shows its outline and caret
            Thread.Sleep(400);
        });

        var request = Assert.Single(service.Requests);
        Assert.Equal("/dev/class/register", request.Path);
        Assert.Equal(apiKey, request.Headers["x-api-key"]);
        using (var body = JsonDocument.Parse(request.Body)) Assert.Equal("CHEM7", body.RootElement.GetProperty("classID").GetString());
        Assert.Contains("{\"success\":true,\"error\":\"\"}", Log(data));
        Assert.Equal("CHEM7", StoredText(data, DefaultPrefKeys.PP_CLASS_CODE));
        Assert.DoesNotContain(apiKey, Log(data));

        // The class button's outline is green now, and the student-ID field, focused, has its blue outline.
        var (_, _, ch, px) = PngReader.Read(shot);
        Assert.True(CountNear(px, ch, Palette.ClassCodeStored, 40) > 100, "the class button's outline is not green");
        Assert.True(CountNear(px, ch, new InputField().FocusColor, 40) > 100, "the focused field shows no outline");
        SaveScreenshot(shot, "menu-class-linked");
    }

    // ---- running the game ----

    /// <summary>Runs the game once on the display; <paramref name="drive"/> acts on its window, then the window is closed.</summary>
    private string Run(XvfbSession x, string data, string[] extra, Action<Process, long> drive, bool quitsItself = false, string? staging = null)
    {
        string shot = Path.Combine(dir, $"shot-{Guid.NewGuid():N}.png");
        if (File.Exists(Path.Combine(data, "dipole.log"))) File.Delete(Path.Combine(data, "dipole.log"));
        var options = new List<string> { "--data-dir", data, "--frames", "1000000", "--screenshot", shot, "--seed", Seed };
        options.AddRange(extra);
        using var game = staging == null ? x.StartGame(options) : x.StartGame(new[] { "stage", "--showcase", staging }.Concat(options), ChildProcess.BenchDll);
        try
        {
            long window = x.WaitForWindow(game, TimeSpan.FromSeconds(20));
            drive(game, window);
            if (!quitsItself)
            {
                Assert.False(game.HasExited, "the run ended before the test was done with it");
                x.RequestClose(window);
                Assert.True(game.WaitForExit(RunLimit), "the game did not end after its window was asked to close");
            }
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        string log = Log(data);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{log}");
        Assert.DoesNotContain(" ERROR ", log);
        Assert.Contains("Screenshot saved", log);
        return shot;
    }

    /// <summary>The centre of a menu control in a 1280x720 window, read from the menu built headless at that size.</summary>
    /// <summary>
    /// Where <paramref name="name"/> sits on the menu of a first start; with <paramref name="askedForId"/> after a class
    /// code was submitted without a saved ID (the ID panel open, its row pushed down by the code's notice).
    /// </summary>
    private static Vector2 MenuSpot(string name, bool openIdPanel, bool askedForId = false)
    {
        using var rig = new GameRig(scene: MenuScene.Name, screenWidth: Width, screenHeight: Height);
        var engine = rig.Engine;
        engine.Step(120);
        var close = GameObject.Find("App Popup Close") ?? throw new InvalidOperationException("The menu of a first start has no welcome.");
        if (name == close.Name) return Center(close);
        engine.Ui.Click(close);
        engine.Step(2);
        if (openIdPanel)
        {
            engine.Ui.Click(GameObject.Find(IdCanvasBuilder.ClassCodePanelName + " Button")!);
            engine.Ui.Click(GameObject.Find(IdCanvasBuilder.StudentIdPanelName + " Button")!);
            engine.Step(90);
        }
        if (askedForId)
        {
            engine.Ui.Click(GameObject.Find(IdCanvasBuilder.ClassCodePanelName + " Button")!);
            engine.Step(90);
            MenuUi.FindDeep(GameObject.Find(MenuScene.IdCanvasName)!.Transform, IdCanvasBuilder.ClassCodePanelName)!.GetComponent<ClassCodeHandler>()!.CheckCode();
            engine.Step(90);
        }
        var obj = MenuUi.FindDeep(GameObject.Find(MenuScene.IdCanvasName)!.Transform, name) ?? GameObject.Find(name)
            ?? throw new InvalidOperationException($"The menu has no '{name}'.");
        return Center(obj);
    }

    private static Vector2 Center(GameObject obj)
    {
        var r = obj.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.CenterX, r.CenterY);
    }

    private static string Log(string data)
    {
        string path = Path.Combine(data, "dipole.log");
        return File.Exists(path) ? SourceTree.ReadShared(path) : "";
    }

    private static void WaitForLog(string data, string line, Process game, TimeSpan timeout) =>
        WaitFor(() => Log(data).Contains(line, StringComparison.Ordinal), timeout, $"the log line '{line}'", game, data);

    private static void WaitFor(Func<bool> done, TimeSpan timeout, string what, Process game, string data)
    {
        var until = DateTime.UtcNow + timeout;
        while (!done() && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(50);
        if (done()) return;
        Assert.Fail($"{what} did not come within {timeout.TotalSeconds} s{(game.HasExited ? " (the game ended)" : "")}\n{Log(data)}");
    }

    private static JsonElement? Stored(string data, string key)
    {
        string path = Path.Combine(data, SettingsStore.FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var doc = JsonDocument.Parse(s);
            return doc.RootElement.TryGetProperty(key, out var entry) ? entry.GetProperty("v").Clone() : null;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return null; // caught between the write and the rename: the next look sees it whole
        }
    }

    private static int StoredInt(string data, string key) => Stored(data, key)?.GetInt32() ?? 0;

    private static string StoredText(string data, string key) => Stored(data, key)?.GetString() ?? "";

    // ---- pictures ----

    private static (byte R, byte G, byte B) Pixel(byte[] px, int ch, int w, int x, int y)
    {
        int i = (y * w + x) * ch;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static int Brightness(byte[] px, int ch, int w, int x, int y)
    {
        var (r, g, b) = Pixel(px, ch, w, x, y);
        return Math.Max(r, Math.Max(g, b));
    }

    private static bool Close((byte R, byte G, byte B) p, Color32 c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static int CountNear(byte[] px, int ch, Color32 c, int tolerance)
    {
        int n = 0;
        for (int i = 0; i + 2 < px.Length; i += ch)
            if (Math.Abs(px[i] - c.R) + Math.Abs(px[i + 1] - c.G) + Math.Abs(px[i + 2] - c.B) <= tolerance) n++;
        return n;
    }

    /// <summary>With DIPOLE_UPDATE_SCREENSHOTS=1 the picture goes to docs/screenshots; an ordinary run leaves the tree as it was.</summary>
    private static void SaveScreenshot(string file, string name)
    {
        if (Environment.GetEnvironmentVariable("DIPOLE_UPDATE_SCREENSHOTS") != "1") return;
        string folder = Path.Combine(SourceTree.Root, "docs", "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(file, Path.Combine(folder, name + ".png"), overwrite: true);
    }
}
