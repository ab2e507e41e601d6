namespace Dipole;

/// <summary>
/// The eight level sets of molecules, index = level − 1, as built into the program (game/content/molecules/level1.sdf
/// … level8.sdf, made by scripts/generate_molecules.py). Each set holds ten molecules: entries 0–8 are the
/// ordinary ones, entry 9 the level's boss. The sets grow harder: tiny molecules first, then larger and
/// more polar ones. Every molecule has at least one δ+ and one δ− atom.
/// </summary>
public static class MoleculeCatalog
{
    public const int SetCount = 8, SetSize = 10, BossIndex = 9;

    /// <summary>The eight sets; built once, on first use.</summary>
    public static IReadOnlyList<IReadOnlyList<MoleculeData>> Sets => Lazy.Value;

    /// <summary>The last molecule of the game: the eighth set's entry 9.</summary>
    public static MoleculeData FinalMolecule => Sets[SetCount - 1][BossIndex];

    private static readonly Lazy<IReadOnlyList<IReadOnlyList<MoleculeData>>> Lazy = new(Build);

    private static IReadOnlyList<IReadOnlyList<MoleculeData>> Build() => MoleculeFiles.LoadBuiltIn();
}
