namespace Dipole.Server.Storage;

/// <summary>
/// What a class sets for its students' games: Chemist mode and the assists. A class without a row sets nothing and
/// each game keeps its own settings.
/// </summary>
public sealed record ClassGameSettings(bool ChemistMode, int AttackSpeedPercent, bool MoreHealth, bool TutorialWaits, int TextScalePercent)
{
    /// <summary>The attack speeds a teacher may choose, in percent of the normal speed (100: unchanged).</summary>
    public static readonly int[] AttackSpeeds = [100, 75, 50];

    /// <summary>The text sizes a teacher may choose, in percent (100: unchanged).</summary>
    public static readonly int[] TextScales = [100, 125, 150, 200];
}
