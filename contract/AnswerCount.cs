namespace Dipole.Contract;

/// <summary>
/// One kind of answer in a game ("O in C=O"): how many first shots at it, how many of those right, and the later
/// hits and how many of those right.
/// </summary>
public sealed record AnswerCount(string Kind, int FirstShots, int FirstRight, int LaterHits, int LaterRight);
