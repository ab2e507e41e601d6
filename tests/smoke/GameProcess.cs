using Dipole.Tests.Kit;

namespace Dipole.Tests.Smoke;

/// <summary>Runs the built game executable as a separate process.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game to its end; under Xvfb when <paramref name="xvfb"/> is set, else with no display at all.</summary>
    public static ChildProcess.Result Run(bool xvfb, TimeSpan timeout, params string[] args)
    {
        var psi = xvfb
            ? ChildProcess.Info("xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", ChildProcess.GameDll)
            : ChildProcess.Info("dotnet", ChildProcess.GameDll);
        if (!xvfb)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return ChildProcess.Run(psi, timeout);
    }
}
