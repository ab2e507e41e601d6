/*
 * Binds Xlib and GLX functions to static function pointers at run time and can count X errors
 * instead of letting them end the process. Load has to return null before a pointer is called, and
 * the GLX pointers also need it called with withGl true. BeginTrap and EndTrap bracket the calls
 * that may fail; between them OnError records errors in static fields, which EndTrap reads back.
 * Utf8z makes strings for the functions that take a byte pointer.
 */
using System.Runtime.InteropServices;

namespace Dipole.Desktop;

/// <summary>
/// The few Xlib and GLX calls the start-up checks need, loaded at run time (as GLFW loads them), so that a machine
/// without X11 or OpenGL gets a clear message instead of a missing-library crash.
/// </summary>
internal static unsafe class X11
{
    /// <summary>
    /// The two library handles double as "already loaded" flags: zero means Load still has to bind
    /// that library.
    /// </summary>
    private static IntPtr x11;
    private static IntPtr gl;

    /// <summary>
    /// These are null until Load fills them. Each type has to match the C signature, because
    /// nothing checks it at the call: X ids and pointers travel as IntPtr, and C's unsigned long as
    /// ulong, which fits 64-bit Linux, where both are 8 bytes.
    /// </summary>
    public static delegate* unmanaged<IntPtr, IntPtr> XOpenDisplay;
    public static delegate* unmanaged<IntPtr, int> XCloseDisplay;
    public static delegate* unmanaged<IntPtr, int> XDefaultScreen;
    public static delegate* unmanaged<IntPtr, int, int> XDefaultDepth;
    public static delegate* unmanaged<IntPtr, int, int> XSync;
    public static delegate* unmanaged<IntPtr, int> XFlush;
    public static delegate* unmanaged<IntPtr, int> XFree;
    public static delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr> XSetErrorHandler;
    public static delegate* unmanaged<IntPtr, int, IntPtr> XRootWindow;
    public static delegate* unmanaged<IntPtr, IntPtr, int, int, uint, uint, uint, ulong, ulong, IntPtr> XCreateSimpleWindow;
    public static delegate* unmanaged<IntPtr, IntPtr, int> XDestroyWindow;
    public static delegate* unmanaged<IntPtr, IntPtr, int> XMapWindow;
    public static delegate* unmanaged<IntPtr, IntPtr, byte*, int> XStoreName;
    public static delegate* unmanaged<IntPtr, IntPtr, long, int> XSelectInput;
    public static delegate* unmanaged<IntPtr, int> XPending;
    public static delegate* unmanaged<IntPtr, void*, int> XNextEvent;
    public static delegate* unmanaged<IntPtr, IntPtr, ulong, void*, IntPtr> XCreateGC;
    public static delegate* unmanaged<IntPtr, IntPtr, int> XFreeGC;
    public static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int, byte*, int, int> XDrawString;
    public static delegate* unmanaged<IntPtr, int, ulong> XBlackPixel;
    public static delegate* unmanaged<IntPtr, int, ulong> XWhitePixel;
    public static delegate* unmanaged<IntPtr, byte*, int, IntPtr> XInternAtom;
    public static delegate* unmanaged<IntPtr, IntPtr, IntPtr*, int, int> XSetWMProtocols;

    /// <summary>
    /// Filled only when Load is asked for OpenGL; after Load(false) alone they are still null.
    /// </summary>
    public static delegate* unmanaged<IntPtr, int*, int*, int> GlXQueryExtension;
    public static delegate* unmanaged<IntPtr, int, byte*> GlXQueryExtensionsString;
    public static delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*> GlXChooseFBConfig;
    public static delegate* unmanaged<IntPtr, IntPtr, IntPtr> GlXGetVisualFromFBConfig;
    public static delegate* unmanaged<byte*, IntPtr> GlXGetProcAddressARB;
    public static delegate* unmanaged<IntPtr, IntPtr, void> GlXDestroyContext;

    /// <summary>
    /// Static because the native callback receives no state of ours: OnError writes both fields and
    /// EndTrap reads them.
    /// </summary>
    private static int errorCount;
    private static int lastErrorCode;

    /// <summary>Loads libX11 (and, when <paramref name="withGl"/>, libGL); null when loaded, else why not.</summary>
    public static string? Load(bool withGl)
    {
        // A repeated call skips what is already bound, so Load(false) followed by Load(true) adds
        // only the OpenGL part.
        if (x11 == IntPtr.Zero)
        {
            // TryLoad answers false for a missing library instead of throwing, which lets the
            // caller receive a message.
            if (!NativeLibrary.TryLoad("libX11.so.6", out x11))
                return "The X11 client library (libX11.so.6) is not installed, so no window can be opened.";
            try
            {
                XOpenDisplay = (delegate* unmanaged<IntPtr, IntPtr>)Export(x11, "XOpenDisplay");
                XCloseDisplay = (delegate* unmanaged<IntPtr, int>)Export(x11, "XCloseDisplay");
                XDefaultScreen = (delegate* unmanaged<IntPtr, int>)Export(x11, "XDefaultScreen");
                XDefaultDepth = (delegate* unmanaged<IntPtr, int, int>)Export(x11, "XDefaultDepth");
                XSync = (delegate* unmanaged<IntPtr, int, int>)Export(x11, "XSync");
                XFlush = (delegate* unmanaged<IntPtr, int>)Export(x11, "XFlush");
                XFree = (delegate* unmanaged<IntPtr, int>)Export(x11, "XFree");
                XSetErrorHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr>)Export(x11, "XSetErrorHandler");
                XRootWindow = (delegate* unmanaged<IntPtr, int, IntPtr>)Export(x11, "XRootWindow");
                XCreateSimpleWindow = (delegate* unmanaged<IntPtr, IntPtr, int, int, uint, uint, uint, ulong, ulong, IntPtr>)Export(x11, "XCreateSimpleWindow");
                XDestroyWindow = (delegate* unmanaged<IntPtr, IntPtr, int>)Export(x11, "XDestroyWindow");
                XMapWindow = (delegate* unmanaged<IntPtr, IntPtr, int>)Export(x11, "XMapWindow");
                XStoreName = (delegate* unmanaged<IntPtr, IntPtr, byte*, int>)Export(x11, "XStoreName");
                XSelectInput = (delegate* unmanaged<IntPtr, IntPtr, long, int>)Export(x11, "XSelectInput");
                XPending = (delegate* unmanaged<IntPtr, int>)Export(x11, "XPending");
                XNextEvent = (delegate* unmanaged<IntPtr, void*, int>)Export(x11, "XNextEvent");
                XCreateGC = (delegate* unmanaged<IntPtr, IntPtr, ulong, void*, IntPtr>)Export(x11, "XCreateGC");
                XFreeGC = (delegate* unmanaged<IntPtr, IntPtr, int>)Export(x11, "XFreeGC");
                XDrawString = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int, byte*, int, int>)Export(x11, "XDrawString");
                XBlackPixel = (delegate* unmanaged<IntPtr, int, ulong>)Export(x11, "XBlackPixel");
                XWhitePixel = (delegate* unmanaged<IntPtr, int, ulong>)Export(x11, "XWhitePixel");
                XInternAtom = (delegate* unmanaged<IntPtr, byte*, int, IntPtr>)Export(x11, "XInternAtom");
                XSetWMProtocols = (delegate* unmanaged<IntPtr, IntPtr, IntPtr*, int, int>)Export(x11, "XSetWMProtocols");
            }
            catch (EntryPointNotFoundException e)
            {
                NativeLibrary.Free(x11);
                // With the handle back at zero, a later call tries the whole load again instead of
                // taking the library as ready.
                x11 = IntPtr.Zero;
                return "The X11 client library is unusable (" + e.Message + ").";
            }
        }
        if (!withGl || gl != IntPtr.Zero) return null;
        // The second name is tried only when the first cannot be loaded. Whichever loads has to
        // export all the functions below, or the catch reports the missing one.
        if (!NativeLibrary.TryLoad("libGL.so.1", out gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
            return "The OpenGL library (libGL.so.1) is not installed, so no window can be drawn. Install the Mesa OpenGL packages (libgl1, libgl1-mesa-dri).";
        try
        {
            GlXQueryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)Export(gl, "glXQueryExtension");
            GlXQueryExtensionsString = (delegate* unmanaged<IntPtr, int, byte*>)Export(gl, "glXQueryExtensionsString");
            GlXChooseFBConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)Export(gl, "glXChooseFBConfig");
            GlXGetVisualFromFBConfig = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)Export(gl, "glXGetVisualFromFBConfig");
            GlXGetProcAddressARB = (delegate* unmanaged<byte*, IntPtr>)Export(gl, "glXGetProcAddressARB");
            GlXDestroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)Export(gl, "glXDestroyContext");
        }
        catch (EntryPointNotFoundException e)
        {
            // A handle left non-zero here would make the next call return null, meaning success,
            // with some pointers still unset.
            gl = IntPtr.Zero;
            return "The OpenGL library is unusable (" + e.Message + ").";
        }
        return null;
    }

    /// <summary>
    /// There is one slot, so traps must not be nested: a second BeginTrap before EndTrap would
    /// store OnError itself as the handler to put back.
    /// </summary>
    private static IntPtr previousHandler;

    /// <summary>
    /// From here to <see cref="EndTrap"/>, X errors are counted instead of ending the process (Xlib's default handler
    /// exits on the first error, such as GLXBadFBConfig from a driver that cannot give OpenGL 3.3).
    /// </summary>
    public static void BeginTrap(IntPtr display)
    {
        // X errors arrive later than the requests that caused them. Syncing first sends the errors
        // of earlier requests to the old handler, so they are not counted in this trap. The 0
        // keeps queued events.
        XSync(display, 0);
        // Only the count starts afresh. The last code keeps its value from an earlier trap, so it
        // means something only when the count is above zero.
        Interlocked.Exchange(ref errorCount, 0);
        previousHandler = XSetErrorHandler(&OnError);
    }

    /// <summary>Waits for the server's answers, puts the previous handler back, and answers the errors seen and the last code.</summary>
    public static (int Errors, int LastCode) EndTrap(IntPtr display)
    {
        // The sync must come before the handler is put back; otherwise an error still on its way
        // would reach the previous handler and be missing from the count.
        XSync(display, 0);
        XSetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previousHandler);
        return (Volatile.Read(ref errorCount), Volatile.Read(ref lastErrorCode));
    }

    /// <summary>
    /// The attribute lets BeginTrap pass this method's address to native code; managed code cannot
    /// call it directly, and no exception may leave it. The error code is read at byte 32: 4 for
    /// the int, 4 of padding, then three fields of 8 bytes each.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent on LP64: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code ...
        Volatile.Write(ref lastErrorCode, Marshal.ReadByte(errorEvent, 32));
        Interlocked.Increment(ref errorCount);
        // Xlib ignores the value; returning at all is what keeps the process running.
        return 0;
    }

    /// <summary>A NUL-terminated UTF-8 copy of <paramref name="text"/> (for the few calls that take one).</summary>
    public static byte[] Utf8z(string text)
    {
        // The extra byte is never written and a new array is zeroed, so it serves as the
        // terminator: "é" takes 2 bytes and gives an array of 3. Callers must pin the array while
        // native code reads it.
        byte[] bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>
    /// Throws instead of returning zero, so that one missing function stops the binding and its
    /// name ends up in the message Load returns.
    /// </summary>
    private static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr p) ? p : throw new EntryPointNotFoundException(name + " is missing");
}
