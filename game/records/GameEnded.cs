namespace Dipole;

/// <summary>
/// The "game ended" event's message: how the game ended and what it came to, as the game's summary shows it
/// (<see cref="Level"/> 1 to 8; <see cref="MoleculeName"/> the model's name). <see cref="RecordId"/> is made once
/// per game, so the one record of the game carries the same id however often it is delivered.
/// </summary>
public sealed record GameEnded(GameEnding Ending, double TimePlayed, string MoleculeName, int MoleculesDefeated, int Score, int Level, string RecordId);
