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

    private RaylibPlatform()
    {
        renderer = new RaylibRenderer();
        audio = new RaylibAudioOutput();
    }

    /// <summary>
    /// Opens the window (resizable, never smaller than <paramref name="minWidth"/> x <paramref name="minHeight"/>,
    /// Esc does not close it) and the sound device. Returns false with
    /// a readable reason when there is no display or the window cannot be created; a missing sound
    /// device is not an error (the game runs silently). With <paramref name="vsync"/> one frame is drawn per
    /// refresh of the display: by vertical sync where the driver honours it, and by a frame limiter at the
    /// display's refresh rate where it does not; without, frames are drawn as fast as the machine goes (benchmarks).
    /// </summary>
    public static bool TryCreate([NotNullWhen(true)] out RaylibPlatform? platform, [NotNullWhen(false)] out string? error,
        int width = 1280, int height = 720, int minWidth = 320, int minHeight = 240, string title = "Dipole", bool msaa = false, bool vsync = true)
    {
        platform = null;
        if (!DisplayProbe.CanOpenDisplay(out error)) return false;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "Could not load the raylib native library: " + e.Message;
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; it must not close the window
        Raylib.SetWindowMinSize(minWidth, minHeight);
        try
        {
            platform = new RaylibPlatform();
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
