namespace Dipole.Contract;

/// <summary>
/// The answers of one game for one kind of atom ("O in C=O"): how many charged atoms of that kind a first shot reached
/// and how many of those first shots had the opposite charge, and the shots that reached them later and how many of
/// those were right.
/// </summary>
public sealed record AnswerCount(string Kind, int FirstShots, int FirstRight, int LaterHits, int LaterRight);
