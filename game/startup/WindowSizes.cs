namespace Dipole;

/// <summary>
/// The window sizes the game opens and allows. The layouts are drawn for 1920x1080 and scaled so that the whole
/// of it fits the window (see <see cref="Core.Ui.Canvas"/>); at half that scale, 960x540, the HUD's smallest
/// texts (the key hints) are still 13 px, so the window may not be made smaller.
/// </summary>
public static class WindowSizes
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 960, MinHeight = 540;
}
