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
    public static IReadOnlyList<IReadOnlyList<MoleculeData>> Sets => sets ??= FromCatalog();

    private static IReadOnlyList<IReadOnlyList<MoleculeData>>? sets;

    private static IReadOnlyList<IReadOnlyList<MoleculeData>> FromCatalog()
    {
        // The scene takes the records as read: one molecule type from the file to the scene, so a field added to
        // MoleculeData reaches the scene without being copied here.
        var result = new List<IReadOnlyList<MoleculeData>>();
        foreach (var set in MoleculeFiles.WithTeacherFiles(MoleculeCatalog.Sets, MoleculeFiles.TeacherFolders()))
            result.Add(set.ToArray());
        return result;
    }
}
