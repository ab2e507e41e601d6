/*
 * Runs a series of checks on an already open X display and stops at the first failure, returning
 * text that says what is missing. Each step feeds the next: the default screen gives the colour
 * depth and the framebuffer configurations, and the first configuration is used to create a trial
 * OpenGL context. Choosing configurations and creating the context run between X11.BeginTrap and
 * X11.EndTrap, so both the returned pointer and the trapped error count decide the result. The
 * display stays open and belongs to the caller.
 */
using System.Runtime.InteropServices;

namespace Dipole.Desktop;

/// <summary>
/// Asks the display, before raylib does, whether it can give what raylib needs: the GLX extension, a double-buffered
/// RGBA window configuration, and an OpenGL 3.3 core context. raylib 5.5 crashes the process (exit 139) when GLFW
/// cannot get these, so the answer must be known first.
/// </summary>
internal static unsafe class GlProbe
{
    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxWindowBit = 0x1;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxRedSize = 8;
    private const int GlxGreenSize = 9;
    private const int GlxBlueSize = 10;
    private const int GlxContextMajor = 0x2091;
    private const int GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    /// <summary>Null when an OpenGL 3.3 window can be had on <paramref name="display"/>; otherwise what is missing.</summary>
    public static string? Check(IntPtr display)
    {
        string? loadError = X11.Load(withGl: true);
        if (loadError != null) return loadError;

        int errorBase, eventBase;
        if (X11.GlXQueryExtension(display, &errorBase, &eventBase) == 0)
            return "the X server offers no OpenGL (GLX extension missing)";

        int screen = X11.XDefaultScreen(display);
        int depth = X11.XDefaultDepth(display, screen);
        if (depth < 15) return $"the screen has {depth}-bit colour; at least 16-bit colour is needed";

        // Name and value pairs closed by a 0. A colour size of 1 is a minimum, so it accepts any
        // configuration with at least one bit of that colour.
        int* attributes = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
            GlxRedSize, 1, GlxGreenSize, 1, GlxBlueSize, 1, 0,
        };
        int count = 0;
        IntPtr* configs = null;
        X11.BeginTrap(display);
        configs = X11.GlXChooseFBConfig(display, screen, attributes, &count);
        var trapped = X11.EndTrap(display);
        if (configs == null || count == 0 || trapped.Errors > 0)
        {
            if (configs != null) X11.XFree((IntPtr)configs);
            return "the display offers no double-buffered colour window for OpenGL";
        }
        // Read the handle before freeing: XFree releases only the array, and the configuration
        // itself stays usable for creating the context.
        IntPtr config = configs[0];
        X11.XFree((IntPtr)configs);

        string extensions = Marshal.PtrToStringUTF8((IntPtr)X11.GlXQueryExtensionsString(display, screen)) ?? "";
        // This check comes before the lookup below because glXGetProcAddressARB may return a
        // non-null pointer even for a function the driver does not support.
        if (!extensions.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal))
            return "the OpenGL driver cannot make OpenGL 3.3 contexts (GLX_ARB_create_context_profile missing)";

        byte[] name = X11.Utf8z("glXCreateContextAttribsARB");
        IntPtr create;
        fixed (byte* p = name) create = X11.GlXGetProcAddressARB(p);
        if (create == IntPtr.Zero) return "the OpenGL driver cannot make OpenGL 3.3 contexts (glXCreateContextAttribsARB missing)";

        int* contextAttributes = stackalloc int[]
        {
            GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0,
        };
        IntPtr context = IntPtr.Zero;
        var createFn = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
        X11.BeginTrap(display);
        // No context is shared (IntPtr.Zero), and 1 asks for direct rendering.
        context = createFn(display, config, IntPtr.Zero, 1, contextAttributes);
        trapped = X11.EndTrap(display);
        // Destroyed before the result is judged, so a context that came with a trapped error is
        // released too.
        if (context != IntPtr.Zero) X11.GlXDestroyContext(display, context);
        if (context == IntPtr.Zero || trapped.Errors > 0)
            return "the OpenGL driver offers less than OpenGL 3.3" + (trapped.Errors > 0 ? $" (X error {trapped.LastCode})" : "");
        return null;
    }
}
