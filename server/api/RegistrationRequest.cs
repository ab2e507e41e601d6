namespace Dipole.Server.Api;

/// <summary>A class registration as the game sends it: {"playerID":…,"gameID":…,"classID":…}.</summary>
public sealed record RegistrationRequest(string PlayerId, string GameId, string ClassId);
