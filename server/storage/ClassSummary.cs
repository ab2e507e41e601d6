/*
 * Carries one class with its roster and record counts, as ClassStore reads them.
 */
namespace Dipole.Server.Storage;

public sealed record ClassSummary(long Id, string Code, string Name, int Capacity, int Registered, int Games, DateTimeOffset CreatedAt);
