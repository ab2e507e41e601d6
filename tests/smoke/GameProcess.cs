using System.Diagnostics;

namespace Dipole.Tests.Smoke;

/// <summary>Runs the built game executable as a separate process.</summary>
internal static class GameProcess
{
    public static string GameDll => Built("game", "Dipole.dll");

    /// <summary>The bench executable, whose "stage" mode runs the game with a staging hook installed.</summary>
    public static string BenchDll => Built("bench", "Dipole.Bench.dll");

    private static string Built(string project, string file)
    {
        string here = AppContext.BaseDirectory;
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dipole.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("The repository root was not found above " + here);
        string dll = Path.Combine(dir.FullName, project, "bin", config, "net10.0", file);
        if (!File.Exists(dll)) throw new FileNotFoundException($"The {project} is not built.", dll);
        return dll;
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Runs the game; under Xvfb when <paramref name="xvfb"/> is set, else with DISPLAY removed.</summary>
    public static Result Run(bool xvfb, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (xvfb)
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x720x24");
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi.FileName = "dotnet";
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The game could not be started.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not stop within {timeout.TotalSeconds} s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
