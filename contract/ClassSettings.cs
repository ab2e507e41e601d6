namespace Dipole.Contract;

/// <summary>What a class sets for its linked games: chemist mode and the assists.</summary>
public sealed record ClassSettings(bool ChemistMode, AssistSettings Assists);
