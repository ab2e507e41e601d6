namespace Dipole;

/// <summary>The object tags the game's behaviours look for and its scenes give, each named once.</summary>
public static class ObjectTags
{
    public const string Player = "Player";
    public const string Molecule = "Molecule";
    public const string Positive = "Positive", Negative = "Negative";   // a molecule's charged targets
    public const string Atom = "Atom";                                   // a molecule's uncharged atoms
    public const string ColliderVisual = "Collider Visual";              // a target's large sign (level 1)
    public const string MoleculeTarget = "Molecule Target";              // a target's small δ sign (later levels)
    public const string Projectile = "Projectile";                       // the player's shots
    public const string EnemyShot = "Enemy Shot";
    public const string Particle = "Particle";                           // the hit effect
}
