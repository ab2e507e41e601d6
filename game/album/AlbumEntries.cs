namespace Dipole;

/// <summary>
/// The album's molecules: every molecule a game can bring, in the order the levels bring them, a teacher's files in
/// their places. Levels 5 and 6 bring the molecules of levels 1 to 4 again, and level 8 only the last molecule of its
/// set, so the album lists levels 1 to 4 and 7 in full and that one molecule of level 8.
/// </summary>
public static class AlbumEntries
{
    /// <summary>The sets a game draws from, as indices (level − 1).</summary>
    public static readonly int[] PlayedSets = { 0, 1, 2, 3, 6 };

    public static IReadOnlyList<AlbumEntry> All(IReadOnlyCollection<string> met)
    {
        var sets = SceneMoleculeSource.Sets;
        var list = new List<AlbumEntry>();
        foreach (int s in PlayedSets)
            if (s < sets.Count)
                foreach (var m in sets[s]) list.Add(Entry(m, s + 1, met));
        int last = SceneMoleculeSource.SetCount - 1;
        if (last < sets.Count && sets[last].Count == SceneMoleculeSource.PerSet) list.Add(Entry(sets[last][SceneMoleculeSource.PerSet - 1], last + 1, met));
        return list;
    }

    private static AlbumEntry Entry(MoleculeData m, int level, IReadOnlyCollection<string> met) =>
        new(m, level, MoleculeTexts.For(m), met.Contains(m.Name));
}
