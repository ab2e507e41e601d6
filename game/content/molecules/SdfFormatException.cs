namespace Dipole;

/// <summary>A molecule file that cannot be read; the message says where and why, in words a teacher can act on.</summary>
public sealed class SdfFormatException(string message) : FormatException(message);
