namespace Dipole;

/// <summary>
/// What kind of atom a charged target is, as a teacher reads it: its element and what it is bonded to. An atom held
/// by one single bond sits "on" its partner ("H on N", "Cl on C"); any other is named "in" its most polar bond ("O in
/// C=O", "C in C=O", "O in O-H"), the bond written with hydrogen last and otherwise the less electronegative atom first.
/// </summary>
public static class AtomKind
{
    public const string On = " on ", In = " in ";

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
        if (neighbours == 1 && partnerOrder <= 1) return self.Symbol + On + mate.Symbol;
        return self.Symbol + In + BondText(self, mate, partnerOrder);
    }

    /// <summary>The kind of every atom of a model (uncharged ones too), by index.</summary>
    public static string[] DescribeAll(IReadOnlyList<Atom> atoms, IReadOnlyList<Bond> bonds)
    {
        var kinds = new string[atoms.Count];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = Describe(atoms, bonds, i);
        return kinds;
    }

    private static string BondText(Element a, Element b, int order)
    {
        string line = order >= 3 ? "\u2261" : order == 2 ? "=" : "-";
        bool aFirst = b == Element.H || (a != Element.H && a.Electronegativity <= b.Electronegativity);
        return aFirst ? a.Symbol + line + b.Symbol : b.Symbol + line + a.Symbol;
    }
}
