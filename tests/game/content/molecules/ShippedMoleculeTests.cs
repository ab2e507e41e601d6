/*
 * Holds the shipped molecules to known chemistry: angles, bond lengths, flat and puckered rings,
 * charges, dipoles and the texts that explain them. LoadBuiltIn fills Sets once and ByName indexes
 * the same objects by name, so the tests share this data and must not change it. Small geometry
 * helpers turn atoms and bonds into neighbours, angles and rings, which the tests compare with
 * expected numbers. Two polarity values are tested side by side: NetDipole, a vector, and Dipole,
 * the stored moment with its size, direction and grade, which the verdict has to follow.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Content.MoleculesTests;

/// <summary>The molecules as the game loads them from its built-in files: shapes a chemist would accept, charges, polarity.</summary>
public class ShippedMoleculeTests
{
    /// <summary>
    /// Must stay above ByName, which is built from it: static fields are set in the order they are
    /// written.
    /// </summary>
    private static readonly IReadOnlyList<IReadOnlyList<MoleculeData>> Sets = MoleculeFiles.LoadBuiltIn();
    /// <summary>
    /// ToDictionary throws on a repeated name, so names must be unique across the level sets. A
    /// duplicate would keep the class from initialising and so fail its tests together.
    /// </summary>
    private static readonly Dictionary<string, MoleculeData> ByName = Sets.SelectMany(s => s).ToDictionary(m => m.Name);

    private static float Angle(MoleculeData m, int a, int center, int b)
    {
        Vector3 u = Vector3.Normalize(m.Atoms[a].Position - m.Atoms[center].Position);
        Vector3 v = Vector3.Normalize(m.Atoms[b].Position - m.Atoms[center].Position);
        // Rounding can push the dot product of two unit vectors just past 1 or -1, most likely in
        // straight molecules such as carbon dioxide. Acos would then give NaN, so the value is
        // clamped first.
        return MathF.Acos(Math.Clamp(Vector3.Dot(u, v), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Twist about the bond b-c in degrees, taken as the angle between the planes a-b-c and b-c-d.
    /// It is 0 when a and d lie on the same side and 180 when they lie on opposite sides. The sign
    /// is dropped, so mirror images give the same number.
    /// </summary>
    private static float Dihedral(MoleculeData m, int a, int b, int c, int d)
    {
        Vector3 p0 = m.Atoms[a].Position, p1 = m.Atoms[b].Position, p2 = m.Atoms[c].Position, p3 = m.Atoms[d].Position;
        Vector3 b1 = p1 - p0, b2 = p2 - p1, b3 = p3 - p2;
        Vector3 n1 = Vector3.Cross(b1, b2), n2 = Vector3.Cross(b2, b3);
        // Both x and y carry the lengths of n1 and n2 as a factor, which cancels in Atan2, so
        // these need no normalising. The bond b2 does, or y alone would grow with its length.
        float x = Vector3.Dot(n1, n2), y = Vector3.Dot(Vector3.Cross(n1, Vector3.Normalize(b2)), n2);
        return MathF.Abs(MathF.Atan2(y, x) * 180f / MathF.PI);
    }

    /// <summary>
    /// A bond is stored once and may hold the atom at either end, so both ends are tested and the
    /// opposite one is returned. The result is in the order of the bond list.
    /// </summary>
    private static List<int> Neighbors(MoleculeData m, int atom) =>
        m.Bonds.Where(b => b.A == atom || b.B == atom).Select(b => b.A == atom ? b.B : b.A).ToList();

    /// <summary>
    /// Index of the single atom of an element; the assertion fails if the molecule has none or more
    /// than one.
    /// </summary>
    private static int Only(MoleculeData m, Element e) => Assert.Single(Enumerable.Range(0, m.Atoms.Length), i => m.Atoms[i].Element == e);

    /// <summary>Angles X-centre-Y at every atom of the centre's element, between neighbours of the two elements named.</summary>
    private static List<float> Angles(MoleculeData m, Element center, Element x, Element y)
    {
        var result = new List<float>();
        for (int c = 0; c < m.Atoms.Length; c++)
        {
            if (m.Atoms[c].Element != center) continue;
            // Because j starts after i, each pair of neighbours gives one angle: ammonia's three
            // hydrogens give three, the six fluorines on sulfur give 15. The two elements may come
            // in either order.
            var n = Neighbors(m, c);
            for (int i = 0; i < n.Count; i++)
                for (int j = i + 1; j < n.Count; j++)
                    if ((m.Atoms[n[i]].Element == x && m.Atoms[n[j]].Element == y) || (m.Atoms[n[i]].Element == y && m.Atoms[n[j]].Element == x))
                        result.Add(Angle(m, n[i], c, n[j]));
        }
        return result;
    }

    /// <summary>Largest distance of these atoms from their best plane.</summary>
    private static float OutOfPlane(MoleculeData m, IEnumerable<int> atoms) =>
        MoleculeOrientation.Orient(atoms.Select(i => m.Atoms[i]).ToArray()).Max(a => MathF.Abs(a.Position.Z));

    /// <summary>The rings of five or six atoms, each as its atoms.</summary>
    private static List<int[]> SmallRings(MoleculeData m)
    {
        // A depth-first walk starts from each atom in turn. A path takes on only atoms with a
        // higher index than its start, so a ring is found from its lowest atom alone.
        var rings = new List<int[]>();
        // Even so, each ring is walked in both directions. Its sorted indices give both walks the
        // same key, and only the first is kept.
        var seen = new HashSet<string>();
        void Walk(List<int> path)
        {
            int last = path[^1];
            foreach (int next in Neighbors(m, last))
            {
                // A path of five or six atoms may close, and one of six may no longer grow.
                // Stepping straight back to the start is no ring: a path of two fails this test,
                // and Contains stops it in the next one.
                if (next == path[0] && path.Count >= 5)
                {
                    // A copy is needed because path goes on changing as the walk backs up. It
                    // keeps the order of the walk, which IsRingBond relies on.
                    var ring = path.ToArray();
                    if (seen.Add(string.Join(",", ring.Order()))) rings.Add(ring);
                }
                else if (!path.Contains(next) && path.Count < 6 && next > path[0])
                {
                    path.Add(next);
                    Walk(path);
                    // Takes the atom off again so that the next neighbour is tried from the same
                    // path.
                    path.RemoveAt(path.Count - 1);
                }
            }
        }
        for (int i = 0; i < m.Atoms.Length; i++) Walk([i]);
        return rings;
    }

    /// <summary>
    /// One double bond between ring neighbours is enough to select a ring. Contains has to be asked
    /// before IsRingBond: IndexOf gives -1 for an atom outside the ring, which would pass for a
    /// neighbour of position 0.
    /// </summary>
    private static bool HasRingDoubleBond(MoleculeData m, int[] ring) =>
        m.Bonds.Any(b => b.Order == 2 && ring.Contains(b.A) && ring.Contains(b.B) && IsRingBond(ring, b));

    /// <summary>
    /// Needs the ring in walking order. Neighbours then stand one position apart, or Length - 1
    /// apart where the ring closes, such as positions 0 and 5 in a ring of six. A bond across it,
    /// from 0 to 3, does not count.
    /// </summary>
    private static bool IsRingBond(int[] ring, Bond b)
    {
        int i = Array.IndexOf(ring, b.A), j = Array.IndexOf(ring, b.B);
        return Math.Abs(i - j) == 1 || Math.Abs(i - j) == ring.Length - 1;
    }

    [Fact]
    public void Hydrogen_peroxide_is_skewed_and_polar()
    {
        var m = ByName["Hydrogen peroxide"];
        var o = Enumerable.Range(0, 4).Where(i => m.Atoms[i].Element == Element.O).ToArray();
        int h0 = Neighbors(m, o[0]).Single(i => m.Atoms[i].Element == Element.H);
        int h1 = Neighbors(m, o[1]).Single(i => m.Atoms[i].Element == Element.H);
        // At 180 degrees the molecule would be flat with its hydrogens on opposite sides, and its
        // pulls would cancel. The skew is what leaves it polar, so the two assertions belong
        // together.
        Assert.InRange(Dihedral(m, h0, o[0], o[1], h1), 105f, 125f);
        Assert.True(m.IsPolarOverall);
    }

    [Fact]
    public void Glucose_ring_is_a_puckered_chair()
    {
        var m = ByName["Glucose"];
        var ring = Assert.Single(SmallRings(m));
        // A flat ring would give nearly 0; the test of flat rings further down allows no more than
        // 0.05 Å.
        Assert.True(OutOfPlane(m, ring) > 0.2f, $"{OutOfPlane(m, ring):F2} Å");
    }

    [Theory]
    [InlineData("Aspirin")]
    [InlineData("Ethyl acetate")]
    [InlineData("Methyl salicylate")]
    [InlineData("Vanillin")]
    public void Ester_and_aryl_ether_oxygens_open_wide(string name)
    {
        // Only an oxygen with two carbon neighbours gives a C-O-C angle, so hydroxyl and carbonyl
        // oxygens drop out by themselves. The lower limit of 112 lies above the tetrahedral 109.5
        // degrees.
        var angles = Angles(ByName[name], Element.O, Element.C, Element.C);
        Assert.NotEmpty(angles);
        Assert.All(angles, a => Assert.InRange(a, 112f, 122f));
    }

    // Gas-phase shapes from experiment (CRC Handbook, NIST CCCBDB); the shipped shape must be within 5 degrees.
    [Theory]
    [InlineData("Water", "O", "H", "H", 104.5f)]
    [InlineData("Ammonia", "N", "H", "H", 106.7f)]
    [InlineData("Sulfur dioxide", "S", "O", "O", 119.5f)]
    [InlineData("Nitrogen trifluoride", "N", "F", "F", 102.4f)]
    [InlineData("Oxygen difluoride", "O", "F", "F", 103.1f)]
    [InlineData("Hypochlorous acid", "O", "H", "Cl", 103.0f)]
    [InlineData("Phosphorus trichloride", "P", "Cl", "Cl", 100.3f)]
    [InlineData("Boron trifluoride", "B", "F", "F", 120f)]
    [InlineData("Sulfur trioxide", "S", "O", "O", 120f)]
    [InlineData("Formaldehyde", "C", "H", "H", 116.5f)]
    [InlineData("Dichloromethane", "C", "Cl", "Cl", 112.0f)]
    [InlineData("Dimethyl ether", "O", "C", "C", 111.7f)]
    [InlineData("Hydrogen cyanide", "C", "H", "N", 180f)]
    [InlineData("Carbon dioxide", "C", "O", "O", 180f)]
    public void Shapes_agree_with_experiment(string name, string center, string x, string y, float expected)
    {
        var e = (string s) => SdfReader.ElementOf(s)!;
        var angles = Angles(ByName[name], e(center), e(x), e(y));
        // Assert.All passes on an empty list, so without this line a row naming atoms that are not
        // bonded in that way would pass unnoticed.
        Assert.NotEmpty(angles);
        Assert.All(angles, a => Assert.True(MathF.Abs(a - expected) <= 5f, $"{name}: {a:F1} against {expected}"));
    }

    /// <summary>
    /// A flat molecule would show 120 degrees and a tetrahedral one 109.5; both fall outside this
    /// band, which is narrower than the 5 degrees allowed in the table above.
    /// </summary>
    [Fact]
    public void Phosphorus_trichloride_is_a_low_pyramid()
    {
        Assert.All(Angles(ByName["Phosphorus trichloride"], Element.P, Element.Cl, Element.Cl), a => Assert.InRange(a, 97f, 103f));
    }

    [Fact]
    public void Sulfur_hexafluoride_is_an_octahedron()
    {
        var angles = Angles(ByName["Sulfur hexafluoride"], Element.S, Element.F, Element.F);
        // Six fluorines make 6 × 5 / 2 = 15 pairs. Three of them are opposite each other at 180
        // degrees, and the other twelve stand at right angles.
        Assert.Equal(15, angles.Count);
        Assert.Equal(3, angles.Count(a => MathF.Abs(a - 180f) <= 3f));
        Assert.Equal(12, angles.Count(a => MathF.Abs(a - 90f) <= 3f));
    }

    [Fact]
    public void Phosphorus_pentachloride_is_a_trigonal_bipyramid()
    {
        var m = ByName["Phosphorus pentachloride"];
        int p = Only(m, Element.P);
        var cl = Neighbors(m, p);
        // Five chlorines make ten pairs. Each is listed once, with the chlorine that comes first
        // among the neighbours as a.
        var pairs = cl.SelectMany((a, i) => cl.Skip(i + 1).Select(b => (a, b, angle: Angle(m, a, p, b)))).ToList();
        // The one straight pair marks the axis. Single fails both when no pair is straight and
        // when more than one is.
        var axial = Assert.Single(pairs, t => MathF.Abs(t.angle - 180f) <= 3f);
        foreach (var (a, b, angle) in pairs)
        {
            if ((a, b) == (axial.a, axial.b)) continue;
            // Of the nine pairs left, six join an axis chlorine to one of the belt, at 90 degrees,
            // and three lie within the belt, at 120.
            bool touchesAxis = a == axial.a || a == axial.b || b == axial.a || b == axial.b;
            Assert.True(MathF.Abs(angle - (touchesAxis ? 90f : 120f)) <= 3f, $"Cl{a}-P-Cl{b} is {angle:F1}");
        }
    }

    /// <summary>
    /// The rows come from the loaded molecules, so a new molecule that has such a ring is tested
    /// without being listed here.
    /// </summary>
    public static TheoryData<string> AromaticMolecules()
    {
        var data = new TheoryData<string>();
        foreach (var m in Sets.SelectMany(s => s))
            if (SmallRings(m).Any(r => HasRingDoubleBond(m, r))) data.Add(m.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(AromaticMolecules))]
    public void Every_aromatic_ring_is_flat(string name)
    {
        var m = ByName[name];
        // The filter is needed again because a molecule may also hold a ring without a double
        // bond, which is free to pucker.
        foreach (var ring in SmallRings(m).Where(r => HasRingDoubleBond(m, r)))
            Assert.True(OutOfPlane(m, ring) <= 0.05f, $"{name}: a ring atom lies {OutOfPlane(m, ring):F3} Å out of its plane");
    }

    [Fact]
    public void The_game_keeps_the_files_shapes_and_centers_them()
    {
        var assembly = typeof(MoleculeFiles).Assembly;
        for (int s = 0; s < 8; s++)
        {
            using var stream = assembly.GetManifestResourceStream($"Dipole.Molecules.level{s + 1}.sdf")!;
            var records = SdfReader.Read(stream);
            // Records and game molecules are matched by position, so the records of a file must
            // stand in the order of their entries.
            for (int i = 0; i < records.Count; i++)
            {
                var file = records[i].Atoms;
                var game = Sets[s][i].Atoms;
                Assert.Equal(file.Length, game.Length);
                for (int a = 0; a < file.Length; a++)
                    for (int b = a + 1; b < file.Length; b++)
                    {
                        // Distances between atoms stay the same when a molecule is moved or
                        // turned. Comparing them, not the positions, leaves the loader free to
                        // centre and orient while any stretching or bending still shows.
                        float d = Vector3.Distance(file[a].Position, file[b].Position) - Vector3.Distance(game[a].Position, game[b].Position);
                        Assert.True(MathF.Abs(d) < 1e-3f, $"{Sets[s][i].Name}: atoms {a} and {b} moved {d} Å apart");
                    }
                // The centre is the plain mean of the atom positions, not weighted by mass.
                Assert.True((game.Aggregate(Vector3.Zero, (t, x) => t + x.Position) / game.Length).Length() < 1e-3f);
            }
        }
    }

    [Theory]
    [InlineData("Water", true)]
    [InlineData("Ammonia", true)]
    [InlineData("Carbon dioxide", false)]
    [InlineData("Tetrachloromethane", false)]
    [InlineData("Boron trifluoride", false)]
    [InlineData("Dichloromethane", true)]
    [InlineData("Chloroform", true)]
    [InlineData("Hydrogen peroxide", true)]
    public void Polar_overall_as_chemists_know(string name, bool polar)
    {
        var m = ByName[name];
        Assert.Equal(polar, m.IsPolarOverall);
        // The vector has to reach its threshold exactly when the verdict is polar, so for these
        // molecules the two polarity values must not disagree.
        Assert.Equal(polar, m.NetDipole.Length() >= NetDipole.PolarThreshold);
        Assert.False(string.IsNullOrWhiteSpace(m.PolarityReason));
    }

    [Theory]
    [InlineData("Water", "O", "H")]
    [InlineData("Ammonia", "N", "H")]
    [InlineData("Dichloromethane", "Cl", "H")]
    [InlineData("Chloroform", "Cl", "H")]
    public void The_net_dipole_points_from_the_negative_side_to_the_positive_side(string name, string negative, string positive)
    {
        var m = ByName[name];
        Vector3 Mean(string symbol) => m.Atoms.Where(a => a.Element.Symbol == symbol).Aggregate(Vector3.Zero, (t, a) => t + a.Position)
            / m.Atoms.Count(a => a.Element.Symbol == symbol);
        // Runs from the mean position of the negative atoms to that of the positive ones. Atoms of
        // other elements, such as the carbon in chloroform, are left out.
        var expected = Vector3.Normalize(Mean(positive) - Mean(negative));
        // The dot product of two unit vectors is the cosine of their angle, so 0.95 allows about
        // 18 degrees. A dipole with the opposite sign would give nearly -1.
        Assert.True(Vector3.Dot(Vector3.Normalize(m.NetDipole), expected) > 0.95f, $"{name}: {m.NetDipole} against {expected}");
    }

    [Fact]
    public void Exactly_the_symmetrical_molecules_cancel_and_their_facts_say_so()
    {
        string[] expected =
        [
            "Carbon dioxide", "Boron trifluoride", "Boron trichloride", "Sulfur trioxide", "Silicon tetrachloride",
            "Sulfur hexafluoride", "Tetrachloromethane", "Tetrafluoromethane", "1,2-Dichloroethane",
            "Phosphorus pentachloride", "Hexafluorobenzene",
        ];
        var cancelling = Sets.SelectMany(s => s).Where(m => !m.IsPolarOverall).ToList();
        // Both lists are sorted, so their order does not matter, but a missing name and an extra
        // one both fail. A new molecule that is not polar has to be added to the list.
        Assert.Equal(expected.Order(), cancelling.Select(m => m.Name).Order());
        Assert.All(cancelling, m => Assert.True(m.Fact.Contains("cancel", StringComparison.Ordinal) || m.Fact.Contains("non-polar", StringComparison.Ordinal), m.Name));
        Assert.All(cancelling, m => Assert.Contains("cancel", m.PolarityReason));
        // ... and no polar molecule says that its pulls cancel.
        Assert.All(Sets.SelectMany(s => s).Where(m => m.IsPolarOverall), m => Assert.DoesNotContain("pulls cancel", m.Fact + m.PolarityReason));
    }

    [Fact]
    public void The_charge_rule_signs_the_shipped_files_as_the_facts_explain()
    {
        Assert.All(Sets.SelectMany(s => s), m =>
        {
            // The charges kept with a molecule must be what the rule gives for its atoms and
            // bonds, and each molecule needs at least one atom of either sign.
            Assert.Equal(ChargeRule.Compute(m.Atoms, m.Bonds), m.Charges);
            Assert.Contains((sbyte)1, m.Charges);
            Assert.Contains((sbyte)-1, m.Charges);
        });

        // Hexafluorobenzene: every carbon δ+ and every fluorine δ−, but no C-C bond is polar.
        var c6f6 = ByName["Hexafluorobenzene"];
        Assert.All(Enumerable.Range(0, 12), i => Assert.Equal(c6f6.Atoms[i].Element == Element.F ? -1 : 1, c6f6.Charges[i]));
        Assert.DoesNotContain(c6f6.Bonds, b => c6f6.Atoms[b.A].Element == Element.C && c6f6.Atoms[b.B].Element == Element.C
            && ChargeRule.IsPolar(Element.C, Element.C));

        // Carbon monoxide: its file's formal charges (C⁻≡O⁺) mark carbon negative, as its real, very small dipole has it,
        // though the electronegativities alone would make it δ+.
        var co = ByName["Carbon monoxide"];
        int carbon = Only(co, Element.C);
        Assert.Equal(-1, co.Atoms[carbon].FormalCharge);
        Assert.Equal(-1, co.Charges[carbon]);
        // The rule runs again on copies whose formal charges are set to 0. Carbon turns from -1 to
        // +1, which proves that the formal charges decide the sign here.
        Assert.Equal(1, ChargeRule.Compute(co.Atoms.Select(a => a with { FormalCharge = 0 }).ToArray(), co.Bonds)[carbon]);
        Assert.Contains("carbon end is the slightly negative one", co.Fact);

        // Hydrogen cyanide's H and cysteine's S-H are left unsigned by the 0.4 cut-off; their facts say why.
        var hcn = ByName["Hydrogen cyanide"];
        // On the Pauling scale C-H differs by about 0.35 and S-H by about 0.38, both just under
        // 0.4.
        Assert.Equal(0, hcn.Charges[Only(hcn, Element.H)]);
        Assert.Contains("too weak", hcn.Fact);
        var cys = ByName["Cysteine"];
        int s = Only(cys, Element.S);
        Assert.Equal(0, cys.Charges[s]);
        // The neighbours of sulfur are a hydrogen and a carbon, and neither may get a sign from
        // its bond to it.
        Assert.All(Neighbors(cys, s), i => Assert.Equal(0, cys.Charges[i]));
        Assert.Contains("S-H is barely polar", cys.Fact);
    }

    [Fact]
    public void Every_shipped_molecule_carries_its_dipole_moment_and_its_verdict_follows_it()
    {
        Assert.All(Sets.SelectMany(s => s), m =>
        {
            // A shipped molecule must state a moment and its source; an estimate is accepted only
            // for files that teachers add.
            Assert.False(m.Dipole.IsEstimated, m.Name);
            Assert.False(string.IsNullOrWhiteSpace(m.Dipole.Source), m.Name);
            Assert.InRange(m.Dipole.Debye, 0f, 12f);
            // The direction is a unit vector, or the zero vector where the moment is 0. The length
            // is compared to three decimals because normalising leaves rounding errors.
            Assert.Equal(m.Dipole.Debye > 0 ? 1f : 0f, m.Dipole.Direction.Length(), 3);
            Assert.Equal(DipoleMoment.GradeOf(m.Dipole.Debye), m.Dipole.Grade);
            // The verdict comes from the stored moment, so a corrected Debye value can change a
            // molecule's grade and with it the reason text it needs.
            Assert.Equal(m.Dipole.IsPolar, m.IsPolarOverall);
        });
    }

    // Experiment's verdicts (gas-phase dipoles: CRC Handbook): the lone pairs make NF3 and OF2 barely polar and CO's
    // dipole is tiny, where the bond model would call all three plainly polar.
    [Theory]
    [InlineData("Water", PolarityGrade.Polar)]
    [InlineData("Ammonia", PolarityGrade.Polar)]
    [InlineData("Phosphorus trichloride", PolarityGrade.Polar)]
    [InlineData("Carbon monoxide", PolarityGrade.SlightlyPolar)]
    [InlineData("Nitrogen trifluoride", PolarityGrade.SlightlyPolar)]
    [InlineData("Oxygen difluoride", PolarityGrade.SlightlyPolar)]
    [InlineData("Carbon dioxide", PolarityGrade.NotPolar)]
    [InlineData("Sulfur trioxide", PolarityGrade.NotPolar)]
    [InlineData("1,2-Dichloroethane", PolarityGrade.NotPolar)]
    public void Verdicts_agree_with_experiment(string name, PolarityGrade grade)
    {
        var m = ByName[name];
        Assert.Equal(grade, m.Dipole.Grade);
        // This holds in one direction only: a molecule graded polar or slightly polar needs a
        // NetDipole that counts as polar too, while one graded not polar passes whatever its
        // vector says.
        Assert.True(NetDipole.IsPolar(m.NetDipole) || grade == PolarityGrade.NotPolar, name);
    }

    [Fact]
    public void Nitrogen_trifluoride_is_less_polar_than_ammonia_and_carbon_monoxide_least_of_the_polar_ones()
    {
        // Measured values are about 0.23 D for nitrogen trifluoride and 1.47 D for ammonia, a
        // quarter of which is about 0.37 D.
        Assert.True(ByName["Nitrogen trifluoride"].Dipole.Debye < ByName["Ammonia"].Dipole.Debye / 4);
        var polar = Sets.SelectMany(s => s).Where(m => m.IsPolarOverall).ToList();
        // The search is limited to polar molecules because those with a moment of 0 would
        // otherwise come first.
        Assert.Equal("Carbon monoxide", polar.MinBy(m => m.Dipole.Debye)!.Name);
    }

    /// <summary>
    /// Finds the plain claim "cancel" and passes over it when one of the listed phrases stands
    /// directly before it: "the pulls cancel" matches, "nearly cancel" does not. With another word
    /// in between, as in "do not fully cancel", it matches. The closing \b keeps out "cancels" and
    /// "cancelling".
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex SaysCancel = new(@"(?<!(do not|does not|nearly|nothing to) )cancel\b");

    [Fact]
    public void Every_reason_agrees_with_the_stored_dipole()
    {
        Assert.All(Sets.SelectMany(s => s), m =>
        {
            string reason = m.PolarityReason;
            // A "pulls cancel" reason only where the dipole is below the not-polar threshold, and there always.
            Assert.True(SaysCancel.IsMatch(reason) == (m.Dipole.Grade == PolarityGrade.NotPolar), $"{m.Name}: {m.Dipole.Debye:0.000} D, \"{reason}\"");
            // A slightly polar molecule's reason says its pull is small; a polar one's never that its pulls nearly cancel.
            bool small = reason.Contains("nearly cancel", StringComparison.Ordinal) || reason.Contains("small", StringComparison.Ordinal);
            if (m.Dipole.Grade == PolarityGrade.SlightlyPolar) Assert.True(small, $"{m.Name}: \"{reason}\"");
            if (m.Dipole.Grade == PolarityGrade.Polar) Assert.DoesNotContain("nearly cancel", reason);
            // The last arm stands for NotPolar. The wording has to equal the opening that
            // MoleculeTexts puts before the reason, down to the colon and the space.
            string verdict = m.Dipole.Grade switch
            {
                PolarityGrade.Polar => "Polar overall: ",
                PolarityGrade.SlightlyPolar => "Slightly polar overall: ",
                _ => "Not polar overall: ",
            };
            Assert.Equal(verdict + reason, MoleculeTexts.For(m).Polarity);
        });
    }

    [Theory]
    [InlineData("Ammonia")]
    [InlineData("Water")]
    [InlineData("Nitrogen trifluoride")]
    [InlineData("Oxygen difluoride")]
    [InlineData("Phosphorus trichloride")]
    [InlineData("Carbon monoxide")]
    public void Where_lone_pairs_decide_the_reason_names_them(string name)
    {
        // The test is for the literal words "lone pair", which "lone pairs" also contains, so a
        // reason may be reworded as long as it keeps them.
        Assert.Contains("lone pair", ByName[name].PolarityReason);
    }

    [Theory]
    [InlineData("Water", "O", "H")]
    [InlineData("Ammonia", "N", "H")]
    [InlineData("Carbon monoxide", "C", "O")]
    [InlineData("Hydrogen fluoride", "F", "H")]
    [InlineData("Chloroform", "Cl", "H")]
    public void The_stored_dipole_points_from_the_negative_end_to_the_positive_end(string name, string negative, string positive)
    {
        var m = ByName[name];
        Vector3 Mean(string symbol) => m.Atoms.Where(a => a.Element.Symbol == symbol).Aggregate(Vector3.Zero, (t, a) => t + a.Position)
            / m.Atoms.Count(a => a.Element.Symbol == symbol);
        var expected = Vector3.Normalize(Mean(positive) - Mean(negative));
        // Direction already has length 1 for these molecules, so it is not normalised, unlike
        // NetDipole in the earlier test. Carbon monoxide is the telling row: its negative end is
        // carbon, the less electronegative atom.
        Assert.True(Vector3.Dot(m.Dipole.Direction, expected) > 0.95f, $"{name}: {m.Dipole.Direction} against {expected}");
    }

    // Gas-phase structures (NIST CCCBDB): bond lengths within 0.02 Å and angles within 1.5 degrees.
    [Theory]
    [InlineData("Hydrogen fluoride", "H", "F", 0.9168f)]
    [InlineData("Hydrogen chloride", "H", "Cl", 1.2746f)]
    [InlineData("Water", "O", "H", 0.9578f)]
    [InlineData("Ammonia", "N", "H", 1.012f)]
    [InlineData("Hydrogen peroxide", "O", "O", 1.464f)]
    [InlineData("Hydrogen peroxide", "O", "H", 0.967f)]
    [InlineData("Sulfur dioxide", "S", "O", 1.4308f)]
    [InlineData("Oxygen difluoride", "O", "F", 1.4053f)]
    [InlineData("Hypochlorous acid", "O", "H", 0.9643f)]
    [InlineData("Hypochlorous acid", "O", "Cl", 1.6891f)]
    [InlineData("Nitrogen trifluoride", "N", "F", 1.365f)]
    [InlineData("Phosphorus trichloride", "P", "Cl", 2.043f)]
    [InlineData("Hydrogen cyanide", "C", "H", 1.0655f)]
    [InlineData("Hydrogen cyanide", "C", "N", 1.1532f)]
    [InlineData("Carbon dioxide", "C", "O", 1.1600f)]
    public void Small_molecules_bonds_are_as_long_as_measured(string name, string a, string b, float expected)
    {
        var m = ByName[name];
        // A bond may list its two atoms in either order, so the pair of symbols is compared both
        // ways round. Bond order plays no part: the double bonds of carbon dioxide are found in
        // the same way as single ones.
        var lengths = m.Bonds.Where(x => (m.Atoms[x.A].Element.Symbol, m.Atoms[x.B].Element.Symbol) == (a, b) || (m.Atoms[x.A].Element.Symbol, m.Atoms[x.B].Element.Symbol) == (b, a))
            .Select(x => Vector3.Distance(m.Atoms[x.A].Position, m.Atoms[x.B].Position)).ToList();
        Assert.NotEmpty(lengths);
        // Each matching bond has to fit, not their mean, so one stretched N-H bond in ammonia
        // fails even when the other two are right.
        Assert.All(lengths, d => Assert.True(MathF.Abs(d - expected) <= 0.02f, $"{name} {a}-{b}: {d:F4} Å against {expected}"));
    }

    [Theory]
    [InlineData("Water", "O", "H", "H", 104.48f)]
    [InlineData("Ammonia", "N", "H", "H", 106.7f)]
    [InlineData("Hydrogen peroxide", "O", "O", "H", 99.4f)]
    [InlineData("Sulfur dioxide", "S", "O", "O", 119.33f)]
    [InlineData("Oxygen difluoride", "O", "F", "F", 103.07f)]
    [InlineData("Hypochlorous acid", "O", "H", "Cl", 102.96f)]
    [InlineData("Nitrogen trifluoride", "N", "F", "F", 102.37f)]
    [InlineData("Phosphorus trichloride", "P", "Cl", "Cl", 100.1f)]
    [InlineData("Hydrogen cyanide", "C", "H", "N", 180f)]
    [InlineData("Carbon dioxide", "C", "O", "O", 180f)]
    public void Small_molecules_angles_are_as_measured(string name, string center, string x, string y, float expected)
    {
        var e = (string s) => SdfReader.ElementOf(s)!;
        var angles = Angles(ByName[name], e(center), e(x), e(y));
        Assert.NotEmpty(angles);
        // The limit is much narrower than the 5 degrees of the wider table above, so for a
        // molecule that stands in both, this test fails first.
        Assert.All(angles, a => Assert.True(MathF.Abs(a - expected) <= 1.5f, $"{name}: {a:F2} against {expected}"));
    }
}
