using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dipole.Tests.Kit;

/// <summary>
/// A virtual X display (Xvfb, 1280x720, 24 bits, no access control) kept while it lives, for the real game's window.
/// xvfb-run picks a free display number by looking at lock files, so two starts at the same moment (other tests,
/// other checkouts on the machine) can pick the same one and one of them fails: a start tries again then.
/// Xvfb resets when its last client disconnects, and a window opened during a reset makes raylib crash: the display
/// keeps one connection of its own open while it lives, so the game, xdotool and the checks are never the last.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;
    private IntPtr keeper;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, e.g. ":99".</summary>
    public string Name { get; }

    /// <summary>Null, or why no display can be started.</summary>
    public static string? MissingTool() =>
        ChildProcess.FindOnPath("xvfb-run") == null ? "'xvfb-run' is not installed (apt-get install -y xvfb xauth)" : null;

    public static VirtualDisplay Start()
    {
        string last = "";
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // -ac: no access control, so the test's own clients connect without the run's cookie file.
            var psi = ChildProcess.Info("xvfb-run", "-a", "-s", "-ac -screen 0 1280x720x24", "sh", "-c", "echo \"$DISPLAY\"; exec sleep 600");
            var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run could not be started.");
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && line.Result is { Length: > 0 } name && name.StartsWith(':'))
            {
                var display = new VirtualDisplay(p, name);
                if (ChildProcess.PollUntil(display.Keep, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(50))) return display;
                display.Dispose();
                last = "the display did not answer";
                continue;
            }
            last = StopAndReadError(p);
        }
        throw new InvalidOperationException("No virtual display could be started: " + last);
    }

    /// <summary>Points a program at this display, and at no other display or credentials.</summary>
    public void Use(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Name;
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
    }

    /// <summary>True when an X client can open the display.</summary>
    public bool Answers()
    {
        IntPtr d = XOpenDisplay(Name);
        if (d == IntPtr.Zero) return false;
        XCloseDisplay(d);
        return true;
    }

    /// <summary>Opens the connection kept for the display's life; true once it is open.</summary>
    private bool Keep()
    {
        if (keeper == IntPtr.Zero) keeper = XOpenDisplay(Name);
        return keeper != IntPtr.Zero;
    }

    public void Dispose()
    {
        if (keeper != IntPtr.Zero) XCloseDisplay(keeper);
        keeper = IntPtr.Zero;
        ChildProcess.Stop(server);
    }

    private static string StopAndReadError(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            return p.StandardError.ReadToEnd();
        }
        finally
        {
            ChildProcess.Stop(p);
        }
    }

    [DllImport("libX11.so.6")]
    internal static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    internal static extern int XCloseDisplay(IntPtr display);
}
