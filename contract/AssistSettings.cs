namespace Dipole.Contract;

/// <summary>The assists a game was played with; <see cref="Off"/> is the game as designed.</summary>
public sealed record AssistSettings(int AttackSpeedPercent = 100, bool MoreHealth = false, bool TutorialWaits = false,
    int TextScalePercent = 100, bool KeysRebound = false)
{
    public static readonly AssistSettings Off = new();
}
