using System.Diagnostics;
using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

/// <summary>
/// The real executable on displays that cannot give what raylib needs, or not at once: each ends with exit code 3 and
/// a clear message (standard error and the log), never a crash; a display that refuses for a moment is asked again.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dipole-start-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string, string, string> Unusable => new()
    {
        // screen, further Xvfb options, extra environment (NAME=VALUE or ""), what the message names
        { "640x480x24", "-extension GLX", "", "OpenGL" },
        { "640x480x8", "", "", "OpenGL" },
        { "640x480x24", "", "MESA_GL_VERSION_OVERRIDE=2.1", "less than OpenGL 3.3" }, // stands in for an old driver
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void ADisplayWithoutOpenGl33EndsWithExitCode3AndAClearMessage(string screen, string options, string env, string reason)
    {
        string? missing = VirtualDisplay.MissingTool();
        Assert.True(missing == null, missing);
        using var xvfb = VirtualDisplay.Start(screen, options.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        string data = Path.Combine(dir, "data");
        var psi = Game(xvfb.Name, "--frames", "30", "--data-dir", data);
        if (env.Length > 0) psi.Environment[env[..env.IndexOf('=')]] = env[(env.IndexOf('=') + 1)..];
        var r = ChildProcess.Run(psi, TimeSpan.FromSeconds(120));

        Assert.True(r.ExitCode == 3, $"exit code {r.ExitCode}\n{r.StdErr}");
        Assert.Contains(RaylibPlatform.NoOpenGlMessage, r.StdErr);
        Assert.Contains(reason, r.StdErr);
        Assert.Contains(RaylibPlatform.NoOpenGlMessage, File.ReadAllText(Path.Combine(data, "dipole.log")));
    }

    [Fact]
    public async Task ADisplayThatRefusesForAMomentIsAskedAgain()
    {
        string? missing = VirtualDisplay.MissingTool();
        Assert.True(missing == null, missing);
        string display = VirtualDisplay.UnusedName();
        string socketPath = "/tmp/.X11-unix/X" + display[1..];
        Directory.CreateDirectory("/tmp/.X11-unix");
        string data = Path.Combine(dir, "data");

        // A display that takes connections and drops them at once, as a server in the middle of its reset does.
        var refuser = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        refuser.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
        refuser.Listen(8);
        using var game = Process.Start(Game(display, "--frames", "30", "--data-dir", data))!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            using (var first = await refuser.AcceptAsync().WaitAsync(TimeSpan.FromSeconds(60))) first.Close(); // the game asked once
            refuser.Close();
            File.Delete(socketPath);
            using var xvfb = VirtualDisplay.StartOn(display, "640x480x24"); // and now the display is there

            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            string err = await stderr;
            await stdout;
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{err}");
            Assert.Contains("refused", File.ReadAllText(Path.Combine(data, "dipole.log")));
        }
        finally
        {
            refuser.Dispose();
            if (File.Exists(socketPath)) File.Delete(socketPath); // the stand-in's, or the stopped server's
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static ProcessStartInfo Game(string display, params string[] args)
    {
        var psi = ChildProcess.Info("dotnet", new[] { ChildProcess.GameDll }.Concat(args).ToArray());
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove(GraphicsFallback.SoftwareVariable);
        return psi;
    }
}
