using Dipole.Texts;

namespace Dipole;

/// <summary>
/// The names a player reads: a built-in molecule's as chemists write it in the language in use (the catalogue's
/// "molecule.&lt;name in the file&gt;"), a teacher's molecule's as its own file writes it. The files' names stay the
/// molecules' names everywhere else (models, records, logs).
/// </summary>
public static class MoleculeNames
{
    public const string KeyPrefix = "molecule.";

    public const string HeadlinePrefix = "molecule-headline.";
    public const string ReasonPrefix = "molecule-reason.";
    public const string FactPrefix = "molecule-fact.";

    public static string Key(string fileName) => KeyPrefix + fileName;

    /// <summary>
    /// A built-in molecule's text of one kind (the key <paramref name="prefix"/> + its file's name) in the language in
    /// use; <paramref name="english"/>, the file's own text, for a teacher's molecule or where the catalogue has none.
    /// </summary>
    public static string Text(string prefix, string name, bool builtIn, string english) =>
        builtIn && Lang.Current.Find(prefix + name) is { } shown ? shown : english;

    /// <summary>The name shown for a molecule named <paramref name="name"/> in its file.</summary>
    public static string Shown(string name, bool builtIn) =>
        builtIn && Lang.Current.Find(Key(name)) is { } shown ? shown : name;

    public static string Shown(MoleculeData m) => Shown(m.Name, IsBuiltIn(m));

    /// <summary>
    /// The name shown for a molecule known only by its file's name (the summary's): translated when the game's sets
    /// hold it only as a built-in molecule, so a teacher's file of the same name keeps its own.
    /// </summary>
    public static string Shown(string name)
    {
        bool builtIn = false;
        foreach (IReadOnlyList<MoleculeData> set in SceneMoleculeSource.Sets)
            foreach (MoleculeData m in set)
            {
                if (m.Name != name) continue;
                if (!IsBuiltIn(m)) return name;
                builtIn = true;
            }
        return Shown(name, builtIn);
    }

    /// <summary>Whether <paramref name="m"/> is one of the program's own molecules, not a teacher's (which is a record of its own).</summary>
    public static bool IsBuiltIn(MoleculeData m)
    {
        foreach (IReadOnlyList<MoleculeData> set in MoleculeCatalog.Sets)
            foreach (MoleculeData b in set)
                if (ReferenceEquals(b, m)) return true;
        return false;
    }
}
