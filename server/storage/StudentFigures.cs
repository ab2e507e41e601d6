namespace Dipole.Server.Storage;

/// <summary>
/// One student's figures over the chosen days, computed by the database: games, best score, the furthest game's
/// level and molecule, molecules broken, seconds played, the last game, games today, and first shots (all, right).
/// </summary>
public sealed record StudentFigures(
    string PlayerId,
    bool OnRoster,
    int Games,
    int? BestScore,
    int? HighestLevel,
    string MoleculeReached,
    int MoleculesBroken,
    double SecondsPlayed,
    DateTimeOffset? LastGame,
    int GamesToday,
    int FirstShots,
    int FirstRight,
    int AnswersRight);
