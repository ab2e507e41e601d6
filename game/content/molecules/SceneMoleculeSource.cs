namespace Dipole;

/// <summary>
/// Where the game scene takes its eight sets of ten molecules from (entry 9 of each set is the boss): the built-in
/// catalogue with a teacher's molecule files in their places (see <see cref="MoleculeFiles.WithTeacherFiles"/>), read
/// once per run.
/// </summary>
public static class SceneMoleculeSource
{
    public const int SetCount = 8;
    public const int PerSet = 10;

    /// <summary>The eight sets, index = level − 1.</summary>
    public static IReadOnlyList<IReadOnlyList<SceneMolecule>> Sets => sets ??= FromCatalog();

    private static IReadOnlyList<IReadOnlyList<SceneMolecule>>? sets;

    private static IReadOnlyList<IReadOnlyList<SceneMolecule>> FromCatalog()
    {
        var result = new List<IReadOnlyList<SceneMolecule>>();
        foreach (var set in MoleculeFiles.WithTeacherFiles(MoleculeCatalog.Sets, MoleculeFiles.TeacherFolders()))
        {
            var list = new List<SceneMolecule>();
            foreach (var m in set)
                list.Add(new SceneMolecule(m.Name, m.Atoms, m.Bonds, m.Charges, m.SpinSpeed, m.IsBoss, m.Fact, m.IsPolarOverall, m.NetDipole, m.PolarityReason, m.Formula,
                    MoleculeNames.IsBuiltIn(m)));
            result.Add(list);
        }
        return result;
    }
}
