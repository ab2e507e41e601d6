using Dipole.Core.Logging;

namespace Dipole.Desktop;

/// <summary>
/// A connection to the X display, held from the start-up checks until the window is up. Xvfb (as xvfb-run starts
/// it) resets when its last client leaves, and a window opened during that reset fails inside raylib, which then
/// crashes: a check that closed its connection just before the window opened would invite exactly that. A display
/// that refuses for a moment (a server still starting or resetting) is asked again, with growing pauses.
/// </summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    /// <summary>Pauses between attempts to open the display, in milliseconds (about 6 s in all).</summary>
    internal static readonly int[] RetryPausesMs = { 100, 200, 400, 800, 1000, 1000, 1000, 1000, 1500 };

    private DisplayConnection(IntPtr handle, string name)
    {
        Handle = handle;
        Name = name;
    }

    public IntPtr Handle { get; private set; }

    public string Name { get; }

    /// <summary>Opens $DISPLAY, asking again while it refuses; null with a reason for the student when it cannot.</summary>
    public static DisplayConnection? Open(out string? error) => Open(RetryPausesMs, Thread.Sleep, out error);

    internal static DisplayConnection? Open(IReadOnlyList<int> pausesMs, Action<int> pause, out string? error)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            error = "No display found (DISPLAY is not set). Start the game from a desktop session, or under xvfb-run for a virtual screen.";
            return null;
        }
        error = X11.Load(withGl: false);
        if (error != null) return null;
        IntPtr handle;
        int attempts = 0;
        while (true)
        {
            attempts++;
            handle = X11.XOpenDisplay(IntPtr.Zero);
            if (handle != IntPtr.Zero || attempts > pausesMs.Count) break;
            pause(pausesMs[attempts - 1]);
        }
        if (handle == IntPtr.Zero)
        {
            error = $"Cannot open the display \"{display}\" (tried {attempts} times). Check that the X server is running and that this user may use it, or start the game under xvfb-run.";
            return null;
        }
        if (attempts > 1) Log.Warning($"The display \"{display}\" refused {attempts - 1} times before it answered.");
        return new DisplayConnection(handle, display);
    }

    public void Dispose()
    {
        if (Handle == IntPtr.Zero) return;
        X11.XCloseDisplay(Handle);
        Handle = IntPtr.Zero;
    }
}
