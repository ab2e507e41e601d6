namespace Dipole.Server.Storage;

/// <summary>Registrations a full class turned away: how many, from how many IDs, the first and the last.</summary>
public sealed record RefusedRegistrations(int Count, int Students, DateTimeOffset? First, DateTimeOffset? Last);
