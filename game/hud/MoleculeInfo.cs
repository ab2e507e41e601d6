namespace Dipole;

/// <summary>On a molecule's root: what the HUD shows about it (its name panel while it fights, its card once broken).</summary>
public sealed class MoleculeInfo : Component
{
    public MoleculeTexts? Texts { get; set; }
}
