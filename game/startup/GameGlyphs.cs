using System.Text;
using Dipole.Texts;

namespace Dipole;

/// <summary>
/// The characters the game's font is prepared with: every character of every text catalogue, so a new language
/// brings its letters by its file alone, and what the values put into texts need. A student ID and a class code
/// are typed freely (only the registration's body turns characters outside ASCII into "?"), so ASCII and Latin-1
/// stay in; formulas need the subscript digits, formal charges ⊕ and ⊖, the kinds of atom the triple bond; the
/// molecule files' names and facts bring their own characters.
/// </summary>
public static class GameGlyphs
{
    public static IReadOnlyList<int> All()
    {
        var set = new SortedSet<int>(Catalogues.Characters());
        for (int c = 32; c <= 126; c++) set.Add(c);
        for (int c = 160; c <= 255; c++) set.Add(c);
        for (int c = 0x2080; c <= 0x2089; c++) set.Add(c);
        set.Add(0x2295); // ⊕ and ⊖, the markers of an atom with a formal charge
        set.Add(0x2296);
        // The kinds of atom the summary names are made from symbols and bonds ("N in C\u2261N").
        foreach (char c in AtomKind.Triple) set.Add(c);
        foreach (IReadOnlyList<MoleculeData> molecules in MoleculeCatalog.Sets)
            foreach (MoleculeData m in molecules)
                foreach (string text in (string[])[m.Name, m.Fact, m.PolarityReason, m.Formula])
                    foreach (Rune r in text.EnumerateRunes())
                        if (r.Value >= 32) set.Add(r.Value);
        return [.. set];
    }
}
