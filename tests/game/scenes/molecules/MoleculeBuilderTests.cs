/*
 * Checks how MoleculeBuilder turns a formula in SMILES notation into atoms with 3D positions and
 * bonds that refer to them by index. The geometry tests build a model and measure it with small
 * helpers: Angle for the shape at one atom, Neighbours and IsInRing for the bond graph, OutOfPlane
 * for flatness. Others compare atom counts, the bond length table, and the exceptions for formulas
 * that are malformed or cannot be drawn. Tests that pick atoms by number rely on the written atoms
 * coming first, in formula order, with implied hydrogens after them.
 */
using System.Numerics;

namespace Dipole.Tests.Game.ScenesTests.MoleculesTests;

public class MoleculeBuilderTests
{
    /// <summary>
    /// Angle a-center-b in degrees. The clamp matters for straight lines: rounding can push the dot
    /// product just past -1 or 1, where Acos returns NaN.
    /// </summary>
    private static float Angle(Vector3 center, Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a - center), Vector3.Normalize(b - center)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Bonds have no direction, so the atom is looked for at both ends and the opposite end is
    /// returned.
    /// </summary>
    private static List<int> Neighbours(Bond[] bonds, int atom) =>
        bonds.Where(b => b.A == atom || b.B == atom).Select(b => b.A == atom ? b.B : b.A).ToList();

    /// <summary>
    /// Symbols are sorted ordinally and a count of one is written out, so water gives "H2 O1"
    /// whatever the order of its atoms.
    /// </summary>
    private static string Composition(Atom[] atoms) =>
        string.Join(" ", atoms.GroupBy(a => a.Element.Symbol).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}{g.Count()}"));

    /// <summary>Distance of the farthest atom from the best plane through all of them.</summary>
    private static float OutOfPlane(IEnumerable<Vector3> points)
    {
        var p = points.ToArray();
        Vector3 c = p.Aggregate(Vector3.Zero, (s, v) => s + v) / p.Length;
        // Points all on one line would leave this zero. Normalising it then gives NaN, which fails
        // the callers' less-than checks instead of passing as flat.
        Vector3 normal = Vector3.Zero;
        // Largest cross product of spokes gives the plane of a flat set.
        for (int i = 0; i < p.Length; i++)
            for (int j = i + 1; j < p.Length; j++)
            {
                // Spokes on nearly the same line give a short cross product with an unreliable
                // direction, as opposite atoms of a benzene ring do. Keeping the longest product
                // avoids them.
                var n = Vector3.Cross(p[i] - c, p[j] - c);
                if (n.LengthSquared() > normal.LengthSquared()) normal = n;
            }
        normal = Vector3.Normalize(normal);
        return p.Max(v => MathF.Abs(Vector3.Dot(v - c, normal)));
    }

    /// <summary>
    /// In acetic acid, CC(=O)O, the first carbon has one bond and gains three hydrogens, the second
    /// already has four, and the single-bonded oxygen gains one: H4 in all. Bracketed atoms get
    /// only the hydrogens written in them, so [C]#[O] stays bare.
    /// </summary>
    [Theory]
    [InlineData("O", "H2 O1")]
    [InlineData("CC(=O)O", "C2 H4 O2")]
    [InlineData("O=S(=O)=O", "O3 S1")]
    [InlineData("OS(=O)(=O)O", "H2 O4 S1")]
    [InlineData("CS(C)=O", "C2 H6 O1 S1")]
    [InlineData("ClP(Cl)(Cl)(Cl)Cl", "Cl5 P1")]
    [InlineData("P", "H3 P1")]
    [InlineData("[C]#[O]", "C1 O1")]
    [InlineData("[CH2]=O", "C1 H2 O1")]
    [InlineData("C1=CC=CC=C1", "C6 H6")]
    [InlineData("Cl[Si](Cl)(Cl)Cl", "Cl4 Si1")]
    public void Implied_hydrogens_fill_the_usual_valence(string formula, string composition)
    {
        var (atoms, bonds) = MoleculeBuilder.Build(formula);
        Assert.Equal(composition, Composition(atoms));
        Assert.All(bonds, b => Assert.True(b.A != b.B && b.A < atoms.Length && b.B < atoms.Length));
    }

    /// <summary>
    /// The rows cover unbalanced parentheses and brackets, ring digits left open or closed on their
    /// own atom, doubled or dangling bond signs, unsupported symbols, lower-case aromatic atoms,
    /// separate fragments and a carbon with five bonds.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("C(")]
    [InlineData("C)")]
    [InlineData("C1CC")]
    [InlineData("C11")]
    [InlineData("C==C")]
    [InlineData("CC=")]
    [InlineData("=C")]
    [InlineData("Xe")]
    [InlineData("[Na]Cl")]
    [InlineData("c1ccccc1")]
    [InlineData("C.C")]
    [InlineData("[C")]
    [InlineData("C(C)(C)(C)(C)C")]
    [InlineData("C1CC1=1")]
    public void Malformed_formulas_are_rejected(string formula)
    {
        Assert.Throws<FormatException>(() => MoleculeBuilder.Build(formula));
    }

    [Theory]
    [InlineData("F[Cl](F)F")]   // T-shaped: five electron pairs, two of them lone
    [InlineData("C1CC2CCC1C2")] // bridged rings cannot be laid flat
    public void Shapes_the_builder_cannot_draw_are_refused(string formula)
    {
        // Assert.Throws wants this exact type, so a well-formed formula that cannot be drawn stays
        // distinct from a malformed one, which gives FormatException.
        Assert.Throws<NotSupportedException>(() => MoleculeBuilder.Build(formula));
    }

    // Bond angles at one atom: smallest and largest, degrees.
    [Theory]
    [InlineData("O", 0, 104.5, 104.5)]
    [InlineData("N", 0, 107, 107)]
    [InlineData("C", 0, 109.47, 109.47)]
    [InlineData("ClC(Cl)(Cl)Cl", 1, 109.47, 109.47)]
    [InlineData("O=C=O", 1, 180, 180)]
    [InlineData("C#N", 0, 180, 180)]
    [InlineData("FB(F)F", 1, 120, 120)]
    [InlineData("C=O", 0, 120, 120)]
    [InlineData("O=S=O", 1, 120, 120)]
    [InlineData("ClP(Cl)Cl", 1, 107, 107)]
    [InlineData("ClP(Cl)(Cl)(Cl)Cl", 1, 90, 180)]
    [InlineData("FS(F)(F)(F)(F)F", 1, 90, 180)]
    [InlineData("NC(N)=O", 0, 120, 120)] // amide nitrogen lies flat
    public void Atoms_take_their_VSEPR_shape(string formula, int center, double smallest, double largest)
    {
        var (atoms, bonds) = MoleculeBuilder.Build(formula);
        // The center is an atom number in formula order: 1 is the carbon in ClC(Cl)(Cl)Cl. It
        // needs at least two neighbours, or the list of angles is empty and Min throws.
        var nb = Neighbours(bonds, center);
        var angles = new List<float>();
        for (int i = 0; i < nb.Count; i++)
            for (int j = i + 1; j < nb.Count; j++)
                angles.Add(Angle(atoms[center].Position, atoms[nb[i]].Position, atoms[nb[j]].Position));
        // Only the extremes are compared. Five neighbours in PCl5 make ten angles, from 90 to 180,
        // and the 120 between equatorial atoms is not checked by itself. The half degree of
        // tolerance still tells 104.5, 107 and 109.47 apart.
        Assert.InRange(angles.Min(), smallest - 0.5, smallest + 0.5);
        Assert.InRange(angles.Max(), largest - 0.5, largest + 0.5);
    }

    [Theory]
    [InlineData("C1=CC=CC=C1", 6)]               // benzene
    [InlineData("C1=CC=NC=C1", 6)]               // pyridine
    [InlineData("C1=COC=C1", 5)]                 // furan
    [InlineData("C1=CC=C2C=CC=CC2=C1", 10)]      // naphthalene: two rings sharing an edge
    [InlineData("CN1C=NC2=C1C(=O)N(C)C(=O)N2C", 9)] // caffeine: a six- and a five-ring
    public void Conjugated_rings_are_flat_with_their_outside_atoms(string formula, int ringAtoms)
    {
        // A hydrogen has one neighbour, the atom that carries it. If that atom has four
        // neighbours, as a methyl carbon does, the hydrogen is left out below; the methyl carbon
        // itself must still lie in the plane.
        var (atoms, bonds) = MoleculeBuilder.Build(formula);
        // Everything except the hydrogens of methyl groups lies in the ring plane.
        var flat = atoms.Where((a, i) => a.Element != Element.H || Neighbours(bonds, Neighbours(bonds, i)[0]).Count < 4)
                        .Select(a => a.Position);
        Assert.True(OutOfPlane(flat) < 0.02f, $"out of plane by {OutOfPlane(flat):F3}");
        // Ring bonds are all in-between lengths: between the double and single table values.
        int ringBonds = 0;
        foreach (var b in bonds)
        {
            Element ea = atoms[b.A].Element, eb = atoms[b.B].Element;
            if (ea == Element.H || eb == Element.H) continue;
            float d = Vector3.Distance(atoms[b.A].Position, atoms[b.B].Position);
            bool inRing = IsInRing(bonds, b);
            if (!inRing) continue;
            ringBonds++;
            // A C-C bond of 1.54 or a C-N bond of 1.47, the table's single lengths, would fall
            // outside, and so would a C=N bond of 1.28.
            Assert.InRange(d, 1.30f, 1.45f);
        }
        // A single ring has as many bonds as atoms, and fused rings have more: naphthalene has 10
        // atoms and 11 ring bonds. The count also proves that the loop did not skip everything.
        Assert.True(ringBonds >= ringAtoms);
    }

    /// <summary>
    /// A bond is part of a ring exactly when its two ends stay connected without it. The bond is
    /// taken out and a breadth-first search runs from A: in a three-ring, 0 still reaches 1 through
    /// 2, while a methyl group is cut off.
    /// </summary>
    private static bool IsInRing(Bond[] bonds, Bond bond)
    {
        var others = bonds.Where(b => b != bond).ToArray();
        var seen = new HashSet<int> { bond.A };
        var queue = new Queue<int>([bond.A]);
        while (queue.Count > 0)
        {
            int x = queue.Dequeue();
            // Add returns false for an atom already seen, so an atom is queued once and the search
            // ends even when it goes round a ring.
            foreach (int y in Neighbours(others, x))
                if (seen.Add(y)) queue.Enqueue(y);
        }
        return seen.Contains(bond.B);
    }

    [Fact]
    public void Ring_atoms_with_two_outside_bonds_hold_them_tetrahedrally_above_and_below_the_ring()
    {
        var (atoms, bonds) = MoleculeBuilder.Build("C1CCCCC1");
        for (int c = 0; c < 6; c++)
        {
            var h = Neighbours(bonds, c).Where(n => atoms[n].Element == Element.H).ToArray();
            Assert.Equal(2, h.Length);
            Assert.InRange(Angle(atoms[c].Position, atoms[h[0]].Position, atoms[h[1]].Position), 109f, 110f);
        }
        // The ring is expected flat although it is saturated. Only the six carbons are measured,
        // since their hydrogens stand out of the plane.
        Assert.True(OutOfPlane(atoms.Take(6).Select(a => a.Position)) < 0.01f);
    }

    [Fact]
    public void Chains_grow_in_zig_zag()
    {
        var (atoms, bonds) = MoleculeBuilder.Build("CCCCCCO");
        // Every four heavy atoms in a row are anti: dihedral 180 degrees.
        for (int i = 0; i + 3 < 7; i++)
        {
            Vector3 p0 = atoms[i].Position, p1 = atoms[i + 1].Position, p2 = atoms[i + 2].Position, p3 = atoms[i + 3].Position;
            // These are the normals of the planes through the first three and the last three
            // atoms. In a zig-zag the chain turns the opposite way at each atom, so the normals
            // point against each other and the cosine is near -1; a chain curling back gives +1.
            // The limit of -0.98 allows about 11 degrees off 180.
            Vector3 n1 = Vector3.Cross(p1 - p0, p2 - p1), n2 = Vector3.Cross(p2 - p1, p3 - p2);
            float cos = Vector3.Dot(Vector3.Normalize(n1), Vector3.Normalize(n2));
            Assert.True(cos < -0.98f, $"dihedral {i}..{i + 3}: cos {cos:F3}");
        }
    }

    [Fact]
    public void A_model_is_centered_and_turned_onto_its_principal_axes()
    {
        var (atoms, _) = MoleculeBuilder.Build("CC(=O)NC1=CC=C(O)C=C1");
        Vector3 centroid = atoms.Aggregate(Vector3.Zero, (s, a) => s + a.Position) / atoms.Length;
        Assert.True(centroid.Length() < 1e-3f);
        // Sums of products of the coordinates. They can be taken about the origin because the
        // centroid was just shown to lie there.
        double xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        foreach (var a in atoms)
        {
            var p = a.Position;
            xx += p.X * p.X; yy += p.Y * p.Y; zz += p.Z * p.Z; xy += p.X * p.Y; xz += p.X * p.Z; yz += p.Y * p.Z;
        }
        // The model must be most spread out along X and least along Z. Mixed sums near zero on the
        // next line mean that the axes really are the principal ones, not merely in the right
        // order.
        Assert.True(xx >= yy && yy >= zz);
        Assert.True(Math.Abs(xy) < 1e-2 && Math.Abs(xz) < 1e-2 && Math.Abs(yz) < 1e-2, $"{xy} {xz} {yz}");
    }

    [Theory]
    [InlineData("C", "H", 1, 1.09)]
    [InlineData("O", "H", 1, 0.96)]
    [InlineData("N", "H", 1, 1.01)]
    [InlineData("C", "C", 1, 1.54)]
    [InlineData("C", "C", 2, 1.34)]
    [InlineData("C", "C", 3, 1.20)]
    [InlineData("O", "C", 1, 1.43)]
    [InlineData("C", "O", 2, 1.21)]
    [InlineData("C", "N", 1, 1.47)]
    [InlineData("N", "C", 2, 1.28)]
    [InlineData("C", "N", 3, 1.16)]
    [InlineData("Cl", "C", 1, 1.77)]
    [InlineData("C", "F", 1, 1.35)]
    [InlineData("C", "Br", 1, 1.94)]
    [InlineData("C", "I", 1, 2.14)]
    [InlineData("S", "O", 2, 1.43)]
    [InlineData("P", "O", 2, 1.48)]
    public void Bond_lengths_come_from_the_table_in_either_order(string a, string b, int order, double expected)
    {
        Element ea = Sym(a), eb = Sym(b);
        // Both argument orders are asked, so a pair entered in the table one way round must also
        // be found the other way.
        Assert.Equal(expected, MoleculeBuilder.BondLength(ea, eb, order), 3);
        Assert.Equal(expected, MoleculeBuilder.BondLength(eb, ea, order), 3);
    }

    [Fact]
    public void An_unknown_bond_is_an_error_not_a_guess()
    {
        // Both elements exist, but the pair has no length at this order. The exact exception type
        // is required here too.
        Assert.Throws<ArgumentException>(() => MoleculeBuilder.BondLength(Element.C, Element.F, 2));
        Assert.Throws<ArgumentException>(() => MoleculeBuilder.BondLength(Element.Na, Element.Cl, 1));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows name elements by symbol and this maps
    /// them back. A row with another element needs an arm here.
    /// </summary>
    private static Element Sym(string s) => s switch
    {
        "H" => Element.H, "C" => Element.C, "N" => Element.N, "O" => Element.O, "F" => Element.F, "S" => Element.S,
        "P" => Element.P, "Cl" => Element.Cl, "Br" => Element.Br, "I" => Element.I, _ => throw new ArgumentException(s),
    };
}
