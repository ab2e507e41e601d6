namespace Dipole.Server.Storage;

/// <summary>One change a teacher made to a roster: "remove", "rename" or "merge" of <paramref name="PlayerId"/> (into <paramref name="NewId"/>).</summary>
public sealed record RosterChange(string Kind, string PlayerId, string NewId, DateTimeOffset At);
