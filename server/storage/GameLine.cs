namespace Dipole.Server.Storage;

/// <summary>One game as the games list shows it; <see cref="FirstShots"/> and <see cref="FirstRight"/> from its answers.</summary>
public sealed record GameLine(
    long Id, string PlayerId, DateTimeOffset ReceivedAt, string EntryTime, int Score, int Level, string MoleculeName, int MoleculesDefeated,
    string Ending, double TimePlayed, int FirstShots, int FirstRight);
