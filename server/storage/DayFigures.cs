namespace Dipole.Server.Storage;

/// <summary>One student's games on one day of the school's calendar (<see cref="Day"/>: days since 1970-01-01 there).</summary>
public sealed record DayFigures(long Day, string PlayerId, int Games, int BestScore, double MeanScore);
