namespace Dipole.Server.Storage;

/// <summary>The games received from <see cref="FromMs"/> (inclusive) to <see cref="ToMs"/> (exclusive), as Unix milliseconds.</summary>
public readonly record struct DateRange(long FromMs, long ToMs)
{
    public static DateRange All => new(long.MinValue / 2, long.MaxValue / 2);
}
