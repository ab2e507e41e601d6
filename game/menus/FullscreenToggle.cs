namespace Dipole;

/// <summary>
/// The settings' full-screen check box: ticking it makes the window full screen (or not), and it follows the window's
/// state whatever changed it, F11 included.
/// </summary>
public sealed class FullscreenToggle : Behaviour
{
    public Toggle? toggle;

    /// <summary>The listener of the check box: brings the window to the ticked state.</summary>
    public static void Apply(bool on)
    {
        var platform = Engine.Current?.Platform;
        if (platform != null && platform.IsFullscreen != on) platform.ToggleFullscreen();
    }

    public override void LateUpdate()
    {
        var platform = Engine.Current?.Platform;
        if (toggle == null || platform == null) return;
        bool now = platform.IsFullscreen;
        if (toggle.IsOn != now) toggle.SetIsOnWithoutNotify(now);
    }
}
