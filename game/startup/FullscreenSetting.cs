namespace Dipole;

/// <summary>
/// The full-screen choice is kept: the game starts full screen when it was left so (or <c>--fullscreen</c> asks for
/// it just this once), and every change of it afterwards, by F11 or by the settings, is stored. Checked once a frame
/// at the end of the frame: a comparison, and a write only when the state has changed.
/// </summary>
public sealed class FullscreenSetting
{
    private readonly IPlatform platform;
    private bool last;

    private FullscreenSetting(IPlatform platform)
    {
        this.platform = platform;
        last = platform.IsFullscreen;
    }

    /// <summary>Puts the window in the stored (or asked-for) state and starts following it.</summary>
    public static FullscreenSetting Restore(IPlatform platform, bool forceOn)
    {
        bool want = forceOn || Prefs.GetInt(DefaultPrefKeys.PP_FULLSCREEN) == 1;
        if (want && !platform.IsFullscreen) platform.ToggleFullscreen();
        return new FullscreenSetting(platform);
    }

    /// <summary>Stores the state when it has changed since the last look.</summary>
    public void Track()
    {
        bool now = platform.IsFullscreen;
        if (now == last) return;
        last = now;
        Prefs.SetInt(DefaultPrefKeys.PP_FULLSCREEN, now ? 1 : 0);
    }
}
