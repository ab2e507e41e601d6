namespace Dipole.Texts;

/// <summary>A PO file that cannot be read: the message names the file's line.</summary>
public sealed class PoFormatException(string message) : Exception(message);
