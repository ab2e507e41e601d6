namespace Dipole;

/// <summary>The game's actions that a key and a gamepad button work (each can be rebound in the settings).</summary>
public enum GameAction
{
    RunLeft,
    RunRight,
    DodgeLeft,
    DodgeRight,
    ShootNegative,
    ShootPositive,
    Pause,
    EndGame,
}
