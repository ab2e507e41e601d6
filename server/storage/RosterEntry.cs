/*
 * Pairs a student's ID with the moment of their registration.
 */
namespace Dipole.Server.Storage;

public sealed record RosterEntry(string PlayerId, DateTimeOffset RegisteredAt);
