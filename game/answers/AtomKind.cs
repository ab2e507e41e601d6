namespace Dipole;

/// <summary>
/// What kind of atom a charged target is, as a teacher reads it: its element and what it is bonded to. An atom held
/// by one single bond to an atom with other bonds sits "on" it ("H on N", "Cl on C"); any other is named "in" its most
/// polar bond ("O in C=O", "C in C=O", "O in O-H", "F in H-F"), the bond written with hydrogen first in a two-atom
/// molecule and last otherwise, and else with the less electronegative atom first.
/// </summary>
public static class AtomKind
{
    public const string On = " on ", In = " in ";

    /// <summary>The bonds as the kinds write them: single, double, triple (the font needs the last).</summary>
    public const string Single = "-", Double = "=", Triple = "\u2261";

    /// <summary>The kind of atom <paramref name="index"/>; its element alone when it has no bond.</summary>
    public static string Describe(IReadOnlyList<Atom> atoms, IReadOnlyList<Bond> bonds, int index)
    {
        ArgumentNullException.ThrowIfNull(atoms);
        ArgumentNullException.ThrowIfNull(bonds);
        var self = atoms[index].Element;
        int neighbours = 0, partner = -1, partnerOrder = 0;
        float partnerDiff = -1f;
        for (int i = 0; i < bonds.Count; i++)
        {
            var b = bonds[i];
            int other = b.A == index ? b.B : b.B == index ? b.A : -1;
            if ((uint)other >= (uint)atoms.Count || other == index) continue;
            neighbours++;
            var e = atoms[other].Element;
            float diff = MathF.Abs(self.Electronegativity - e.Electronegativity);
            // The most polar bond names the atom; between equally polar ones the higher order, then the stronger pull.
            bool better = diff > partnerDiff + 1e-4f
                || (MathF.Abs(diff - partnerDiff) <= 1e-4f && (b.Order > partnerOrder
                    || (b.Order == partnerOrder && partner >= 0 && e.Electronegativity > atoms[partner].Element.Electronegativity)));
            if (!better) continue;
            partner = other;
            partnerDiff = diff;
            partnerOrder = b.Order;
        }
        if (partner < 0) return self.Symbol;
        var mate = atoms[partner].Element;
        bool pair = neighbours == 1 && Degree(bonds, partner, atoms.Count) == 1;
        if (neighbours == 1 && partnerOrder <= 1 && !pair) return self.Symbol + On + mate.Symbol;
        return self.Symbol + In + BondText(self, mate, partnerOrder, pair);
    }

    private static int Degree(IReadOnlyList<Bond> bonds, int atom, int atomCount)
    {
        int n = 0;
        for (int i = 0; i < bonds.Count; i++)
        {
            var b = bonds[i];
            if ((uint)b.A >= (uint)atomCount || (uint)b.B >= (uint)atomCount || b.A == b.B) continue;
            if (b.A == atom || b.B == atom) n++;
        }
        return n;
    }

    /// <summary>The kind of every atom of a model (uncharged ones too), by index.</summary>
    public static string[] DescribeAll(IReadOnlyList<Atom> atoms, IReadOnlyList<Bond> bonds)
    {
        var kinds = new string[atoms.Count];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = Describe(atoms, bonds, i);
        return kinds;
    }

    private static string BondText(Element a, Element b, int order, bool pair)
    {
        string line = order >= 3 ? Triple : order == 2 ? Double : Single;
        // Chemists write the acids H-F and H-Cl with hydrogen first, and O-H, N-H, C-H with it last.
        bool aFirst = pair && (a == Element.H || b == Element.H) ? a == Element.H
            : b == Element.H || (a != Element.H && a.Electronegativity <= b.Electronegativity);
        return aFirst ? a.Symbol + line + b.Symbol : b.Symbol + line + a.Symbol;
    }
}
