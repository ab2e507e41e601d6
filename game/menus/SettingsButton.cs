using System.Numerics;

namespace Dipole;

/// <summary>On the settings object: turns the menu camera to the settings panel (0.7 s of game time) and home (1 s).</summary>
public sealed class SettingsButton : PanelTurnButton
{
    public const string MenuSlide = "MenuSlide";
    public static readonly Vector3 PanelEuler = new(-5.1f, 195.5f, -1.6f);
    public const float TurnSeconds = 0.7f;

    private static readonly WaitForSeconds Turn = new(TurnSeconds);

    public GameObject? settingsCanvas;

    protected override GameObject? Panel => settingsCanvas;
    protected override Vector3 PanelAngles => PanelEuler;
    protected override string SlideState => MenuSlide;
    protected override WaitForSeconds TurnWait => Turn;
}
