using System.Diagnostics;
using System.Text.Json;

namespace Dipole.Tests.E2E;

/// <summary>
/// The real executable on a 1280x720 virtual display: a window asked smaller than the layout holds opens at the
/// smallest size, and F11's full screen is stored and comes back at the next start, until F11 ends it.
/// </summary>
[Collection("Engine")]
public sealed class WindowSizeRunTests : IDisposable
{
    private const int DisplayWidth = 1280, DisplayHeight = 720; // the virtual display's screen
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(40);

    private readonly string dir = Directory.CreateTempSubdirectory("dipole-e2e-size-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_window_keeps_its_smallest_size_and_full_screen_is_kept_from_one_start_to_the_next()
    {
        string? missing = XvfbSession.MissingTool();
        Assert.True(missing == null, missing);
        string data = Path.Combine(dir, "data");
        using var x = XvfbSession.Start();

        Assert.Equal((WindowSizes.MinWidth, WindowSizes.MinHeight), PictureSize(Run(x, data, "640x400", null)));

        // F11 in a 1024x768 window: full screen, stored.
        Assert.Equal((DisplayWidth, DisplayHeight), PictureSize(Run(x, data, "1024x768", game =>
        {
            x.Key("F11");
            WaitFor(() => StoredFullscreen(data) == 1, game, "the stored full screen");
        })));
        // The next start comes back full screen; F11 there goes back to the window, and that is stored too.
        Assert.Equal((DisplayWidth, DisplayHeight), PictureSize(Run(x, data, "1024x768", null)));
        Assert.Equal((1024, 768), PictureSize(Run(x, data, "1024x768", game =>
        {
            x.Key("F11");
            WaitFor(() => StoredFullscreen(data) == 0, game, "the stored window");
        })));
        Assert.Equal((1024, 768), PictureSize(Run(x, data, "1024x768", null)));
    }

    private string Run(XvfbSession x, string data, string size, Action<Process>? drive)
    {
        string shot = Path.Combine(dir, $"shot-{Guid.NewGuid():N}.png");
        string[] options = { "--data-dir", data, "--frames", "20000", "--screenshot", shot, "--window", size, "--seed", "1" };
        using var game = x.StartGame(options);
        try
        {
            long window = x.WaitForWindow(game, TimeSpan.FromSeconds(20));
            WaitFor(() => File.Exists(Path.Combine(data, "dipole.log")) && ReadShared(Path.Combine(data, "dipole.log")).Contains("Turn on activated"), game, "the menu");
            Thread.Sleep(500);
            drive?.Invoke(game);
            Assert.False(game.HasExited, "the run ended before the test was done with it");
            x.RequestClose(window);
            Assert.True(game.WaitForExit(RunLimit), "the game did not end after its window was asked to close");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}");
        return shot;
    }

    private static (int, int) PictureSize(string png)
    {
        var (w, h, _, _) = PngReader.Read(png);
        return (w, h);
    }

    private static void WaitFor(Func<bool> done, Process game, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done() && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(50);
        Assert.True(done(), $"{what} did not come{(game.HasExited ? " (the game ended)" : "")}");
    }

    /// <summary>The stored full-screen choice (-1 while there is none or the file is being replaced).</summary>
    private static int StoredFullscreen(string data)
    {
        string path = Path.Combine(data, SettingsStore.FileName);
        try
        {
            using var doc = JsonDocument.Parse(ReadShared(path));
            return doc.RootElement.TryGetProperty(DefaultPrefKeys.PP_FULLSCREEN, out var entry) ? entry.GetProperty("v").GetInt32() : -1;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return -1;
        }
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
