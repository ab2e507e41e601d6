namespace Dipole.Server.Storage;

/// <summary>One game as the game reported it, the class code already without its "&amp;QM" tail.</summary>
public sealed record IncomingGame(string PlayerId, string EntryTime, string ClassCode, double TimePlayed, string MoleculeName, int MoleculesDefeated, int Score);
