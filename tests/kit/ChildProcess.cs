using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dipole.Tests.Kit;

/// <summary>
/// Outside programs for the tests (the game's executable, Xvfb, xdotool, moto_server): finding them, starting
/// them with their output read, waiting until they answer, and stopping them with everything they started.
/// </summary>
internal static class ChildProcess
{
    /// <summary>The full path of <paramref name="name"/> on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>How to start <paramref name="file"/> with these arguments: no shell, both outputs redirected.</summary>
    public static ProcessStartInfo Info(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Starts a program whose output is read line by line (to <paramref name="onLine"/>, or dropped) so it never blocks on a full pipe.</summary>
    public static Process StartReading(ProcessStartInfo psi, Action<string>? onLine = null)
    {
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) onLine?.Invoke(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) onLine?.Invoke(e.Data);
        };
        if (!p.Start()) throw new InvalidOperationException(psi.FileName + " could not be started.");
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Runs a program to its end; after <paramref name="timeout"/> it is stopped and a <see cref="TimeoutException"/> thrown.</summary>
    public static Result Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(psi.FileName + " could not be started.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not end within {timeout.TotalSeconds} s.");
        }
        p.WaitForExit(); // the output is read to its end
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Stops a program and everything it started, and releases it; one that has ended already is only released.</summary>
    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        p.Dispose();
    }

    /// <summary>
    /// Asks <paramref name="ready"/> every <paramref name="interval"/> until it holds or <paramref name="limit"/> has
    /// passed. Outside programs run on the machine's clock: there is no test clock to advance.
    /// </summary>
    public static bool PollUntil(Func<bool> ready, TimeSpan limit, TimeSpan interval)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (ready()) return true;
            if (watch.Elapsed >= limit) return false;
            Thread.Sleep(interval);
        }
    }

    /// <summary>A loopback port that was free a moment ago (nothing listens on it now).</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The built game (game/bin/&lt;configuration&gt;/net10.0/Dipole.dll) of the configuration these tests were built in.</summary>
    public static string GameDll => Built("game", "Dipole.dll");

    /// <summary>The bench executable, whose "stage" mode runs the game with a staging hook installed.</summary>
    public static string BenchDll => Built("bench", "Dipole.Bench.dll");

    private static string Built(string project, string file)
    {
        string here = AppContext.BaseDirectory;
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string dll = Path.Combine(SourceTree.Root, project, "bin", config, "net10.0", file);
        if (!File.Exists(dll)) throw new FileNotFoundException($"The {project} is not built.", dll);
        return dll;
    }
}
