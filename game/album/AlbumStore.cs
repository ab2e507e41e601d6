namespace Dipole;

/// <summary>
/// The molecules the student has broken, kept with the other settings (stored key "AlbumMolecules": one name a line,
/// in the order first broken). A name is added once, when a molecule of a real game breaks; names that no longer match
/// a molecule (a teacher's file taken away) stay stored and are simply not shown.
/// </summary>
public static class AlbumStore
{
    public const char Separator = '\n';

    /// <summary>At most this many names are kept: far more than the game has molecules, so a damaged value stays small.</summary>
    public const int MaxNames = 500;

    public static IReadOnlyList<string> Names()
    {
        string stored = GameSettings.AlbumMolecules.Value;
        var names = new List<string>();
        foreach (string raw in stored.Split(Separator))
        {
            string name = raw.Trim();
            if (name.Length > 0 && !names.Contains(name, StringComparer.Ordinal) && names.Count < MaxNames) names.Add(name);
        }
        return names;
    }

    public static bool Contains(string name) => Names().Contains(name, StringComparer.Ordinal);

    /// <summary>Adds a broken molecule; false when it was there already or the name cannot be kept (empty, a line break).</summary>
    public static bool Add(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains(Separator) || name.Contains('\r')) return false;
        var names = Names();
        if (names.Contains(name, StringComparer.Ordinal) || names.Count >= MaxNames) return false;
        string stored = string.Join(Separator, names);
        GameSettings.AlbumMolecules.Value = stored.Length == 0 ? name : stored + Separator + name;
        return true;
    }
}
