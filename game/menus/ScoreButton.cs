using System.Numerics;

namespace Dipole;

/// <summary>
/// On the score object: turns the menu camera to the score panel (1 s of game time) and fills the score table as
/// the turn starts; the panel's back button turns it home (1 s).
/// </summary>
public sealed class ScoreButton : PanelTurnButton
{
    public const string MenuSlide02 = "MenuSlide02";
    public static readonly Vector3 PanelEuler = new(-2.2f, 112.8f, 4.9f);
    public const float TurnSeconds = 1f;

    private static readonly WaitForSeconds Turn = new(TurnSeconds);

    public GameObject? scoreCanvas;
    public Score? score;

    protected override GameObject? Panel => scoreCanvas;
    protected override Vector3 PanelAngles => PanelEuler;
    protected override string SlideState => MenuSlide02;
    protected override WaitForSeconds TurnWait => Turn;

    protected override void OnTurnStarted()
    {
        if (score.IsAlive()) score!.SetScores();
        else Log.Warning("The score object has no score table to fill.");
    }
}
