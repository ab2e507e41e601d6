using Dipole.Core.Input;
using Dipole.Core.Logging;
using Dipole.Core.Rendering;

namespace Dipole.Core.Platform;

/// <summary>No window and no sound device: input comes from tests, frames are not drawn, the mixer advances silently.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public bool IsHeadless => true;

    public IAudioOutput Audio { get; } = new SilentAudioOutput();

    public void PollInput(InputState input)
    {
        // Tests set the input state directly; the engine clears per-frame presses after each frame.
    }

    public void Render(RenderList frame)
    {
    }

    public bool SaveScreenshot(string path)
    {
        Log.Warning("No screenshot in headless mode: nothing is drawn.");
        return false;
    }

    /// <summary>Nothing is shown; the state is only kept, so the game's handling of it can be tested.</summary>
    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;

    public bool IsFullscreen { get; private set; }

    /// <summary>An estimate (an average glyph is a little over half the font size wide), or <see cref="Measure"/>'s width.</summary>
    public float MeasureText(string text, float fontSize) => Measure?.Invoke(text, fontSize) ?? text.Length * fontSize * 0.55f;

    /// <summary>A real font's measure, for tests that lay text out as a window would; null for the estimate.</summary>
    public Func<string, float, float>? Measure { get; set; }

    public void Dispose() => Audio.Dispose();
}
