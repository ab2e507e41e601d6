namespace Dipole;

/// <summary>
/// The platform with the autoplay player at the keyboard: each frame the real devices are read first, then the
/// player's keys are pressed on top, exactly as a student's keyboard would press them (the on-screen controls' key
/// bindings do the rest). Everything else is the wrapped platform's.
/// </summary>
public sealed class AutoplayPlatform : IPlatform
{
    private readonly IPlatform inner;

    public AutoplayPlatform(IPlatform inner, AutoPlayer player)
    {
        this.inner = inner;
        Player = player;
    }

    public AutoPlayer Player { get; }

    public bool IsHeadless => inner.IsHeadless;

    public IAudioOutput Audio => inner.Audio;

    public void PollInput(InputState input)
    {
        inner.PollInput(input);
        Player.Press(input);
    }

    public void Render(RenderList frame) => inner.Render(frame);

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public void ToggleFullscreen() => inner.ToggleFullscreen();

    public bool IsFullscreen => inner.IsFullscreen;

    public float MeasureText(string text, float fontSize) => inner.MeasureText(text, fontSize);

    public void Dispose() => inner.Dispose();
}
