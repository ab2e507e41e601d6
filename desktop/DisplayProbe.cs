using System.Runtime.InteropServices;

namespace Dipole.Desktop;

/// <summary>
/// Checks on Linux that an X display can be opened before raylib tries: raylib 5.5 carries on
/// after GLFW fails to start and then crashes the process, so the failure must be caught first.
/// GLFW loads libX11 the same way at run time.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenDisplay([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        error = null;
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            error = "No display found (DISPLAY is not set). Start the game from a desktop session, or under xvfb-run for a virtual screen.";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            error = "The X11 client library (libX11.so.6) is not installed, so no window can be opened.";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
            {
                error = "The X11 client library is unusable (XOpenDisplay missing).";
                return false;
            }
            IntPtr handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                error = "Cannot open the display \"" + display + "\". Check that the X server is running, or start the game under xvfb-run.";
                return false;
            }
            ((delegate* unmanaged<IntPtr, int>)close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
