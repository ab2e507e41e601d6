using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dipole.Tests.Kit;

/// <summary>
/// A virtual X display (Xvfb, 1280x720, 24 bits unless told otherwise, no access control) kept while it lives, for
/// the real game's window. The server is started directly with -displayfd, so it picks a free display number itself
/// and says which: xvfb-run -a guesses one from lock files, and two starts at the same moment (other tests, other
/// checkouts on the machine) can take the same number. -noreset keeps the server as it is when its last client
/// leaves, so one game's exit never meets the next one's start in the middle of a reset.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    public const string DefaultScreen = "1280x720x24";

    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, e.g. ":99".</summary>
    public string Name { get; }

    /// <summary>Null, or why no display can be started.</summary>
    public static string? MissingTool() =>
        ChildProcess.FindOnPath("Xvfb") == null ? "'Xvfb' is not installed (apt-get install -y xvfb)" : null;

    /// <summary>Starts a server with one screen of <paramref name="screen"/> (WxHxDEPTH) and any further server options.</summary>
    public static VirtualDisplay Start(string screen = DefaultScreen, params string[] options)
    {
        var psi = ChildProcess.Info("Xvfb", new[] { "-displayfd", "1", "-ac", "-nolisten", "tcp", "-noreset", "-screen", "0", screen }.Concat(options).ToArray());
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started.");
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out int number))
        {
            var display = new VirtualDisplay(p, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (ChildProcess.PollUntil(display.Answers, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(50))) return display;
            display.Dispose();
            throw new InvalidOperationException("The virtual display " + display.Name + " did not answer.");
        }
        ChildProcess.Stop(p);
        lock (errors) throw new InvalidOperationException("No virtual display could be started: " + errors);
    }

    /// <summary>Starts a server on <paramref name="name"/> (":N"), one a test has chosen.</summary>
    public static VirtualDisplay StartOn(string name, string screen = DefaultScreen)
    {
        var p = ChildProcess.StartReading(ChildProcess.Info("Xvfb", name, "-ac", "-nolisten", "tcp", "-noreset", "-screen", "0", screen));
        return new VirtualDisplay(p, name);
    }

    /// <summary>A display number that no server holds at the moment.</summary>
    public static string UnusedName()
    {
        for (int n = 700 + Random.Shared.Next(200); ; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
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

    public void Dispose() => ChildProcess.Stop(server);

    [DllImport("libX11.so.6")]
    internal static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    internal static extern int XCloseDisplay(IntPtr display);
}
