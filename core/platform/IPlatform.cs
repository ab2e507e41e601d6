using Dipole.Core.Input;
using Dipole.Core.Rendering;

namespace Dipole.Core.Platform;

/// <summary>What the engine needs of a window system: input in, pictures and sound out.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>True when nothing is shown and no sound device is used.</summary>
    bool IsHeadless { get; }

    /// <summary>Fills <paramref name="input"/> with this frame's devices (calls its BeginFrame first).</summary>
    void PollInput(InputState input);

    /// <summary>Draws one frame and presents it.</summary>
    void Render(RenderList frame);

    /// <summary>Writes the last presented frame as a PNG; false (with a log line) when it cannot.</summary>
    bool SaveScreenshot(string path);

    void ToggleFullscreen();

    /// <summary>True while the window fills the screen (by <see cref="ToggleFullscreen"/>, F11 included).</summary>
    bool IsFullscreen { get; }

    /// <summary>Measures a one-line text at a pixel font size (used for caret placement and layout).</summary>
    float MeasureText(string text, float fontSize);

    /// <summary>The sound output; it pulls samples from the mixer.</summary>
    IAudioOutput Audio { get; }
}
