/*
 * Holds the molecule catalogue to its rules: its size and boss places, sound chemistry, believable
 * 3D models, printable facts, and difficulty that rises with the levels. Per-molecule theories
 * take their set and entry numbers from Entries, while the facts compare molecules across whole
 * sets. The helpers at the end work the expected values out independently, by parsing formulas,
 * looking up bond lengths and searching the bond graph, so a mistake in the catalogue data is not
 * simply repeated in the test.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Content.MoleculesTests;

public class MoleculeCatalogTests
{
    private static readonly IReadOnlyList<IReadOnlyList<MoleculeData>> Sets = MoleculeCatalog.Sets;

    /// <summary>
    /// Sets are numbered from 1 here and entries from 0, so each theory subtracts 1 from the set
    /// only.
    /// </summary>
    public static TheoryData<int, int> Entries()
    {
        var data = new TheoryData<int, int>();
        for (int s = 0; s < MoleculeCatalog.SetCount; s++)
            for (int i = 0; i < MoleculeCatalog.SetSize; i++) data.Add(s + 1, i);
        return data;
    }

    private static readonly HashSet<Element> Allowed =
        [Element.H, Element.B, Element.C, Element.N, Element.O, Element.F, Element.Si, Element.P, Element.S, Element.Cl, Element.Br, Element.I];

    [Fact]
    public void Eight_sets_of_ten_with_the_boss_at_entry_nine()
    {
        Assert.Equal(8, Sets.Count);
        for (int s = 0; s < Sets.Count; s++)
        {
            Assert.Equal(10, Sets[s].Count);
            for (int i = 0; i < 10; i++) Assert.Equal(i == 9, Sets[s][i].IsBoss);
        }
        // Same compares references: the final molecule must be the very object in the last set,
        // not an equal copy.
        Assert.Same(Sets[7][9], MoleculeCatalog.FinalMolecule);
    }

    [Fact]
    public void All_eighty_are_different_molecules()
    {
        var all = Sets.SelectMany(s => s).ToList();
        Assert.Equal(80, all.Select(m => m.Name.ToLowerInvariant()).Distinct().Count());
        // Same atoms joined the same way under two names would slip past the name check.
        var shapes = all.GroupBy(Fingerprint).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(m => m.Name))).ToList();
        Assert.True(shapes.Count == 0, string.Join("; ", shapes));
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_molecule_is_well_formed(int set, int entry)
    {
        var m = Sets[set - 1][entry];
        Assert.False(string.IsNullOrWhiteSpace(m.Name));
        Assert.All(m.Atoms, a => Assert.Contains(a.Element, Allowed));
        // The atom list is checked against the written formula, so an atom left out of the model
        // or a mistyped formula shows up as a differing count.
        Assert.Equal(CountFormula(m.Formula), m.Atoms.GroupBy(a => a.Element.Symbol).ToDictionary(g => g.Key, g => g.Count()));
        Assert.All(m.Bonds, b =>
        {
            Assert.InRange(b.A, 0, m.Atoms.Length - 1);
            Assert.InRange(b.B, 0, m.Atoms.Length - 1);
            Assert.NotEqual(b.A, b.B);
            Assert.InRange(b.Order, 1, 3);
        });
        // Putting the smaller index first makes 0-1 and 1-0 the same pair, so a bond entered twice
        // lowers the distinct count.
        Assert.Equal(m.Bonds.Length, m.Bonds.Select(b => (Math.Min(b.A, b.B), Math.Max(b.A, b.B))).Distinct().Count());
        Assert.True(IsConnected(m), "atoms form more than one piece");
        Assert.InRange(m.SpinSpeed, 20, 60);
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_molecule_has_a_positive_and_a_negative_target(int set, int entry)
    {
        var m = Sets[set - 1][entry];
        // The charges held by the molecule must match a fresh computation; the next two checks
        // then make sure that both kinds of shot have something to hit.
        Assert.Equal(ChargeRule.Compute(m.Atoms, m.Bonds), m.Charges);
        Assert.Contains((sbyte)1, m.Charges);
        Assert.Contains((sbyte)-1, m.Charges);
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_model_has_table_bonds_no_clashes_and_fits_the_arena(int set, int entry)
    {
        var m = Sets[set - 1][entry];
        // Both directions are stored, because the pair loop below asks only with the smaller index
        // first while a bond may be written either way round.
        var bonded = new HashSet<(int, int)>();
        foreach (var b in m.Bonds)
        {
            bonded.Add((b.A, b.B));
            bonded.Add((b.B, b.A));
            float table = TableLength(m, b);
            float d = Vector3.Distance(m.Atoms[b.A].Position, m.Atoms[b.B].Position);
            // The tolerance is a tenth of the table length: a C-C single bond of 1.54 may measure
            // from about 1.39 to 1.69.
            Assert.True(MathF.Abs(d - table) <= 0.1f * table,
                $"{m.Name}: {m.Atoms[b.A].Element.Symbol}{b.A}-{m.Atoms[b.B].Element.Symbol}{b.B} is {d:F3}, table {table:F2}");
        }
        // This floor covers every unbonded pair, including neighbours of a shared atom, which the
        // stricter check on far pairs leaves out.
        for (int a = 0; a < m.Atoms.Length; a++)
            for (int c = a + 1; c < m.Atoms.Length; c++)
            {
                if (bonded.Contains((a, c))) continue;
                float d = Vector3.Distance(m.Atoms[a].Position, m.Atoms[c].Position);
                Assert.True(d >= 1.0f, $"{m.Name}: atoms {a} and {c} are {d:F2} apart");
            }
        // Atoms three or more bonds apart keep a clear gap between their balls. A hydrogen bond inside the molecule
        // (the O-H of salicylic acid leaning on its C=O) is real and closer, yet its balls are still far apart.
        var far = FarPairs(m);
        foreach (var (a, c) in far)
        {
            float d = Vector3.Distance(m.Atoms[a].Position, m.Atoms[c].Position);
            float least = IsHydrogenBond(m, a, c) ? 1.6f : 2.0f;
            Assert.True(d >= least, $"{m.Name}: atoms {a} and {c}, three or more bonds apart, are {d:F2} apart");
        }
        // The plain average of the positions, not weighted by mass, must lie at the origin.
        Vector3 centroid = m.Atoms.Aggregate(Vector3.Zero, (s, a) => s + a.Position) / m.Atoms.Length;
        Assert.True(centroid.Length() < 1e-3f);
        Assert.True(m.Radius <= 5.0f, $"{m.Name}: radius {m.Radius:F2}");
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_fact_is_one_short_sentence_the_game_can_print(int set, int entry)
    {
        string fact = Sets[set - 1][entry].Fact;
        Assert.InRange(fact.Length, 20, 140);
        Assert.All(fact, c => Assert.InRange(c, ' ', '~')); // plain printable ASCII for the game font
        Assert.True(char.IsUpper(fact[0]) || char.IsDigit(fact[0]));
        Assert.True(fact.EndsWith('.') || fact.EndsWith('!'));
        // A full stop followed by a space would start a second sentence; a decimal such as 1.5
        // passes.
        Assert.DoesNotContain(". ", fact.TrimEnd('.'));
    }

    [Fact]
    public void The_final_molecule_is_the_largest_and_says_it_is_the_last()
    {
        var final = MoleculeCatalog.FinalMolecule;
        Assert.True(final.Fact.Contains("final", StringComparison.OrdinalIgnoreCase) || final.Fact.Contains("last", StringComparison.OrdinalIgnoreCase));
        // Equal size is allowed, so the final molecule may tie with another.
        Assert.All(Sets.SelectMany(s => s), m => Assert.True(m.Atoms.Length <= final.Atoms.Length, $"{m.Name} is larger"));
    }

    [Fact]
    public void Each_boss_is_at_least_as_large_as_the_molecules_before_it()
    {
        foreach (var set in Sets)
            for (int i = 0; i < 9; i++)
                Assert.True(set[i].Atoms.Length <= set[9].Atoms.Length, $"{set[i].Name} outgrows the boss {set[9].Name}");
    }

    [Fact]
    public void The_levels_played_grow_harder()
    {
        // Levels count from 1 and sets from 0. Both measures are averages over a set, so one large
        // molecule does not decide the order.
        double Atoms(int level) => Sets[level - 1].Average(m => m.Atoms.Length);
        double Polar(int level) => Sets[level - 1].Average(m => ChargeRule.CountPolarBonds(m.Atoms, m.Bonds));
        // Levels 1-4 use their own sets (5 and 6 reuse them), then 7, then the final molecule.
        Assert.True(Atoms(1) < Atoms(2) && Atoms(2) < Atoms(3) && Atoms(3) < Atoms(4) && Atoms(4) < Atoms(7),
            $"{Atoms(1)} {Atoms(2)} {Atoms(3)} {Atoms(4)} {Atoms(7)}");
        Assert.True(Polar(7) > Polar(1) && Polar(7) > Polar(4), $"{Polar(1)} {Polar(4)} {Polar(7)}");
        Assert.True(ChargeRule.CountPolarBonds(MoleculeCatalog.FinalMolecule.Atoms, MoleculeCatalog.FinalMolecule.Bonds) > Polar(7));
    }

    [Fact]
    public void Larger_molecules_spin_no_faster()
    {
        // In order of size, comparing neighbours is enough, since "no faster" carries along the
        // chain. The last assert rules out a catalogue where everything spins at one speed.
        var all = Sets.SelectMany(s => s).OrderBy(m => m.Atoms.Length).ToList();
        for (int i = 1; i < all.Count; i++)
            Assert.True(all[i].SpinSpeed <= all[i - 1].SpinSpeed, $"{all[i].Name} spins faster than {all[i - 1].Name}");
        Assert.True(all[0].SpinSpeed > all[^1].SpinSpeed);
    }

    /// <summary>
    /// Sizes 1 and 100 lie outside the span from 2 to 30 atoms and must give the same speeds as its
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(2, 60)]
    [InlineData(30, 20)]
    [InlineData(100, 20)]
    [InlineData(1, 60)]
    public void Spin_speed_stays_within_its_range(int atoms, int expected)
    {
        Assert.Equal(expected, MoleculeData.SpinFor(atoms));
    }

    // ------------------------------------------------------------ helpers

    // Typical lengths in ångström by pair (symbols in alphabetical order) and bond order 1, 2, 3.
    private static readonly Dictionary<(string, string), float[]> Lengths = new()
    {
        [("C", "H")] = [1.09f], [("H", "N")] = [1.01f], [("H", "O")] = [0.96f], [("F", "H")] = [0.92f],
        [("Cl", "H")] = [1.27f], [("Br", "H")] = [1.41f], [("H", "I")] = [1.61f], [("H", "S")] = [1.34f],
        [("C", "C")] = [1.54f, 1.34f, 1.20f], [("C", "N")] = [1.47f, 1.28f, 1.16f], [("C", "O")] = [1.43f, 1.21f, 1.13f],
        [("C", "F")] = [1.35f], [("C", "Cl")] = [1.77f], [("Br", "C")] = [1.94f], [("C", "S")] = [1.82f],
        [("O", "O")] = [1.48f], [("F", "O")] = [1.41f], [("Cl", "O")] = [1.69f], [("O", "S")] = [1.57f, 1.43f],
        [("B", "F")] = [1.31f], [("F", "N")] = [1.37f], [("F", "S")] = [1.56f], [("B", "Cl")] = [1.75f],
        [("Cl", "P")] = [2.04f], [("Cl", "Si")] = [2.02f],
    };

    /// <summary>The table length of a bond; a bond of a ring that holds double bonds sits between single and double.</summary>
    private static float TableLength(MoleculeData m, Bond b)
    {
        string x = m.Atoms[b.A].Element.Symbol, y = m.Atoms[b.B].Element.Symbol;
        // Keys hold the ordinally smaller symbol first, so an H-C bond is looked up as C-H. A pair
        // without a row throws, so a new kind of bond needs its length added to the table.
        var row = Lengths[string.CompareOrdinal(x, y) <= 0 ? (x, y) : (y, x)];
        // A ring's C-C bonds drawn single and double are both expected at (1.54 + 1.34) / 2 =
        // 1.44, whichever way the ring is drawn. Pairs with one listed length cannot be averaged
        // and use it directly.
        if (row.Length > 1 && b.Order < 3 && InConjugatedRing(m, b)) return (row[0] + row[1]) / 2f;
        return row[b.Order - 1];
    }

    /// <summary>
    /// Searches breadth first from one end of the bond to the other without using the bond itself.
    /// The dictionary maps each atom reached to the atom it was reached from, with -1 marking the
    /// start.
    /// </summary>
    private static bool InConjugatedRing(MoleculeData m, Bond bond)
    {
        // In a ring: its atoms stay joined without it; conjugated: a double bond of the molecule lies on that ring path.
        var seen = new Dictionary<int, int> { [bond.A] = -1 };
        var queue = new Queue<int>([bond.A]);
        while (queue.Count > 0)
        {
            int x = queue.Dequeue();
            foreach (var b in m.Bonds)
            {
                if (b == bond) continue;
                int y = b.A == x ? b.B : b.B == x ? b.A : -1;
                // TryAdd both tests for a visit and records the way back. The first visit wins, so
                // the path found is a shortest one.
                if (y >= 0 && seen.TryAdd(y, x)) queue.Enqueue(y);
            }
        }
        // The far end cannot be reached without this bond, so the bond is not part of a ring.
        if (!seen.ContainsKey(bond.B)) return false;
        var path = new List<int>();
        // Follows the recorded steps back from B until the -1 behind A, listing the rest of the
        // ring.
        for (int at = bond.B; at != -1; at = seen[at]) path.Add(at);
        bool Double(int p, int q) => m.Bonds.Any(b => b.Order == 2 && ((b.A == p && b.B == q) || (b.A == q && b.B == p)));
        if (bond.Order == 2) return true;
        for (int i = 0; i + 1 < path.Count; i++) if (Double(path[i], path[i + 1])) return true;
        return false;
    }

    /// <summary>Element counts of a written formula such as CH3CH(OH)COOH or CO(NH2)2.</summary>
    private static Dictionary<string, int> CountFormula(string formula)
    {
        int i = 0;
        var counts = Group(formula, ref i);
        // Group stops at a closing bracket it did not open, so "CH3)" would end at 3 of 4
        // characters and fail here.
        Assert.Equal(formula.Length, i);
        return counts;
    }

    /// <summary>
    /// Reads one bracket level and calls itself for nested ones; the shared index carries the
    /// position in and out. For CO(NH2)2 the inner call returns N 1 and H 2, the 2 after the
    /// bracket doubles them, and the total is C 1, O 1, N 2, H 4.
    /// </summary>
    private static Dictionary<string, int> Group(string f, ref int i)
    {
        var counts = new Dictionary<string, int>();
        while (i < f.Length && f[i] != ')')
        {
            Dictionary<string, int> part;
            if (f[i] == '(')
            {
                i++;
                part = Group(f, ref i);
                Assert.Equal(')', f[i]);
                i++;
            }
            else
            {
                Assert.True(char.IsUpper(f[i]), $"unexpected '{f[i]}' in {f}");
                int start = i++;
                // Takes one lower-case letter at most, so "Cl" is chlorine while "CO" is read as
                // carbon and then oxygen.
                if (i < f.Length && char.IsLower(f[i])) i++;
                part = new Dictionary<string, int> { [f[start..i]] = 1 };
            }
            int n = 0;
            while (i < f.Length && char.IsDigit(f[i])) n = n * 10 + (f[i++] - '0');
            // No digits leave n at 0, which counts as one. Adding to the earlier count matters for
            // formulas that repeat an element: CH3CH(OH)COOH gives C 3, H 6, O 3.
            foreach (var (k, v) in part) counts[k] = counts.GetValueOrDefault(k) + v * Math.Max(n, 1);
        }
        return counts;
    }

    /// <summary>
    /// Lists the pairs whose shortest path is three bonds or more, counting bonds and not distance
    /// in space.
    /// </summary>
    private static List<(int, int)> FarPairs(MoleculeData m)
    {
        int n = m.Atoms.Length;
        var d = new int[n, n];
        // 1000 stands for "no path yet": longer than any path in these molecules, and small enough
        // that adding two cannot overflow.
        for (int a = 0; a < n; a++) for (int c = 0; c < n; c++) d[a, c] = a == c ? 0 : 1000;
        foreach (var b in m.Bonds) d[b.A, b.B] = d[b.B, b.A] = 1;
        // Floyd-Warshall: the intermediate atom k must be the outermost loop, or some shortest
        // paths would be missed.
        for (int k = 0; k < n; k++) for (int a = 0; a < n; a++) for (int c = 0; c < n; c++) d[a, c] = Math.Min(d[a, c], d[a, k] + d[k, c]);
        var pairs = new List<(int, int)>();
        for (int a = 0; a < n; a++) for (int c = a + 1; c < n; c++) if (d[a, c] >= 3) pairs.Add((a, c));
        return pairs;
    }

    /// <summary>A hydrogen on O or N and an O or N atom.</summary>
    private static bool IsHydrogenBond(MoleculeData m, int a, int c)
    {
        // Swaps the pair if needed so that a is the hydrogen; the caller passes them in index
        // order.
        if (m.Atoms[a].Element != Element.H) (a, c) = (c, a);
        if (m.Atoms[a].Element != Element.H || (m.Atoms[c].Element != Element.O && m.Atoms[c].Element != Element.N)) return false;
        // Finds the atom that holds the hydrogen. Single throws unless the hydrogen has exactly
        // one bond.
        var donor = m.Bonds.Where(b => b.A == a || b.B == a).Select(b => m.Atoms[b.A == a ? b.B : b.A].Element).Single();
        return donor == Element.O || donor == Element.N;
    }

    /// <summary>
    /// Spreads out from atom 0 along the bonds; the molecule is one piece when every atom has been
    /// reached.
    /// </summary>
    private static bool IsConnected(MoleculeData m)
    {
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>([0]);
        while (queue.Count > 0)
        {
            int x = queue.Dequeue();
            foreach (var b in m.Bonds)
            {
                int y = b.A == x ? b.B : b.B == x ? b.A : -1;
                if (y >= 0 && seen.Add(y)) queue.Enqueue(y);
            }
        }
        return seen.Count == m.Atoms.Length;
    }

    /// <summary>Connectivity fingerprint: element labels refined by their bonded neighbours, sorted.</summary>
    private static string Fingerprint(MoleculeData m)
    {
        var labels = m.Atoms.Select(a => a.Element.Symbol).ToArray();
        // Each round draws in neighbours one bond further away, so after six rounds a label
        // reflects surroundings up to six bonds off.
        for (int round = 0; round < 6; round++)
        {
            var next = new string[labels.Length];
            for (int a = 0; a < labels.Length; a++)
            {
                // Bond order is part of the text, so a single and a double bond to the same
                // element differ. Sorting keeps the order in which bonds are listed from changing
                // the label.
                var around = m.Bonds.Where(b => b.A == a || b.B == a)
                    .Select(b => b.Order + labels[b.A == a ? b.B : b.A]).OrderBy(x => x, StringComparer.Ordinal);
                // Hashing keeps labels at 16 characters; joined as plain text they would grow with
                // every round.
                next[a] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                    System.Text.Encoding.UTF8.GetBytes(labels[a] + "(" + string.Join(",", around) + ")")))[..16];
            }
            labels = next;
        }
        // Sorting the labels removes the atom numbering, so the same structure entered in another
        // order gives the same string.
        return string.Join(",", labels.OrderBy(x => x, StringComparer.Ordinal));
    }
}
