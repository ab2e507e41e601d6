namespace Dipole;

/// <summary>
/// One line of <see cref="JellyAttackList"/>: the kind (its name is the kind's), how often a draw picks it beside
/// the others allowed at the level, and the levels where it may come.
/// </summary>
public sealed class JellyAttackEntry
{
    public JellyAttackEntry(Jelly.JellyAttacks kind, JellyAttack attack, int weight, AttackLevels levels)
    {
        if (weight < 1) throw new ArgumentOutOfRangeException(nameof(weight), weight, "An attack's weight is at least 1.");
        Kind = kind;
        Name = kind.ToString();
        Attack = attack;
        Weight = weight;
        Levels = levels;
    }

    public Jelly.JellyAttacks Kind { get; }
    public string Name { get; }
    public JellyAttack Attack { get; }
    public int Weight { get; }
    public AttackLevels Levels { get; }
}
