using System.Diagnostics.CodeAnalysis;
using Dipole.Core.Input;
using Dipole.Core.Logging;
using Dipole.Core.Platform;
using Dipole.Core.Rendering;
using Raylib_cs;

namespace Dipole.Desktop;

/// <summary>
/// The desktop window: raylib drawing, input and sound behind <see cref="IPlatform"/>.
/// All Raylib-cs use of the program lives in this folder.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input = new();
    private readonly RaylibAudioOutput audio;
    private RenderList? lastFrame;
    private FrameLimiter? limiter;
    private bool disposed;

    private RaylibPlatform(IReadOnlyCollection<int>? glyphs)
    {
        renderer = new RaylibRenderer(glyphs);
        audio = new RaylibAudioOutput();
    }

    /// <summary>The text shown, logged and printed when no OpenGL 3.3 window can be had.</summary>
    public const string NoOpenGlMessage =
        "Dipole cannot draw on this computer: it needs OpenGL 3.3, which this display does not offer";

    /// <summary>
    /// Opens the window (resizable, never smaller than <paramref name="minWidth"/> x <paramref name="minHeight"/>,
    /// Esc does not close it) and the sound device. Returns false with a readable reason when there is no display or
    /// no OpenGL 3.3 window can be had (the other overload tells the second case, which the caller may show in a plain
    /// message window); a missing sound device is not an error (the game runs silently). With <paramref name="vsync"/>
    /// one frame is drawn per refresh of the display: by vertical sync where the driver honours it, and by a frame
    /// limiter at the display's refresh rate where it does not; without, frames are drawn as fast as the machine goes
    /// (benchmarks). On Linux the display and OpenGL are checked first, because raylib crashes the process when GLFW
    /// fails: the connection of the check stays open until the window is up, a display that refuses for a moment is
    /// asked again, and a driver without OpenGL 3.3 gives way to Mesa's software renderer.
    /// </summary>
    public static bool TryCreate([NotNullWhen(true)] out RaylibPlatform? platform, [NotNullWhen(false)] out string? error,
        int width = 1280, int height = 720, int minWidth = 320, int minHeight = 240, string title = "Dipole", bool msaa = false, bool vsync = true,
        IReadOnlyCollection<int>? glyphs = null) =>
        TryCreate(out platform, out error, out _, width, height, minWidth, minHeight, title, msaa, vsync, glyphs);

    /// <summary>As the other overload; <paramref name="noOpenGl"/> tells that the display works but OpenGL 3.3 cannot be had.</summary>
    public static bool TryCreate([NotNullWhen(true)] out RaylibPlatform? platform, [NotNullWhen(false)] out string? error, out bool noOpenGl,
        int width = 1280, int height = 720, int minWidth = 320, int minHeight = 240, string title = "Dipole", bool msaa = false, bool vsync = true,
        IReadOnlyCollection<int>? glyphs = null)
    {
        platform = null;
        noOpenGl = false;
        DisplayConnection? held = null;
        if (OperatingSystem.IsLinux())
        {
            held = DisplayConnection.Open(out string? displayError);
            if (held == null)
            {
                error = displayError ?? "No display can be opened.";
                return false;
            }
            DisplayConnection? probed = held;
            string? problem = GraphicsFallback.Choose(
                () => GlProbe.Check(probed.Handle),
                GraphicsFallback.SoftwareRequested(),
                () =>
                {
                    // Mesa reads the variable when a display's OpenGL is first set up: ask again on a fresh connection.
                    NativeEnvironment.Set(GraphicsFallback.SoftwareVariable, "1");
                    DisplayConnection? fresh = DisplayConnection.Open(out _);
                    if (fresh == null) return;
                    probed = fresh;
                },
                out string? driverProblem);
            if (!ReferenceEquals(probed, held))
            {
                held.Dispose();
                held = probed;
            }
            if (problem != null)
            {
                held.Dispose();
                error = $"{NoOpenGlMessage} ({problem}). Updating the graphics driver may help.";
                noOpenGl = true;
                return false;
            }
            if (driverProblem != null) Log.Warning($"The graphics driver cannot give OpenGL 3.3 ({driverProblem}); drawing with Mesa's software renderer instead (slower).");
        }
        try
        {
            NativeLog.Install();
            ConfigFlags flags = ConfigFlags.ResizableWindow;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            minWidth = Math.Max(1, minWidth);
            minHeight = Math.Max(1, minHeight);
            Raylib.InitWindow(Math.Max(minWidth, width), Math.Max(minHeight, height), title);
            if (!Raylib.IsWindowReady())
            {
                error = "Could not open a window (no usable display or OpenGL 3.3 driver).";
                return false;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "Could not load the raylib native library: " + e.Message;
            return false;
        }
        finally
        {
            held?.Dispose(); // the window holds its own connection now
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; it must not close the window
        Raylib.SetWindowMinSize(minWidth, minHeight);
        try
        {
            platform = new RaylibPlatform(glyphs);
            if (vsync)
            {
                platform.limiter = new FrameLimiter(DisplayRate());
                Log.Info($"Frames capped at {platform.limiter.Rate} Hz, the display's refresh rate");
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Raylib.CloseWindow();
            error = "Could not prepare drawing: " + e.Message;
            return false;
        }
        error = null;
        return true;
    }

    public bool IsHeadless => false;

    public IAudioOutput Audio => audio;

    /// <summary>Also handles F11 (fullscreen) itself; the key is still reported to the game.</summary>
    public void PollInput(InputState state)
    {
        input.Poll(state);
        if (state.KeyPressed[(int)Key.F11]) ToggleFullscreen();
    }

    public void Render(RenderList frame)
    {
        lastFrame = frame;
        Raylib.BeginDrawing();
        renderer.DrawFrame(frame, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        limiter?.EndFrame();
    }

    /// <summary>Frames a second the window is held to, or null when it draws as fast as it can.</summary>
    public double? FrameRateCap => limiter?.Rate;

    /// <summary>The current monitor's refresh rate, or 60 when it cannot be read or is not plausible.</summary>
    private static double DisplayRate() => FrameLimiter.PlausibleRate(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));

    /// <summary>
    /// Writes the last rendered frame as a PNG at exactly <paramref name="path"/>. After a swap the
    /// back buffer's content is undefined, so this draws the last <see cref="RenderList"/> passed to
    /// <see cref="Render"/> again into the back buffer (without presenting it) and reads that. Call it
    /// after Render and before that list is refilled, e.g. right after the last frame of a run.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (lastFrame == null)
        {
            Log.Warning("Screenshot not saved: nothing has been drawn yet");
            return false;
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Screenshot not saved: cannot create the folder for " + path + " (" + e.Message + ")");
            return false;
        }
        Raylib.BeginDrawing();
        renderer.DrawFrame(lastFrame, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Log.Warning("Screenshot not saved: could not write " + path);
        else Log.Info("Screenshot saved to " + path);
        return ok;
    }

    /// <summary>Switches between the window and borderless fullscreen on the current monitor.</summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        limiter?.SetRate(DisplayRate()); // the window may now be on another monitor
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public float MeasureText(string text, float fontSize) => renderer.Text.Measure(text, fontSize);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
