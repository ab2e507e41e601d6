namespace Dipole.Server.Storage;

/// <summary>The games that ended on one molecule: how many, by how many students, how they ended, and their scores.</summary>
public sealed record MoleculeFigures(string MoleculeName, int Level, int Games, int Students, int Deaths, int Left, int Victories, double MeanScore, int BestScore);
