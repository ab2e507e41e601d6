namespace Dipole.Server.Web;

/// <summary>What the teacher's page shows of one student.</summary>
public sealed record StudentRow(
    string PlayerId,
    bool OnRoster,
    int Games,
    int? BestScore,
    int? HighestLevel,
    string MoleculeReached,
    int MoleculesBroken,
    double SecondsPlayed,
    DateTimeOffset? LastGame);
