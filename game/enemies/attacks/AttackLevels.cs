namespace Dipole;

/// <summary>The levels, first to last included, at which an attack may be drawn.</summary>
public readonly record struct AttackLevels(int First, int Last)
{
    /// <summary>Every level: how the game's ten attacks are listed.</summary>
    public static readonly AttackLevels Every = new(1, int.MaxValue);

    public bool Includes(int level) => level >= First && level <= Last;
}
