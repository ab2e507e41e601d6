namespace Dipole.Tests.Smoke;

/// <summary>Runs the built game executable as a separate process.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game to its end; on a virtual display of its own when <paramref name="xvfb"/> is set, else with no display at all.</summary>
    public static ChildProcess.Result Run(bool xvfb, TimeSpan timeout, params string[] args) => RunIn(null, xvfb, timeout, args);

    /// <summary>
    /// As <see cref="Run"/>, with the system's temporary folder moved to <paramref name="tempFolder"/>: a run that falls
    /// back to the user's one fallback folder there must not meet another run's (a second test run on the machine
    /// holds that folder's lock, and the game rightly says it is already running).
    /// </summary>
    public static ChildProcess.Result RunIn(string? tempFolder, bool xvfb, TimeSpan timeout, params string[] args)
    {
        using VirtualDisplay? display = xvfb ? VirtualDisplay.Start() : null;
        var psi = ChildProcess.Info("dotnet", ChildProcess.GameDll);
        if (tempFolder != null) psi.Environment["TMPDIR"] = tempFolder;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null)
        {
            display.Use(psi);
        }
        else
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return ChildProcess.Run(psi, timeout);
    }
}
