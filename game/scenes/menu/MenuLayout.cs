using System.Numerics;

namespace Dipole;

/// <summary>
/// The menu's camera and views: where the camera stands, its field of view, and the heading of each view, where
/// its panel hangs in the room. The lab's pieces are in <see cref="MenuLabLayout"/>, the panels' rectangles in
/// <see cref="MenuPanelLayout"/>.
/// </summary>
public static class MenuLayout
{
    // The camera stands still and only turns (the turns' targets are the behaviours' Euler angles).
    public static readonly Vector3 CameraPosition = new(0f, 1.7f, 0f);
    public const float FieldOfView = 55f;

    /// <summary>Windows narrower than 16:9 see the room's full width (the gear and the trophy), with more floor and ceiling.</summary>
    public const float CameraMinAspect = 16f / 9f;

    // Headings (yaw, degrees) of the three views, for the panels that hang there.
    public static float HomeYaw => PanelTurnButton.HomeEuler.Y;
    public static float SettingsYaw => SettingsButton.PanelEuler.Y;
    public static float ScoreYaw => ScoreButton.PanelEuler.Y;
}
