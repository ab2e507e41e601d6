using System.Diagnostics;
using Dipole.Desktop;
using Dipole.Tests.Smoke;

namespace Dipole.Tests.Desktop;

/// <summary>
/// The real executable on displays that cannot give what raylib needs, or not at once: each ends with exit code 3 and
/// a clear message (standard error and the log), never a crash; a display that refuses for a moment is asked again.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dipole-start-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string, string> Unusable => new()
    {
        // Xvfb arguments, extra environment (NAME=VALUE or ""), what the message names
        { "-screen 0 640x480x24 -extension GLX", "", "OpenGL" },
        { "-screen 0 640x480x8", "", "OpenGL" },
        { "-screen 0 640x480x24", "MESA_GL_VERSION_OVERRIDE=2.1", "less than OpenGL 3.3" }, // stands in for an old driver
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void ADisplayWithoutOpenGl33EndsWithExitCode3AndAClearMessage(string xvfbArgs, string env, string reason)
    {
        string? missing = Xvfb.Missing();
        Assert.True(missing == null, missing);
        using var xvfb = Xvfb.Start(xvfbArgs.Split(' '));
        string data = Path.Combine(dir, "data");
        var psi = Game(xvfb.Display, "--frames", "30", "--data-dir", data);
        if (env.Length > 0) psi.Environment[env[..env.IndexOf('=')]] = env[(env.IndexOf('=') + 1)..];
        var r = Run(psi);

        Assert.True(r.ExitCode == 3, $"exit code {r.ExitCode}\n{r.StdErr}");
        Assert.Contains(RaylibPlatform.NoOpenGlMessage, r.StdErr);
        Assert.Contains(reason, r.StdErr);
        Assert.Contains(RaylibPlatform.NoOpenGlMessage, File.ReadAllText(Path.Combine(data, "dipole.log")));
    }

    [Fact]
    public async Task ADisplayThatAnswersOnlyAfterTheGameStartedIsAskedAgain()
    {
        string? missing = Xvfb.Missing();
        Assert.True(missing == null, missing);
        string display = Xvfb.UnusedDisplay();
        string data = Path.Combine(dir, "data");
        var psi = Game(display, "--frames", "30", "--data-dir", data);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // The game is up and looking for its display before the server starts.
            string log = Path.Combine(data, "dipole.log");
            Assert.True(Poll(() => File.Exists(log) && File.ReadAllText(log).Contains("Dipole starting", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "the game did not start");
            using var xvfb = Xvfb.Start(new[] { display, "-screen", "0", "640x480x24" }, fixedDisplay: display);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end");
            game.WaitForExit();
            string err = await stderr;
            await stdout;
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{err}");
            Assert.Contains("refused", File.ReadAllText(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static ProcessStartInfo Game(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove(GraphicsFallback.SoftwareVariable);
        return psi;
    }

    private static GameProcess.Result Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end");
        }
        p.WaitForExit();
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static bool Poll(Func<bool> ready, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (ready()) return true;
            Thread.Sleep(50); // an outside process runs on the machine's clock
        }
        return ready();
    }
}
