/*
 * Carries one student's game record to the reports, plot and CSV.
 */
namespace Dipole.Server.Storage;

public sealed record StoredGame(long Id, string PlayerId, string EntryTime, double TimePlayed, string MoleculeName, int MoleculesDefeated, int Score, DateTimeOffset ReceivedAt);
