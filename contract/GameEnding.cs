namespace Dipole.Contract;

/// <summary>How a game ended; written in the record as its wire name (<see cref="GameEndings.WireName"/>).</summary>
public enum GameEnding
{
    Death,
    Victory,
    EndGame,
    Restart,
    QuitToMenu,
    WindowClosed,
}
