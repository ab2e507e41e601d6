using System.Security.Cryptography;

namespace Dipole.Server.Storage;

/// <summary>Class codes: what a teacher hands out and a student types.</summary>
public static class ClassCodes
{
    /// <summary>Letters and digits that cannot be mistaken for one another when read off a board (no 0/O, 1/I).</summary>
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public const int Length = 6;

    /// <summary>Longest code text looked up; anything longer is no class's code.</summary>
    public const int MaxLength = 32;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// The form a code is looked up in: without surrounding spaces, in capitals. The game sends and stores the
    /// code exactly as typed, and sends that same text with every record, so both are read the same way.
    /// </summary>
    public static string Normalize(string? code) => (code ?? "").Trim().ToUpperInvariant();
}
