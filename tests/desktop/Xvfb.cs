using System.Diagnostics;

namespace Dipole.Tests.Desktop;

/// <summary>
/// An Xvfb server of the test's own, started without xvfb-run: with -displayfd the server picks a free display number
/// itself and says which (xvfb-run -a guesses one from lock files, and two starts at the same moment can take the same
/// number). No access control (-ac), no TCP.
/// </summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process server;

    private Xvfb(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public string Display { get; }

    public static string? Missing()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))) return null;
        return "Xvfb is not installed (apt-get install -y xvfb)";
    }

    /// <summary>Starts a server with <paramref name="args"/>; with <paramref name="fixedDisplay"/> on that number, else on one it picks.</summary>
    public static Xvfb Start(IEnumerable<string> args, string? fixedDisplay = null)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (fixedDisplay == null)
        {
            psi.ArgumentList.Add("-displayfd");
            psi.ArgumentList.Add("1");
        }
        foreach (string a in new[] { "-ac", "-nolisten", "tcp" }.Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started.");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        if (fixedDisplay != null)
        {
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            return new Xvfb(p, fixedDisplay);
        }
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            Stop(p);
            throw new InvalidOperationException("Xvfb did not say which display it took.");
        }
        return new Xvfb(p, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A display number that no server holds at the moment.</summary>
    public static string UnusedDisplay()
    {
        for (int n = 700 + Random.Shared.Next(200); ; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return ":" + n;
        }
    }

    public void Dispose() => Stop(server);

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        p.Dispose();
    }
}
