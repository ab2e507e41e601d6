using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dipole.Tests.E2E;

/// <summary>
/// One virtual X display kept for several runs of the real game, with xdotool to move the pointer, click and type
/// into the game's window, and a close request (WM_DELETE_WINDOW, what a window manager's close button sends) so
/// that a run ends when the test says so and writes its screenshot.
/// </summary>
internal sealed class XvfbSession : IDisposable
{
    public const string WindowTitle = "Dipole";

    private readonly VirtualDisplay display;

    // Xvfb resets itself when its last client leaves: a game started just as the one before it ends could meet the
    // server in the middle of that reset, and raylib crashes then. This connection stays open for the session.
    private readonly IntPtr keepAlive;

    private XvfbSession(VirtualDisplay display)
    {
        this.display = display;
        keepAlive = VirtualDisplay.XOpenDisplay(display.Name);
    }

    public string Display => display.Name;

    /// <summary>Null with a reason when xvfb-run or xdotool is missing.</summary>
    public static string? MissingTool() =>
        VirtualDisplay.MissingTool() ?? (ChildProcess.FindOnPath("xdotool") == null ? "'xdotool' is not installed (apt-get install -y xdotool)" : null);

    public static XvfbSession Start() => new(VirtualDisplay.Start());

    public void Dispose()
    {
        if (keepAlive != IntPtr.Zero) VirtualDisplay.XCloseDisplay(keepAlive);
        display.Dispose();
    }

    /// <summary>Starts the game (or another program of the build, such as the bench's staged run) on this display.</summary>
    public Process StartGame(IEnumerable<string> args, string? program = null)
    {
        var psi = ChildProcess.Info("dotnet", program ?? ChildProcess.GameDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        display.Use(psi);
        lock (lastLines) lastLines.Clear();
        return ChildProcess.StartReading(psi, line =>
        {
            lock (lastLines)
            {
                lastLines.Enqueue(line);
                if (lastLines.Count > 12) lastLines.Dequeue();
            }
        });
    }

    // The last lines the game started last wrote, for the message when it ends too early.
    private readonly Queue<string> lastLines = new();

    private string LastLines()
    {
        lock (lastLines) return string.Join("\n", lastLines);
    }

    /// <summary>The id of the game's window once it is mapped; fails after <paramref name="timeout"/>.</summary>
    public long WaitForWindow(Process game, TimeSpan timeout)
    {
        long id = 0;
        bool shown = ChildProcess.PollUntil(() =>
        {
            if (game.HasExited) throw new InvalidOperationException($"The game ended (exit code {game.ExitCode}) before its window showed; its last lines:\n{LastLines()}");
            var (code, output) = XdoTool("search", "--onlyvisible", "--name", "^" + WindowTitle + "$");
            return code == 0 && long.TryParse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), out id);
        }, timeout, TimeSpan.FromMilliseconds(100));
        if (shown) return id;
        throw new TimeoutException($"No window called '{WindowTitle}' showed within {timeout.TotalSeconds} s.");
    }

    /// <summary>
    /// A left click at a point of the window (window pixels, top left origin). The game reads the button's state
    /// once a frame, so a press and release that both come within one frame are never seen; a software-drawn frame
    /// on a loaded machine can take longer than a quick click. The pointer rests on the spot and the button stays
    /// down for several slow frames.
    /// </summary>
    public void Click(long window, float x, float y)
    {
        string w = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Xdo("mousemove", "--window", w, ((int)MathF.Round(x)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)MathF.Round(y)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdo("mousedown", "1");
        Thread.Sleep(250);
        Xdo("mouseup", "1");
    }

    /// <summary>Rests the pointer on a point of the window (so that keys go to it), without a click.</summary>
    public void MoveTo(long window, float x, float y) =>
        Xdo("mousemove", "--window", window.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)MathF.Round(x)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)MathF.Round(y)).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Taps each key as a quick finger does, press and release sent back to back (xdotool's "key" without delay): both
    /// land between two frames, so the game sees the key in neither frame's state, only in the platform's queue of
    /// presses.
    /// </summary>
    public void Tap(params string[] keys)
    {
        var psi = ChildProcess.Info("xdotool", new[] { "key", "--delay", "0" }.Concat(keys).ToArray());
        display.Use(psi);
        var r = ChildProcess.Run(psi, TimeSpan.FromSeconds(10 + keys.Length));
        if (r.ExitCode != 0) throw new InvalidOperationException($"xdotool key failed ({r.ExitCode}): {r.StdOut}{r.StdErr}");
    }

    /// <summary>
    /// Presses and releases each key in turn (xdotool key names: "j", "Return", "Escape"), holding each for
    /// <paramref name="holdSeconds"/>: the game reads the keys once a frame, so a press and release within one
    /// frame would not be seen. One xdotool run for the whole sequence.
    /// </summary>
    public void Keys(double holdSeconds, double gapSeconds, params string[] keys)
    {
        var args = new List<string>();
        string hold = holdSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        string gap = gapSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        foreach (string k in keys)
        {
            args.AddRange(new[] { "keydown", k, "sleep", hold, "keyup", k });
            if (gapSeconds > 0) args.AddRange(new[] { "sleep", gap });
        }
        var psi = ChildProcess.Info("xdotool", args.ToArray());
        display.Use(psi);
        var r = ChildProcess.Run(psi, TimeSpan.FromSeconds(10 + keys.Length * (holdSeconds + gapSeconds) * 2));
        if (r.ExitCode != 0) throw new InvalidOperationException($"xdotool key sequence failed ({r.ExitCode}): {r.StdOut}{r.StdErr}");
    }

    /// <summary>
    /// Presses a key (an X key name such as "F11") into the window under the pointer and holds it down for several
    /// slow frames, as <see cref="Click"/> holds the button, so the game's once-a-frame look sees it.
    /// </summary>
    public void Key(string name)
    {
        Xdo("keydown", name);
        Thread.Sleep(250);
        Xdo("keyup", name);
    }

    /// <summary>Types text as key presses into the window under the pointer (the focused one without a window manager).</summary>
    public void Type(string text) => Xdo("type", "--delay", "60", text);

    /// <summary>Asks the window to close, as a window manager's close button does; the game ends after that frame.</summary>
    public void RequestClose(long window)
    {
        IntPtr d = VirtualDisplay.XOpenDisplay(Display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("The display " + Display + " cannot be opened.");
        try
        {
            var ev = new XClientMessageEvent
            {
                type = ClientMessage,
                window = (IntPtr)window,
                message_type = XInternAtom(d, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            if (XSendEvent(d, (IntPtr)window, 0, IntPtr.Zero, ref ev) == 0) throw new InvalidOperationException("The close request could not be sent.");
            XFlush(d);
        }
        finally
        {
            VirtualDisplay.XCloseDisplay(d);
        }
    }

    private void Xdo(params string[] args)
    {
        var (code, output) = XdoTool(args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    private (int Code, string Output) XdoTool(params string[] args)
    {
        var psi = ChildProcess.Info("xdotool", args);
        display.Use(psi);
        var r = ChildProcess.Run(psi, TimeSpan.FromSeconds(10));
        return (r.ExitCode, r.StdOut + r.StdErr);
    }

    // ---- the one Xlib call xdotool of this age lacks: sending WM_DELETE_WINDOW ----

    private const int ClientMessage = 33;

    // XClientMessageEvent on LP64, padded to the size of the XEvent union (24 longs).
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int type;
        public IntPtr serial;
        public int send_event;
        public IntPtr display;
        public IntPtr window;
        public IntPtr message_type;
        public int format;
        public IntPtr l0, l1, l2, l3, l4;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, IntPtr eventMask, ref XClientMessageEvent ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);
}
