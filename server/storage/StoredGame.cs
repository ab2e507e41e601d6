using Dipole.Contract;

namespace Dipole.Server.Storage;

/// <summary>
/// One row of the game records as the teacher's pages read it. <see cref="Level"/> and <see cref="Ending"/> are null
/// for a record of a game that did not send them.
/// </summary>
public sealed record StoredGame(long Id, string PlayerId, string EntryTime, double TimePlayed, string MoleculeName, int MoleculesDefeated, int Score,
    DateTimeOffset ReceivedAt, int? Level = null, GameEnding? Ending = null);
