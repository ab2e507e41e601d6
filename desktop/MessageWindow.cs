using System.Diagnostics;

namespace Dipole.Desktop;

/// <summary>
/// A plain X window with a few lines of text, for a message the student must see when the game itself cannot
/// open (no OpenGL 3.3, Dipole already running). It needs only Xlib, no OpenGL. It closes on a key, a click, the
/// window's close button, or after the given time.
/// </summary>
public static unsafe class MessageWindow
{
    private const long KeyPressMask = 1L << 0;
    private const long ButtonPressMask = 1L << 2;
    private const long ExposureMask = 1L << 15;
    private const int KeyPress = 2;
    private const int ButtonPress = 4;
    private const int Expose = 12;
    private const int ClientMessage = 33;

    /// <summary>Shows <paramref name="lines"/> (Latin-1) until the student dismisses it or <paramref name="timeout"/> passes; false when no window could be shown.</summary>
    public static bool Show(string title, IReadOnlyList<string> lines, TimeSpan timeout)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (X11.Load(withGl: false) != null) return false;
        IntPtr display = X11.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            int screen = X11.XDefaultScreen(display);
            // Allows 8 pixels a character plus margins, and at least 40 characters: 360 wide at
            // the minimum, 520 for a 60-character line. Max throws on an empty list, so lines
            // needs at least one entry.
            int width = 40 + (8 * Math.Max(40, lines.Max(l => l.Length)));
            int height = 40 + (22 * lines.Count) + 30;
            IntPtr window = X11.XCreateSimpleWindow(display, X11.XRootWindow(display, screen), 100, 100, (uint)width, (uint)height, 1,
                X11.XBlackPixel(display, screen), X11.XWhitePixel(display, screen));
            if (window == IntPtr.Zero) return false;
            byte[] name = X11.Utf8z(title);
            fixed (byte* p = name) X11.XStoreName(display, window, p);
            byte[] deleteName = X11.Utf8z("WM_DELETE_WINDOW");
            IntPtr deleteAtom;
            fixed (byte* p = deleteName) deleteAtom = X11.XInternAtom(display, p, 0);
            // Without this protocol the window manager's close button would cut the connection
            // instead of sending a ClientMessage.
            X11.XSetWMProtocols(display, window, &deleteAtom, 1);
            // Selected before mapping, so the first Expose is not missed.
            X11.XSelectInput(display, window, KeyPressMask | ButtonPressMask | ExposureMask);
            IntPtr gc = X11.XCreateGC(display, window, 0, null);
            X11.XMapWindow(display, window);
            X11.XFlush(display);

            var texts = new List<byte[]>(lines.Count + 1);
            foreach (string line in lines) texts.Add(Latin1(line));
            texts.Add(Latin1("(press a key or click to close)"));
            var watch = Stopwatch.StartNew();
            // XEvent is a union of 24 longs, which is 192 bytes with 8-byte longs; its first int
            // is the event type.
            byte* ev = stackalloc byte[192];
            bool open = true;
            while (open && watch.Elapsed < timeout)
            {
                // XNextEvent blocks while the queue is empty, which would defeat the timeout, so
                // it is called only with an event pending.
                if (X11.XPending(display) == 0)
                {
                    Thread.Sleep(50);
                    continue;
                }
                X11.XNextEvent(display, ev);
                switch (*(int*)ev)
                {
                    case Expose:
                        for (int i = 0; i < texts.Count; i++)
                        {
                            // For three lines the baselines are 36, 58 and 80, and the closing
                            // hint, 12 lower, is at 114 in a window 136 high.
                            fixed (byte* t = texts[i]) X11.XDrawString(display, window, gc, 20, 36 + (22 * i) + (i == texts.Count - 1 ? 12 : 0), t, texts[i].Length);
                        }
                        X11.XFlush(display);
                        break;
                    case KeyPress:
                    case ButtonPress:
                    case ClientMessage:
                        open = false;
                        break;
                }
            }
            X11.XFreeGC(display, gc);
            X11.XDestroyWindow(display, window);
            X11.XSync(display, 0);
            return true;
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The line as the X core font's 8-bit text: Latin-1 as it is (the accents of French, German, Spanish and
    /// Portuguese), typographic quotes, dashes and no-break spaces as their plain forms, anything else "?".
    /// </summary>
    internal static byte[] Latin1(string text)
    {
        var bytes = new byte[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bytes[i] = c switch
            {
                '\u2018' or '\u2019' => (byte)'\'',
                '\u201C' or '\u201D' or '\u201E' => (byte)'"',
                '\u2013' or '\u2014' or '\u2212' => (byte)'-',
                '\u202F' => 0xA0,
                _ when (c >= ' ' && c < 0x7F) || (c >= 0xA0 && c <= 0xFF) => (byte)c,
                _ => (byte)'?',
            };
        }
        return bytes;
    }
}
