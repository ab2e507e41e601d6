namespace Dipole;

/// <summary>A save file that does not hold exactly one well-formed <see cref="User"/> record.</summary>
public sealed class SaveFileFormatException : Exception
{
    public SaveFileFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
