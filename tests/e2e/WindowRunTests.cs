using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Dipole.Tests.E2E;

/// <summary>
/// The real executable in a window on a virtual display: a student ID typed through the keyboard into the menu's
/// ID panel is stored, and each view of the menu is written as a picture (to docs/screenshots with DIPOLE_UPDATE_SCREENSHOTS=1).
/// </summary>
/// <remarks>
/// The runs end by a close request to the window rather than after a number of frames, so the pictures show the same
/// moment however fast the machine draws; --frames stays as a cap. Where to click is read from the menu's own layout,
/// built headless at the window's size.
/// </remarks>
[Collection("Engine")]
public sealed class WindowRunTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const string TypedId = "SH-17e2e-a-very-long-student-identifier-typed-in"; // 'S' and 'H' are also menu keys: typing must not work them
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(40);

    private readonly string dir = Directory.CreateTempSubdirectory("dipole-e2e-").FullName;
    private readonly ITestOutputHelper output;

    public WindowRunTests(ITestOutputHelper output) => this.output = output;

    /// <summary>DIPOLE_E2E_KEEP=1 keeps the runs' data folder and pictures for a look after a failure.</summary>
    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("DIPOLE_E2E_KEEP") == null) Directory.Delete(dir, recursive: true);
        else output.WriteLine("kept " + dir);
    }

    private sealed record Spots(Vector2 WelcomeClose, Vector2 IdButton, Vector2 ClassButton, Vector2 IdField, Vector2 IdSubmit);

    [Fact]
    public void A_student_id_typed_in_the_window_is_stored_and_the_menu_views_are_pictured()
    {
        string? missing = XvfbSession.MissingTool();
        Assert.True(missing == null, missing);
        var spots = FindSpots();
        string data = Path.Combine(dir, "data");
        var shots = new Dictionary<string, string>();
        using var x = XvfbSession.Start();

        // ---- first start: close the welcome, open the student-ID panel, type, save; then open both panels ----
        shots["menu-id-panels"] = Run(x, data, null, (game, window) =>
        {
            WaitForLog(data, MainMenuFeedbackAd.AdLine, game);
            Thread.Sleep(2500); // the title's turn of the camera ends after 1.4 s
            x.Click(window, spots.WelcomeClose.X, spots.WelcomeClose.Y);
            Thread.Sleep(600);
            x.Click(window, spots.IdButton.X, spots.IdButton.Y);
            Thread.Sleep(1500); // the panel slides out
            x.Click(window, spots.IdField.X, spots.IdField.Y);
            Thread.Sleep(300);
            x.Type(TypedId);
            Thread.Sleep(300);
            x.Click(window, spots.IdSubmit.X, spots.IdSubmit.Y);
            WaitFor(() => StoredId(data) == TypedId, TimeSpan.FromSeconds(5), $"the typed ID in {SettingsStore.FileName}", game, data);
            Thread.Sleep(1500); // the panel slides back
            x.Click(window, spots.IdButton.X, spots.IdButton.Y);
            x.Click(window, spots.ClassButton.X, spots.ClassButton.Y);
            Thread.Sleep(1500);
        });
        Assert.Equal(TypedId, StoredId(data));

        // ---- later starts: the home view and the two panels ----
        shots["menu-home"] = Run(x, data, null, WaitForMenu(data));
        shots["menu-settings"] = Run(x, data, "settings", WaitForMenu(data));
        // A table of (300, 200, 100) and a last game of 250: turning to the panel inserts the score.
        AddInts(data, ("HighScoreValue", 300), ("ScoreTwoValue", 200), ("ScoreThreeValue", 100), ("Score", 250));
        shots["menu-scores"] = Run(x, data, "scores", WaitForMenu(data));
        Assert.Equal(TypedId, StoredId(data)); // later runs keep it
        Assert.Equal(new[] { 300, 250, 200 }, new[] { "HighScoreValue", "ScoreTwoValue", "ScoreThreeValue" }.Select(k => StoredInt(data, k)));

        var pictures = new Dictionary<string, byte[]>();
        foreach (var (name, file) in shots)
        {
            var (w, h, ch, px) = PngReader.Read(file);
            Assert.Equal((Width, Height), (w, h));
            int colors = ColorCount(px, ch);
            output.WriteLine($"{name}: {colors} colours");
            Assert.True(colors > 50, $"{name} has only {colors} colours");
            pictures[name] = PixelCompare.ToRgb(px, ch);
        }
        // Typing 'S' and 'H' into the field worked no menu key: the ID picture is the home view with its corner
        // changed, far from a turn to a panel (which changes most of the picture).
        Assert.True(PixelCompare.Difference(pictures["menu-home"], pictures["menu-id-panels"]) < 0.3, "the camera turned away from the home view while the ID was typed");

        // The views are different pictures: the staged run turned the camera, the panels changed the corner.
        foreach (var (a, b) in new[] { ("menu-home", "menu-settings"), ("menu-home", "menu-scores"), ("menu-settings", "menu-scores"), ("menu-home", "menu-id-panels") })
        {
            double diff = PixelCompare.Difference(pictures[a], pictures[b]);
            output.WriteLine($"{a} vs {b}: {diff:F3} of the pixels differ");
            Assert.True(diff > 0.01, $"{a} and {b} are nearly the same picture ({diff:P1} of the pixels differ)");
        }

        // The pictures go to docs/screenshots when asked for (DIPOLE_UPDATE_SCREENSHOTS=1), so that an ordinary
        // test run leaves the working tree as it was; otherwise they stay in the run's own folder.
        if (Environment.GetEnvironmentVariable("DIPOLE_UPDATE_SCREENSHOTS") != "1") return;
        string folder = Path.Combine(SourceTree.Root, "docs", "screenshots");
        Directory.CreateDirectory(folder);
        foreach (var (name, file) in shots) File.Copy(file, Path.Combine(folder, name + ".png"), overwrite: true);
    }

    /// <summary>
    /// Runs the game once on the display; <paramref name="drive"/> acts on its window, then the window is closed. With
    /// a <paramref name="view"/> the staged run of the bench starts the game instead, its menu turned to that panel.
    /// </summary>
    private string Run(XvfbSession x, string data, string? view, Action<Process, long> drive)
    {
        string shot = Path.Combine(dir, $"shot-{Guid.NewGuid():N}.png");
        if (File.Exists(Path.Combine(data, "dipole.log"))) File.Delete(Path.Combine(data, "dipole.log"));
        string[] options = { "--data-dir", data, "--frames", "20000", "--screenshot", shot, "--seed", "1" };
        using var game = view == null ? x.StartGame(options) : x.StartGame(new[] { "stage", "--menu-view", view }.Concat(options), ChildProcess.BenchDll);
        try
        {
            long window = x.WaitForWindow(game, TimeSpan.FromSeconds(20));
            drive(game, window);
            Assert.False(game.HasExited, "the run ended before the test was done with it (the frame cap came first)");
            x.RequestClose(window);
            Assert.True(game.WaitForExit(RunLimit), "the game did not end after its window was asked to close");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        string log = File.ReadAllText(Path.Combine(data, "dipole.log"));
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{log}");
        Assert.DoesNotContain(" ERROR ", log);
        Assert.Contains("Screenshot saved", log);
        return shot;
    }

    /// <summary>A later start: wait for the menu to be built and its camera to settle on the view.</summary>
    private static Action<Process, long> WaitForMenu(string data) => (game, _) =>
    {
        WaitForLog(data, "Loaded data, games = ", game); // the menu's first frame reads the save file
        Thread.Sleep(3000); // the title's turn (1.4 s), or the turn to a panel and its slide (2.2 s)
    };

    private static void WaitForLog(string data, string line, Process game) =>
        WaitFor(() => File.Exists(Path.Combine(data, "dipole.log")) && SourceTree.ReadShared(Path.Combine(data, "dipole.log")).Contains(line),
            TimeSpan.FromSeconds(20), $"the log line '{line}'", game, data);

    private static void WaitFor(Func<bool> done, TimeSpan timeout, string what, Process game, string data)
    {
        var until = DateTime.UtcNow + timeout;
        while (!done() && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(50);
        if (done()) return;
        string log = File.Exists(Path.Combine(data, "dipole.log")) ? SourceTree.ReadShared(Path.Combine(data, "dipole.log")) : "(no log)";
        Assert.Fail($"{what} did not come within {timeout.TotalSeconds} s{(game.HasExited ? " (the game ended)" : "")}\n{log}");
    }

    /// <summary>The stored student ID, from the data folder's settings file ("" while it has none).</summary>
    private static string StoredId(string data)
    {
        string path = Path.Combine(data, SettingsStore.FileName);
        if (!File.Exists(path)) return "";
        try
        {
            using var doc = JsonDocument.Parse(SourceTree.ReadShared(path));
            if (!doc.RootElement.TryGetProperty(DefaultPrefKeys.PP_STUDENT_ID, out var entry)) return "";
            Assert.Equal("text", entry.GetProperty("t").GetString());
            return entry.GetProperty("v").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return ""; // caught between the write and the rename: the next look sees it whole
        }
    }

    private static int StoredInt(string data, string key)
    {
        using var doc = JsonDocument.Parse(SourceTree.ReadShared(Path.Combine(data, SettingsStore.FileName)));
        var entry = doc.RootElement.GetProperty(key);
        Assert.Equal("int", entry.GetProperty("t").GetString());
        return entry.GetProperty("v").GetInt32();
    }

    /// <summary>Adds int entries to the settings file between two runs, in the store's own format.</summary>
    private static void AddInts(string data, params (string Key, int Value)[] entries)
    {
        string path = Path.Combine(data, SettingsStore.FileName);
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        foreach (var (key, value) in entries) root[key] = new System.Text.Json.Nodes.JsonObject { ["t"] = "int", ["v"] = value };
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Where the controls are in a 1280x720 window: the menu of a first start is built headless at that size and
    /// the controls' laid-out rectangles are read (the student-ID panel opened to find its field and button).
    /// </summary>
    private static Spots FindSpots()
    {
        {
            using var rig = new GameRig(scene: MenuScene.Name, screenWidth: Width, screenHeight: Height);
            var engine = rig.Engine;
            engine.Step(120); // past the title's turn
            Vector2 Center(string name)
            {
                var obj = GameObject.Find(name) ?? throw new InvalidOperationException($"The menu has no shown '{name}'.");
                var r = obj.GetComponent<RectTransform>()!.ScreenRect;
                var c = new Vector2(r.CenterX, r.CenterY);
                Assert.True(engine.Ui.HitTest(c) is { } hit && (IsWithin(hit, obj)),
                    $"the centre of '{name}' is covered by '{engine.Ui.HitTest(c)?.Name}'");
                return c;
            }
            var welcome = Center("App Popup Close");
            engine.Ui.Click(GameObject.Find("App Popup Close")!);
            engine.Step(2);
            var idButton = Center(IdCanvasBuilder.StudentIdPanelName + " Button");
            var classButton = Center(IdCanvasBuilder.ClassCodePanelName + " Button");
            engine.Ui.Click(GameObject.Find(IdCanvasBuilder.StudentIdPanelName + " Button")!);
            engine.Step(90);
            var field = Center(IdCanvasBuilder.StudentIdPanelName + " Field");
            var submit = Center(IdCanvasBuilder.StudentIdPanelName + " Submit");
            return new Spots(welcome, idButton, classButton, field, submit);
        }
    }

    private static bool IsWithin(GameObject hit, GameObject obj)
    {
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == obj) return true;
        return false;
    }

    private static int ColorCount(byte[] px, int ch)
    {
        var colors = new HashSet<int>();
        for (int i = 0; i + 2 < px.Length; i += ch * 7) colors.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        return colors.Count;
    }

}
