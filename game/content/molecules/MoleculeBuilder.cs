/*
 * Turns a line formula into placed atoms and bonds in one call: Build has Parse read the elements
 * and bonds, gives them to a fresh Embedding for positions, then lets Orient turn those in place.
 * The Embedding constructor does the work that needs no final coordinates: neighbour lists,
 * distances in bonds, lone pairs, and ring systems laid out in frames of their own. Run then
 * places atoms outward from a central root, moving ring systems as rigid pieces and queueing chain
 * atoms, and finally turns single bonds to relieve crowding. An atom's index from Parse is its
 * index in the bonds, the per-atom arrays and the result. Refused input surfaces as an exception
 * from the parser, the length table, the ring layout or the shape rules.
 */
using System.Numerics;

namespace Dipole;

/// <summary>
/// Builds ball-and-stick coordinates from a line formula. The formula is a small dialect of SMILES in Kekulé
/// form: atoms B C N O P S F Cl Br I (hydrogens implied by the usual valences), bracket atoms such as [Si] or
/// [CH2] with an exact hydrogen count and no valence check (for [C]#[O]), bonds - = #, branches ( ) and ring closures 1-9. No charges, no
/// aromatic lower-case atoms, no stereo marks.
/// <para>
/// The geometry is rule-based, not a force field: bond lengths come from a table by element pair and order,
/// each atom takes its VSEPR shape, ring systems are laid out flat (each ring on a circle, fused rings sharing
/// an edge), chains grow in zig-zag and each group is turned about its bond so it keeps clear of the atoms
/// already placed. The result is centred on the centroid and turned onto its principal axes: longest
/// extent along x, flattest along z.
/// </para>
/// </summary>
public static class MoleculeBuilder
{
    /// <summary>
    /// A new element needs a row here and in ValenceElectrons and Valences, which are indexed by
    /// the same symbol without a check, plus an entry in Lengths for the pairs it forms. H and Si
    /// can be written only in brackets, because the bare-letter branch of Parse does not take them.
    /// </summary>
    private static readonly Dictionary<string, Element> Elements = new()
    {
        ["H"] = Element.H, ["B"] = Element.B, ["C"] = Element.C, ["N"] = Element.N, ["O"] = Element.O,
        ["F"] = Element.F, ["Si"] = Element.Si, ["P"] = Element.P, ["S"] = Element.S, ["Cl"] = Element.Cl,
        ["Br"] = Element.Br, ["I"] = Element.I,
    };

    /// <summary>
    /// Outer-shell electrons. The Embedding constructor subtracts the bond orders and halves the
    /// rest to get lone pairs: O in water has (6 - 2) / 2 = 2, N in ammonia (5 - 3) / 2 = 1.
    /// </summary>
    private static readonly Dictionary<string, int> ValenceElectrons = new()
    {
        ["H"] = 1, ["B"] = 3, ["C"] = 4, ["N"] = 5, ["O"] = 6, ["F"] = 7, ["Si"] = 4, ["P"] = 5, ["S"] = 6,
        ["Cl"] = 7, ["Br"] = 7, ["I"] = 7,
    };

    /// <summary>Usual valences, lowest first; the implied hydrogens fill up to the first one reached.</summary>
    private static readonly Dictionary<string, int[]> Valences = new()
    {
        ["H"] = [1], ["B"] = [3], ["C"] = [4], ["N"] = [3], ["O"] = [2], ["F"] = [1], ["Si"] = [4],
        ["P"] = [3, 5], ["S"] = [2, 4, 6], ["Cl"] = [1], ["Br"] = [1], ["I"] = [1],
    };

    // Lengths in ångström by pair (symbols in alphabetical order) and bond order 1, 2, 3.
    private static readonly Dictionary<(string, string), float[]> Lengths = new()
    {
        [("H", "H")] = [0.74f], [("C", "H")] = [1.09f], [("H", "N")] = [1.01f], [("H", "O")] = [0.96f],
        [("F", "H")] = [0.92f], [("Cl", "H")] = [1.27f], [("Br", "H")] = [1.41f], [("H", "I")] = [1.61f],
        [("H", "S")] = [1.34f], [("H", "P")] = [1.42f], [("B", "H")] = [1.19f], [("H", "Si")] = [1.48f],
        [("C", "C")] = [1.54f, 1.34f, 1.20f], [("C", "N")] = [1.47f, 1.28f, 1.16f],
        [("C", "O")] = [1.43f, 1.21f, 1.13f], [("C", "F")] = [1.35f], [("C", "Cl")] = [1.77f],
        [("Br", "C")] = [1.94f], [("C", "I")] = [2.14f], [("C", "S")] = [1.82f, 1.60f], [("C", "P")] = [1.84f],
        [("B", "C")] = [1.56f], [("C", "Si")] = [1.87f],
        [("N", "N")] = [1.45f, 1.25f, 1.10f], [("N", "O")] = [1.40f, 1.21f], [("F", "N")] = [1.37f],
        [("Cl", "N")] = [1.75f],
        [("O", "O")] = [1.48f], [("F", "O")] = [1.41f], [("Cl", "O")] = [1.69f], [("O", "S")] = [1.57f, 1.43f],
        [("O", "P")] = [1.60f, 1.48f], [("B", "O")] = [1.36f], [("O", "Si")] = [1.63f],
        [("B", "F")] = [1.31f], [("F", "S")] = [1.56f], [("F", "P")] = [1.57f], [("F", "Si")] = [1.55f],
        [("Cl", "F")] = [1.63f],
        [("B", "Cl")] = [1.75f], [("Cl", "P")] = [2.04f], [("Cl", "S")] = [2.01f], [("Cl", "Si")] = [2.02f],
        [("Cl", "I")] = [2.32f], [("S", "S")] = [2.05f],
    };

    // Bonds of flat conjugated rings (benzene, pyridine, furan ...) sit between single and double.
    private static readonly Dictionary<(string, string), float> AromaticLengths = new()
    {
        [("C", "C")] = 1.40f, [("C", "N")] = 1.35f, [("C", "O")] = 1.36f, [("N", "N")] = 1.35f,
        [("C", "S")] = 1.71f,
    };

    private const float Tetrahedral = 109.47f;
    private const float BentTwoLonePairs = 104.5f;
    private const float Pyramidal = 107f;

    /// <summary>Table length of a bond, in ångström. Throws when the pair or order is not in the table.</summary>
    public static float BondLength(Element a, Element b, int order)
    {
        // Key sorts the pair first, so the argument order does not matter: O and C with order 2
        // read row (C, O) at index 1, which is 1.21. The row length is the highest order known for
        // the pair, so C-F of order 2 throws.
        if (!Lengths.TryGetValue(Key(a.Symbol, b.Symbol), out var row) || order < 1 || order > row.Length)
            throw new ArgumentException($"No bond length for {a.Symbol}-{b.Symbol} of order {order}.");
        return row[order - 1];
    }

    /// <summary>
    /// Must give the same order as the keys typed into both length tables, or a pair is not found.
    /// Ordinal comparison does not depend on the culture and puts Br before C and C before Cl.
    /// </summary>
    private static (string, string) Key(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    /// <summary>Atoms (heavy atoms in formula order, then the hydrogens) and bonds of the molecule.</summary>
    public static (Atom[] Atoms, Bond[] Bonds) Build(string formula)
    {
        // Parse settles the indices that bonds, positions and the returned array share, so nothing
        // after it may reorder the list. The hydrogens of one atom sit together, in the order of
        // the atoms that carry them.
        var (elements, bonds) = Parse(formula);
        var positions = new Embedding(elements, bonds).Run();
        // Only a shift and a rotation, so bond lengths, angles and handedness from the embedding
        // survive.
        Orient(positions);
        var atoms = new Atom[elements.Count];
        for (int i = 0; i < atoms.Length; i++) atoms[i] = new Atom(elements[i], positions[i]);
        return (atoms, bonds.ToArray());
    }

    // ---------------------------------------------------------------- parsing

    private static (List<Element> Elements, List<Bond> Bonds) Parse(string s)
    {
        // The text is read once, left to right. prev is the atom the next bond starts from, and
        // pending is a bond order read but not yet used, 0 for none. Fail throws, so the lines
        // after a check can rely on it.
        ArgumentNullException.ThrowIfNull(s);
        if (s.Length == 0) throw new FormatException("An empty formula.");
        var symbols = new List<string>();
        var fixedH = new List<int>(); // -1: implied by the valence
        var bonds = new List<Bond>();
        // Atoms to return to at ')'. In CC(=O)C atom 1 is on the stack while O is attached, so the
        // last C bonds to atom 1 and not to O.
        var branches = new Stack<int>();
        // Ring digits still open, with the atom and bond order seen at the first use. Closing
        // removes the entry, so the digit can serve again for a later ring.
        var rings = new Dictionary<int, (int Atom, int Order)>();
        int prev = -1, pending = 0;

        void Fail(string why, int at) => throw new FormatException($"Formula \"{s}\" at {at}: {why}.");

        void AddBond(int a, int b, int order, int at)
        {
            // Ring marks can cause both failures: C11 closes onto its own atom, and C1C1 would add
            // a second bond beside the chain bond.
            if (a == b) Fail("an atom bonded to itself", at);
            foreach (var x in bonds)
                if ((x.A == a && x.B == b) || (x.A == b && x.B == a)) Fail("two bonds between the same atoms", at);
            bonds.Add(new Bond(a, b, order));
        }

        void AddAtom(string symbol, int h, int at)
        {
            if (!Elements.ContainsKey(symbol)) Fail($"element {symbol} is not used here", at);
            symbols.Add(symbol);
            fixedH.Add(h);
            int idx = symbols.Count - 1;
            // prev is -1 only until the first atom is added, so that atom alone starts without a
            // bond. A bond with no mark counts as single.
            if (prev >= 0) AddBond(prev, idx, pending == 0 ? 1 : pending, at);
            else if (pending != 0) Fail("a bond with no atom before it", at);
            pending = 0;
            prev = idx;
        }

        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '(':
                    if (prev < 0) Fail("a branch with no atom before it", i);
                    branches.Push(prev);
                    break;
                case ')':
                    if (branches.Count == 0) Fail("an unmatched ')'", i);
                    if (pending != 0) Fail("a bond with no atom after it", i);
                    prev = branches.Pop();
                    break;
                case '-' or '=' or '#':
                    if (pending != 0) Fail("two bond marks in a row", i);
                    pending = c == '-' ? 1 : c == '=' ? 2 : 3;
                    break;
                case >= '1' and <= '9':
                {
                    if (prev < 0) Fail("a ring mark with no atom before it", i);
                    int d = c - '0';
                    // The first use of a digit stores its atom, the second bonds the two. The
                    // order may stand at either end: in C=1CCCCC1 only the opening mark has one,
                    // so Math.Max(2, 0) gives a double bond, and two unmarked ends give a single
                    // one.
                    if (rings.Remove(d, out var open))
                    {
                        if (open.Order != 0 && pending != 0 && open.Order != pending) Fail("ring bond orders disagree", i);
                        int order = Math.Max(open.Order, pending);
                        AddBond(open.Atom, prev, order == 0 ? 1 : order, i);
                    }
                    else rings[d] = (prev, pending);
                    pending = 0;
                    break;
                }
                case '[':
                {
                    int close = s.IndexOf(']', i);
                    if (close < 0) Fail("an unclosed '['", i);
                    string inner = s.Substring(i + 1, close - i - 1);
                    int j = 0;
                    if (inner.Length == 0 || !char.IsUpper(inner[0])) Fail("a bracket atom without an element", i);
                    // A lower-case second letter belongs to the symbol: [Si] reads as Si, while
                    // [CH2] reads as C and leaves H2 for the count.
                    j = inner.Length > 1 && char.IsLower(inner[1]) ? 2 : 1;
                    string symbol = inner[..j];
                    // No H means none, H alone means one. A single digit is read and leftovers are
                    // refused, so [CH12] fails.
                    int h = 0;
                    if (j < inner.Length && inner[j] == 'H')
                    {
                        j++;
                        h = 1;
                        if (j < inner.Length && char.IsDigit(inner[j])) h = inner[j++] - '0';
                    }
                    if (j != inner.Length) Fail($"unexpected \"{inner[j..]}\" in a bracket atom", i);
                    AddAtom(symbol, h, i);
                    i = close;
                    break;
                }
                default:
                {
                    string symbol;
                    // Two-letter symbols go first, or CCl would read as two carbons and a stray l.
                    if (c == 'C' && i + 1 < s.Length && s[i + 1] == 'l') symbol = "Cl";
                    else if (c == 'B' && i + 1 < s.Length && s[i + 1] == 'r') symbol = "Br";
                    else if ("BCNOPSFI".Contains(c)) symbol = c.ToString();
                    else { Fail($"unexpected '{c}'", i); return default; }
                    AddAtom(symbol, -1, i);
                    i += symbol.Length - 1;
                    break;
                }
            }
        }
        if (pending != 0) Fail("a bond with no atom after it", s.Length);
        if (branches.Count > 0) Fail("an unclosed '('", s.Length);
        if (rings.Count > 0) Fail("an unclosed ring", s.Length);

        // Hydrogens: implied ones fill up to the lowest usual valence the bonds reach.
        int heavy = symbols.Count;
        for (int a = 0; a < heavy; a++)
        {
            int sum = 0;
            foreach (var b in bonds) if (b.A == a || b.B == a) sum += b.Order;
            int[] valences = Valences[symbols[a]];
            int h = fixedH[a];
            if (h < 0)
            {
                h = -1;
                // The first listed valence that is not below the bond sum wins. S with a sum of 3
                // skips 2, takes 4 and gets one hydrogen; N with one single bond gets 3 - 1 = 2; C
                // with a sum of 5 finds none and fails.
                foreach (int v in valences) if (v >= sum) { h = v - sum; break; }
                if (h < 0) Fail($"atom {a} ({symbols[a]}) has too many bonds", s.Length);
            }
            for (int k = 0; k < h; k++)
            {
                symbols.Add("H");
                bonds.Add(new Bond(a, symbols.Count - 1, 1));
            }
        }
        // Shape has no case for an atom without neighbours, so a lone bracket atom such as [C]
        // stops here.
        if (symbols.Count < 2) Fail("a molecule needs at least two atoms", 0);

        var elements = new List<Element>(symbols.Count);
        foreach (var sym in symbols) elements.Add(Elements[sym]);
        return (elements, bonds);
    }

    // ---------------------------------------------------------------- orientation

    private static void Orient(Vector3[] p)
    {
        // The plain mean over all atoms, hydrogens included and without masses. It is final before
        // the next loop, which can therefore shift an atom and add it to the matrix in one step.
        Vector3 c = Vector3.Zero;
        foreach (var v in p) c += v;
        c /= p.Length;
        // Sum of the outer products of the centred positions. Its eigenvectors are the principal
        // axes, and an eigenvalue is the summed squared extent along its axis.
        var m = new double[3, 3];
        for (int i = 0; i < p.Length; i++)
        {
            p[i] -= c;
            double[] v = [p[i].X, p[i].Y, p[i].Z];
            for (int r = 0; r < 3; r++)
                for (int k = 0; k < 3; k++) m[r, k] += v[r] * v[k];
        }
        var (values, vectors) = Jacobi(m);
        int[] order = [0, 1, 2];
        // Jacobi returns its values unsorted; descending order sends the widest spread to x and
        // the smallest to z.
        Array.Sort(order, (x, y) => values[y].CompareTo(values[x]));
        var axes = new Vector3[3];
        for (int k = 0; k < 3; k++)
        {
            int col = order[k];
            axes[k] = Vector3.Normalize(new Vector3((float)vectors[0, col], (float)vectors[1, col], (float)vectors[2, col]));
        }
        // Eigenvectors can come with either sign, and a left-handed set would turn the molecule
        // into its mirror image. The three are perpendicular, so the cross product gives the same
        // third line with the sign that makes a pure rotation.
        axes[2] = Vector3.Normalize(Vector3.Cross(axes[0], axes[1])); // keep the frame right-handed
        for (int i = 0; i < p.Length; i++)
            p[i] = new Vector3(Vector3.Dot(p[i], axes[0]), Vector3.Dot(p[i], axes[1]), Vector3.Dot(p[i], axes[2]));
    }

    /// <summary>
    /// Eigenvalues and eigenvectors of a symmetric 3x3 matrix by repeated plane rotations, each
    /// zeroing one off-diagonal pair. The matrix passed in is overwritten: its diagonal becomes the
    /// values, and column k of Vectors belongs to value k.
    /// </summary>
    private static (double[] Values, double[,] Vectors) Jacobi(double[,] a)
    {
        var v = new double[3, 3] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        for (int sweep = 0; sweep < 50; sweep++)
        {
            double off = a[0, 1] * a[0, 1] + a[0, 2] * a[0, 2] + a[1, 2] * a[1, 2];
            if (off < 1e-18) break;
            for (int p = 0; p < 2; p++)
                for (int q = p + 1; q < 3; q++)
                {
                    // Skipping a vanishing element also avoids dividing by it on the next line.
                    if (Math.Abs(a[p, q]) < 1e-15) continue;
                    double theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                    // Tangent of the rotation angle, taken as the smaller root so that a turn
                    // stays within 45 degrees. For equal diagonal elements theta is 0 and
                    // Math.Sign would give no turn at all, hence the next line: with 2 on the
                    // diagonal and 1 beside it, t = 1 leaves 1 and 3 on the diagonal.
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    if (theta == 0) t = 1;
                    double cs = 1 / Math.Sqrt(t * t + 1), sn = t * cs;
                    for (int k = 0; k < 3; k++)
                    {
                        double akp = a[k, p], akq = a[k, q];
                        a[k, p] = cs * akp - sn * akq;
                        a[k, q] = sn * akp + cs * akq;
                    }
                    // The columns were turned above and the rows follow. Both halves are needed to
                    // keep the matrix symmetric and its eigenvalues unchanged.
                    for (int k = 0; k < 3; k++)
                    {
                        double apk = a[p, k], aqk = a[q, k];
                        a[p, k] = cs * apk - sn * aqk;
                        a[q, k] = sn * apk + cs * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double vkp = v[k, p], vkq = v[k, q];
                        v[k, p] = cs * vkp - sn * vkq;
                        v[k, q] = sn * vkp + cs * vkq;
                    }
                }
        }
        return ([a[0, 0], a[1, 1], a[2, 2]], v);
    }

    // ---------------------------------------------------------------- embedding

    private sealed class Embedding
    {
        private readonly List<Element> _el;
        private readonly List<Bond> _bonds;
        private readonly int _n;
        private readonly List<(int Atom, int Bond)>[] _adj;
        private readonly int[] _lonePairs;
        /// <summary>
        /// Filled by FindRings. Shape then uses 120-degree directions for up to three bonds, and
        /// LayOut keeps a single outside bond in the ring plane.
        /// </summary>
        private readonly bool[] _planar;
        private readonly int[] _system;        // ring system of an atom, -1 for chain atoms
        private readonly float[] _length;      // per bond
        private readonly int[,] _topo;         // bonds between atoms
        private readonly int[] _weight;        // heavy atoms within two bonds, for ordering children
        private readonly Vector3[] _pos;
        /// <summary>
        /// A position in _pos has meaning only once this is set; Children, Reference and Score rely
        /// on it.
        /// </summary>
        private readonly bool[] _placed;
        private readonly List<Vector3>[] _slots; // free bond directions of placed ring atoms
        private readonly List<RingSystem> _systems = [];
        /// <summary>
        /// Chain atoms that have a position but whose own neighbours are still to come, with the
        /// atom each was reached from.
        /// </summary>
        private readonly Queue<(int Atom, int Parent)> _pending = new();

        /// <summary>
        /// Rings joined through shared atoms, handled as one rigid piece. Positions and outside
        /// bond directions are in the system's own frame, with the rings at z = 0, until
        /// PlaceSystem turns and shifts them.
        /// </summary>
        private sealed class RingSystem
        {
            public readonly List<int> Atoms = [];
            public readonly Dictionary<int, Vector3> Local = [];
            public readonly Dictionary<int, List<Vector3>> LocalSlots = [];
        }

        /// <summary>
        /// The order of steps matters: the distances need the neighbour lists, and FindRings comes
        /// last because it reads lone pairs and distances and fills the arrays allocated just
        /// before it.
        /// </summary>
        public Embedding(List<Element> el, List<Bond> bonds)
        {
            _el = el;
            _bonds = bonds;
            _n = el.Count;
            _adj = new List<(int, int)>[_n];
            for (int i = 0; i < _n; i++) _adj[i] = [];
            for (int b = 0; b < bonds.Count; b++)
            {
                _adj[bonds[b].A].Add((bonds[b].B, b));
                _adj[bonds[b].B].Add((bonds[b].A, b));
            }
            _topo = TopologicalDistances();
            // Bonds run both ways, so reaching all atoms from atom 0 proves the graph is one
            // piece.
            for (int i = 1; i < _n; i++)
                if (_topo[0, i] == int.MaxValue) throw new FormatException("The formula describes more than one molecule.");

            _lonePairs = new int[_n];
            for (int i = 0; i < _n; i++)
            {
                int sum = 0;
                foreach (var (_, b) in _adj[i]) sum += _bonds[b].Order;
                // Integer division drops an unpaired electron, so the carbon of [C]#[O] has (4 -
                // 3) / 2 = 0. The floor covers bond sums above the electron count.
                _lonePairs[i] = Math.Max(0, (ValenceElectrons[el[i].Symbol] - sum) / 2);
            }
            _system = new int[_n];
            _length = new float[bonds.Count];
            _planar = new bool[_n];
            _weight = new int[_n];
            _pos = new Vector3[_n];
            _placed = new bool[_n];
            _slots = new List<Vector3>[_n];
            FindRings();
        }

        private int Degree(int a) => _adj[a].Count;
        private bool HasMultipleBond(int a) { foreach (var (_, b) in _adj[a]) if (_bonds[b].Order > 1) return true; return false; }

        /// <summary>
        /// Breadth-first search from each atom in turn, so the first visit to an atom is over the
        /// fewest bonds. An atom out of reach keeps int.MaxValue, which the constructor tests for.
        /// </summary>
        private int[,] TopologicalDistances()
        {
            var d = new int[_n, _n];
            var queue = new Queue<int>();
            for (int s = 0; s < _n; s++)
            {
                for (int i = 0; i < _n; i++) d[s, i] = int.MaxValue;
                d[s, s] = 0;
                queue.Enqueue(s);
                while (queue.Count > 0)
                {
                    int x = queue.Dequeue();
                    foreach (var (y, _) in _adj[x])
                        if (d[s, y] == int.MaxValue) { d[s, y] = d[s, x] + 1; queue.Enqueue(y); }
                }
            }
            return d;
        }

        // A bond is in a ring when its atoms stay connected without it.
        private bool Connected(int from, int to, int skipBond, Func<int, bool> bondAllowed, List<int>? path)
        {
            // Breadth-first, so the path found has the fewest bonds. Here -2 means unvisited and
            // -1 marks the start, where the walk back ends. The path runs from the first atom to
            // the last; closed by the skipped bond, it is a smallest ring through that bond.
            var prev = new int[_n];
            Array.Fill(prev, -2);
            prev[from] = -1;
            var queue = new Queue<int>();
            queue.Enqueue(from);
            while (queue.Count > 0)
            {
                int x = queue.Dequeue();
                if (x == to) break;
                foreach (var (y, b) in _adj[x])
                    if (b != skipBond && prev[y] == -2 && bondAllowed(b)) { prev[y] = x; queue.Enqueue(y); }
            }
            if (prev[to] == -2) return false;
            if (path != null)
            {
                path.Clear();
                for (int x = to; x != -1; x = prev[x]) path.Add(x);
                path.Reverse();
            }
            return true;
        }

        /// <summary>
        /// Runs in a fixed order: ring bonds, ring systems, rings, bond lengths, planarity, branch
        /// weights, then the layout. LayOut reads the lengths and the planarity, so it has to come
        /// last.
        /// </summary>
        private void FindRings()
        {
            int m = _bonds.Count;
            var inRing = new bool[m];
            for (int b = 0; b < m; b++) inRing[b] = Connected(_bonds[b].A, _bonds[b].B, b, _ => true, null);

            Array.Fill(_system, -1);
            for (int b = 0; b < m; b++)
            {
                if (!inRing[b]) continue;
                // A ring bond touching no system starts one, touching one joins it, and touching
                // two merges sb into sa. Rings sharing even one atom thus end up together, while
                // the rings of biphenyl stay apart because the bond between them is in no ring.
                int sa = _system[_bonds[b].A], sb = _system[_bonds[b].B];
                if (sa < 0 && sb < 0)
                {
                    _systems.Add(new RingSystem());
                    sa = _systems.Count - 1;
                }
                else if (sa < 0) sa = sb;
                else if (sb >= 0 && sb != sa)
                {
                    foreach (int x in _systems[sb].Atoms) _system[x] = sa;
                    _systems[sa].Atoms.AddRange(_systems[sb].Atoms);
                    // The emptied system keeps its place in the list so that the other indices
                    // stay valid during the loop.
                    _systems[sb].Atoms.Clear();
                }
                foreach (int x in new[] { _bonds[b].A, _bonds[b].B })
                    if (_system[x] != sa) { _system[x] = sa; _systems[sa].Atoms.Add(x); }
            }

            // Smallest ring through each ring bond.
            var cycles = new List<List<int>>();
            var seen = new HashSet<string>();
            for (int b = 0; b < m; b++)
            {
                if (!inRing[b]) continue;
                var path = new List<int>();
                Connected(_bonds[b].A, _bonds[b].B, b, x => inRing[x], path);
                // The sorted atoms identify a ring: benzene is found from all six of its bonds and
                // kept once. The path itself is stored unsorted because PlaceCycle needs the order
                // around the ring.
                var sorted = path.OrderBy(x => x).ToArray();
                if (seen.Add(string.Join(",", sorted))) cycles.Add(path);
            }

            // Bond lengths: flat conjugated rings take the in-between lengths.
            for (int b = 0; b < m; b++)
                _length[b] = BondLength(_el[_bonds[b].A], _el[_bonds[b].B], _bonds[b].Order);
            var aromaticAtom = new bool[_n];
            foreach (var cycle in cycles)
            {
                bool conjugated = true;
                foreach (int a in cycle)
                {
                    string sym = _el[a].Symbol;
                    // A lone pair on N, O or S stands in for a double bond, as on the O of furan.
                    // One atom with neither, such as the CH2 of cyclopentadiene, leaves the whole
                    // ring with its table lengths.
                    bool lonePairDonor = (sym is "N" or "O" or "S") && _lonePairs[a] > 0;
                    if (!HasMultipleBond(a) && !lonePairDonor) { conjugated = false; break; }
                }
                if (!conjugated) continue;
                for (int k = 0; k < cycle.Count; k++)
                {
                    int a = cycle[k], c = cycle[(k + 1) % cycle.Count];
                    aromaticAtom[a] = true;
                    int bond = BondBetween(a, c);
                    // A pair missing from this table, such as N-O, keeps the length already set
                    // from its bond order.
                    if (AromaticLengths.TryGetValue(Key(_el[a].Symbol, _el[c].Symbol), out float len)) _length[bond] = len;
                }
            }

            for (int a = 0; a < _n; a++)
            {
                // Bonds plus lone pairs. Three directions lie flat, as at a C=C carbon with 3 + 0.
                // The N of an amide has 3 + 1 and would be pyramidal, but its lone pair next to a
                // double bond makes it flat too.
                int steric = Degree(a) + _lonePairs[a];
                bool conjugatedDonor = false;
                if (_el[a].Symbol == "N" && _lonePairs[a] > 0 && !HasMultipleBond(a))
                    foreach (var (y, _) in _adj[a])
                        if (HasMultipleBond(y) || aromaticAtom[y]) conjugatedDonor = true;
                _planar[a] = steric == 3 || aromaticAtom[a] || conjugatedDonor;
            }

            // Children go heaviest first, so the heaviest takes the zig-zag position; heavy atoms within two bonds stand in for branch size.
            for (int a = 0; a < _n; a++)
                for (int b = 0; b < _n; b++)
                    if (_el[b].Symbol != "H" && _topo[a, b] <= 2) _weight[a]++;

            // Dropping the merged, empty systems shifts the indices, so _system is rewritten
            // before the layout compares against it.
            _systems.RemoveAll(s => s.Atoms.Count == 0);
            for (int k = 0; k < _systems.Count; k++)
                foreach (int a in _systems[k].Atoms) _system[a] = k;
            foreach (var sys in _systems) LayOut(sys, cycles.Where(c => _system[c[0]] == _systems.IndexOf(sys)).ToList());
        }

        private int BondBetween(int a, int c)
        {
            foreach (var (y, b) in _adj[a]) if (y == c) return b;
            throw new InvalidOperationException("Atoms are not bonded.");
        }

        // Every ring on a circle through its atoms with the table bond lengths as chords; fused rings share an edge.
        private void LayOut(RingSystem sys, List<List<int>> cycles)
        {
            // The largest ring is laid out first and the others attach to it.
            cycles.Sort((x, y) => y.Count.CompareTo(x.Count));
            var done = new bool[cycles.Count];
            var centers = new List<(List<int> Cycle, Vector2 Center)>();
            var local = new Dictionary<int, Vector2>();
            // Alternates 0 and 1 around a ring to put outside bonds on alternate faces. The atoms
            // of a shared edge keep the value from the ring placed first.
            var parity = new Dictionary<int, int>();

            PlaceCycle(cycles[0], local, centers, null);
            for (int k = 0; k < cycles[0].Count; k++) parity[cycles[0][k]] = k % 2;
            done[0] = true;
            // Repeats as long as a pass attaches a ring, because a ring may depend on one that
            // comes later in the list. If the two end rings of anthracene come before the middle
            // one, the second end ring has to wait for the next pass.
            for (bool progress = true; progress;)
            {
                progress = false;
                for (int c = 0; c < cycles.Count; c++)
                {
                    if (done[c]) continue;
                    var cycle = cycles[c];
                    // Only a ring with exactly two placed atoms that are neighbours in it can be
                    // attached now. With other counts it waits, unless all its atoms are already
                    // placed and nothing is left to do.
                    int placedCount = cycle.Count(local.ContainsKey);
                    if (placedCount == cycle.Count) { done[c] = true; continue; }
                    if (placedCount != 2) continue;
                    int start = -1;
                    for (int k = 0; k < cycle.Count; k++)
                        if (local.ContainsKey(cycle[k]) && local.ContainsKey(cycle[(k + 1) % cycle.Count])) start = k;
                    if (start < 0) continue;
                    // Reorder so the shared edge comes first.
                    var ordered = new List<int>(cycle.Count);
                    // PlaceCycle takes the first two atoms as the shared edge. With 4 and 5
                    // placed, the ring 4, 7, 8, 5 is found at start 3 and becomes 5, 4, 7, 8.
                    for (int k = 0; k < cycle.Count; k++) ordered.Add(cycle[(start + k) % cycle.Count]);
                    PlaceCycle(ordered, local, centers, (ordered[0], ordered[1]));
                    for (int k = 0; k < ordered.Count; k++) parity.TryAdd(ordered[k], k % 2);
                    done[c] = true;
                    progress = true;
                }
            }
            // Rings still waiting end here, for example the second ring of a spiro pair, which
            // shares one atom and no edge.
            if (done.Any(d => !d) || local.Count != sys.Atoms.Count)
                throw new NotSupportedException("Only rings fused along single edges can be laid out.");

            foreach (int a in sys.Atoms)
            {
                sys.Local[a] = new Vector3(local[a], 0);
                Vector2 sum = Vector2.Zero;
                int exo = 0;
                foreach (var (y, _) in _adj[a])
                {
                    if (_system[y] == _system[a] && local.ContainsKey(y) && IsRingBond(a, y)) sum += Vector2.Normalize(local[y] - local[a]);
                    else exo++;
                }
                var slots = new List<Vector3>();
                Vector3 normal = Vector3.UnitZ;
                // Unit vectors to the ring neighbours add up to an inward vector, of length 1 at
                // the corner of a regular hexagon, and its opposite points out of the ring. Where
                // three rings meet the sum nearly cancels and gives no direction, so the plane
                // normal is used.
                Vector3 radial = sum.Length() > 0.3f ? new Vector3(-Vector2.Normalize(sum), 0) : normal;
                // Half the tetrahedral angle, about 54.74 degrees. Two outside bonds tilted this
                // far above and below the ring plane open 109.47 degrees between them.
                float tilt = Tetrahedral / 2 * MathF.PI / 180f;
                float side = parity[a] == 0 ? 1 : -1;
                if (exo == 1)
                    slots.Add(_planar[a] || radial == normal ? radial : Vector3.Normalize(radial * MathF.Cos(tilt) + normal * MathF.Sin(tilt) * side));
                else if (exo == 2)
                {
                    // The order counts: the first slot goes to the parent bond or to the heaviest
                    // child, so that one gets the face chosen by parity.
                    slots.Add(radial * MathF.Cos(tilt) + normal * MathF.Sin(tilt) * side);
                    slots.Add(radial * MathF.Cos(tilt) - normal * MathF.Sin(tilt) * side);
                }
                else if (exo > 2) throw new NotSupportedException("A ring atom with more than two outside bonds.");
                sys.LocalSlots[a] = slots;
            }
        }

        private bool IsRingBond(int a, int c) => _system[a] >= 0 && _system[a] == _system[c] && _ringBond.Contains(BondBetween(a, c));

        /// <summary>
        /// Indices of bonds laid out by PlaceCycle. IsRingBond and EaseCrowding read it, so a ring
        /// must be laid out before either asks about its bonds.
        /// </summary>
        private readonly HashSet<int> _ringBond = [];

        /// <summary>
        /// Puts one ring on a circle with its bond lengths as chords. Without a shared edge the
        /// circle is centred on the origin; with one, the centre follows from the two atoms already
        /// placed. Atoms already in local are not moved, and the ring joins centers for rings
        /// attached later.
        /// </summary>
        private void PlaceCycle(List<int> cycle, Dictionary<int, Vector2> local, List<(List<int>, Vector2)> centers, (int P, int Q)? shared)
        {
            int n = cycle.Count;
            var side = new float[n];
            for (int k = 0; k < n; k++)
            {
                int bond = BondBetween(cycle[k], cycle[(k + 1) % n]);
                _ringBond.Add(bond);
                side[k] = _length[bond];
            }
            // Circumradius R with sum of central angles 2 asin(l / 2R) = 2 pi.
            double lo = side.Max() / 2.0, hi = side.Sum();
            double Total(double r) { double t = 0; foreach (float l in side) t += 2 * Math.Asin(Math.Min(1, l / (2 * r))); return t; }
            if (Total(lo) < 2 * Math.PI) throw new NotSupportedException("A ring whose bonds cannot close a circle.");
            for (int it = 0; it < 100; it++)
            {
                double mid = (lo + hi) / 2;
                if (Total(mid) > 2 * Math.PI) lo = mid; else hi = mid;
            }
            float radius = (float)((lo + hi) / 2);

            Vector2 center;
            double angle, step;
            if (shared is not (int p, int q))
            {
                center = Vector2.Zero;
                angle = 0;
                step = 1;
            }
            else
            {
                Vector2 a = local[p], b = local[q];
                Vector2 mid = (a + b) / 2, along = Vector2.Normalize(b - a);
                Vector2 perp = new(-along.Y, along.X);
                // Away from the centre of the ring that already holds this edge.
                Vector2 other = Vector2.Zero;
                foreach (var (c, ctr) in centers)
                    if (c.Contains(p) && c.Contains(q)) { other = ctr; break; }
                if (Vector2.Dot(perp, other - mid) > 0) perp = -perp;
                float half = Vector2.Distance(a, b) / 2;
                // Distance from the shared bond to the centre by Pythagoras: radius 1.40 and half
                // 0.70 give about 1.21. The clamp absorbs rounding when the bond is nearly a
                // diameter.
                center = mid + perp * MathF.Sqrt(MathF.Max(0, radius * radius - half * half));
                angle = Math.Atan2(a.Y - center.Y, a.X - center.X);
                double angleQ = Math.Atan2(b.Y - center.Y, b.X - center.X);
                // The short way from P to Q decides the direction of the walk. From 170 to -170
                // degrees the difference is -340, which wraps to +20.
                double d = angleQ - angle;
                while (d > Math.PI) d -= 2 * Math.PI;
                while (d < -Math.PI) d += 2 * Math.PI;
                step = d >= 0 ? 1 : -1;
            }
            for (int k = 0; k < n; k++)
            {
                if (!local.ContainsKey(cycle[k]))
                    local[cycle[k]] = center + radius * new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
                // The angle advances past atoms that were already placed as well, so the new ones
                // land in their proper places on the circle.
                angle += step * 2 * Math.Asin(Math.Min(1, side[k] / (2 * radius)));
            }
            centers.Add((cycle, center));
        }

        // ------------------------------------------------------------ growth

        public Vector3[] Run()
        {
            int root = Root();
            if (_system[root] >= 0)
            {
                PlaceSystem(_system[root], Quaternion.Identity, Vector3.Zero);
            }
            else
            {
                // The root stays at the origin, the default value of _pos. It has no parent, so
                // all its shape directions go to children, heaviest first.
                _placed[root] = true;
                var children = Children(root, -1);
                var dirs = Shape(root);
                for (int k = 0; k < children.Count; k++) PlaceChild(root, children[k], dirs[k]);
            }
            while (_pending.Count > 0)
            {
                // First in, first out, so chains grow level by level. Ring systems are not queued;
                // PlaceChild places them as soon as they are reached.
                var (atom, parent) = _pending.Dequeue();
                GrowFrom(atom, parent);
            }
            EaseCrowding();
            return _pos;
        }

        private const float Crowded = 2.2f;

        /// <summary>
        /// Growth places each group against the atoms already there; groups placed later can still crowd
        /// earlier ones. Turn the smaller side of each rotatable single bond while that relieves close contacts.
        /// </summary>
        private void EaseCrowding()
        {
            var rotatable = new List<(int Axis, int Pivot, int[] Side)>();
            for (int b = 0; b < _bonds.Count; b++)
            {
                var bond = _bonds[b];
                // Turning a ring bond would tear the ring, and an end without further neighbours
                // has nothing to turn. The bonds that remain can turn without changing any length
                // or angle.
                if (bond.Order != 1 || _ringBond.Contains(b) || Degree(bond.A) < 2 || Degree(bond.B) < 2) continue;
                var side = SideOf(bond.B, bond.A);
                // The smaller side moves, and the pivot is the bond end that belongs to it, so the
                // pivot stays put during the turn.
                if (side.Count * 2 > _n) { side = SideOf(bond.A, bond.B); rotatable.Add((bond.B, bond.A, side.ToArray())); }
                else rotatable.Add((bond.A, bond.B, side.ToArray()));
            }
            if (rotatable.Count == 0) return;
            var trial = new Vector3[_n];
            for (int sweep = 0; sweep < 4; sweep++)
            {
                bool changed = false;
                foreach (var (axisAtom, pivot, side) in rotatable)
                {
                    float current = Crowding(_pos);
                    if (current <= 0) return;
                    Vector3 origin = _pos[pivot], axis = Vector3.Normalize(_pos[pivot] - _pos[axisAtom]);
                    // A turn must gain more than 0.001, so rounding noise does not count as
                    // progress.
                    float bestPenalty = current - 1e-3f;
                    Quaternion? best = null;
                    // Tries 15 to 345 degrees; 0 is the current position and already the baseline.
                    // Each trial starts again from _pos and not from the trial before.
                    for (int k = 1; k < 24; k++)
                    {
                        var q = Quaternion.CreateFromAxisAngle(axis, k * 15 * MathF.PI / 180f);
                        Array.Copy(_pos, trial, _n);
                        foreach (int a in side) trial[a] = origin + Vector3.Transform(_pos[a] - origin, q);
                        float penalty = Crowding(trial);
                        if (penalty < bestPenalty) { bestPenalty = penalty; best = q; }
                    }
                    if (best is Quaternion chosen)
                    {
                        foreach (int a in side) _pos[a] = origin + Vector3.Transform(_pos[a] - origin, chosen);
                        changed = true;
                    }
                }
                if (!changed) return;
            }
        }

        /// <summary>Atoms reached from <paramref name="start"/> without crossing to <paramref name="across"/>.</summary>
        private List<int> SideOf(int start, int across)
        {
            var seen = new bool[_n];
            // Marking across as seen blocks the way over the bond without listing that atom. The
            // list is its own queue: the loop below reads it while it grows.
            seen[start] = seen[across] = true;
            var list = new List<int> { start };
            for (int i = 0; i < list.Count; i++)
                foreach (var (y, _) in _adj[list[i]])
                    if (!seen[y]) { seen[y] = true; list.Add(y); }
            return list;
        }

        /// <summary>Sum of squared shortfalls below <see cref="Crowded"/> over pairs three or more bonds apart.</summary>
        private float Crowding(Vector3[] p)
        {
            float sum = 0;
            for (int a = 0; a < _n; a++)
                for (int c = a + 1; c < _n; c++)
                {
                    // Closer pairs have distances set by bond lengths and angles, which no turn
                    // can change. A counted pair at 2.0 adds 0.2 squared, 0.04.
                    if (_topo[a, c] < 3) continue;
                    float d = Vector3.Distance(p[a], p[c]);
                    if (d < Crowded) sum += (Crowded - d) * (Crowded - d);
                }
            return sum;
        }

        /// <summary>
        /// Picks the atom whose farthest heavy atom is nearest, then the one with more bonds, then
        /// the lower index. The carbons of butane have distances 3, 2, 2, 3, so atom 1 wins.
        /// Hydrogen is considered only in two-atom molecules, which gives H2 a root.
        /// </summary>
        private int Root()
        {
            int best = -1, bestEcc = int.MaxValue;
            for (int a = 0; a < _n; a++)
            {
                if (_el[a].Symbol == "H" && _n > 2) continue;
                int ecc = 0;
                for (int b = 0; b < _n; b++) if (_el[b].Symbol != "H") ecc = Math.Max(ecc, _topo[a, b]);
                if (ecc < bestEcc || (ecc == bestEcc && Degree(a) > Degree(best))) { best = a; bestEcc = ecc; }
            }
            return best;
        }

        /// <summary>Unplaced neighbours, heaviest branch first.</summary>
        private List<int> Children(int a, int parent)
        {
            var list = new List<int>();
            foreach (var (y, _) in _adj[a]) if (y != parent && !_placed[y]) list.Add(y);
            // The index breaks ties because List.Sort is not stable; without it the order of equal
            // branches, and so the geometry, would not be settled.
            list.Sort((x, y) => _weight[y] != _weight[x] ? _weight[y].CompareTo(_weight[x]) : x.CompareTo(y));
            return list;
        }

        /// <summary>
        /// A chain atom is placed and queued. A ring atom brings its whole system, which calls back
        /// here for its own outside bonds. dir must have unit length because it is scaled by the
        /// bond length.
        /// </summary>
        private void PlaceChild(int from, int child, Vector3 dir)
        {
            float len = _length[BondBetween(from, child)];
            if (_system[child] >= 0)
            {
                PlaceSystemFrom(child, from, _pos[from] + dir * len);
                return;
            }
            _pos[child] = _pos[from] + dir * len;
            _placed[child] = true;
            _pending.Enqueue((child, from));
        }

        /// <summary>
        /// Places the remaining neighbours of b. Turning shape[0] onto the bond back to the parent
        /// leaves one freedom, the twist about that bond, and the candidates from Twists are tried
        /// until one keeps clear.
        /// </summary>
        private void GrowFrom(int b, int parent)
        {
            var children = Children(b, parent);
            if (children.Count == 0) return;
            var shape = Shape(b);
            Vector3 u = Vector3.Normalize(_pos[parent] - _pos[b]);
            var align = Between(shape[0], u);
            var reference = Reference(parent, b);
            float preferred = 0;
            // Aims the first, heaviest child opposite the parent's other bond, the trans position;
            // repeated along a chain this makes the zig-zag.
            if (reference is Vector3 r && shape.Length > 1)
                preferred = TwistToward(Vector3.Transform(shape[1], align), -r, u);

            var trial = new Vector3[children.Count];
            Quaternion chosen = align;
            float bestScore = float.NegativeInfinity;
            foreach (float twist in Twists())
            {
                // The right-hand factor acts first: align, then the turn about u, which leaves
                // shape[0] on the parent bond.
                var q = Quaternion.CreateFromAxisAngle(u, preferred + twist) * align;
                for (int k = 0; k < children.Count; k++)
                    trial[k] = _pos[b] + Vector3.Transform(shape[k + 1], q) * _length[BondBetween(b, children[k])];
                float score = Score(children, trial);
                // The margin lets the earlier, preferred twist win near-ties. With no placed atom
                // far enough along the bonds to count, the score is infinite and the first twist
                // is taken.
                if (score > bestScore + 1e-4f) { bestScore = score; chosen = q; }
                if (score >= Comfortable) { chosen = q; break; }
            }
            for (int k = 0; k < children.Count; k++) PlaceChild(b, children[k], Vector3.Transform(shape[k + 1], chosen));
        }

        /// <summary>A bond direction from <paramref name="parent"/> to another placed neighbour, for zig-zag.</summary>
        private Vector3? Reference(int parent, int b)
        {
            // A heavy neighbour is returned at once, a hydrogen only when there is no heavy one.
            // Null means no other neighbour is placed, and the caller then starts from a zero
            // twist.
            Vector3? light = null;
            foreach (var (y, _) in _adj[parent])
            {
                if (y == b || !_placed[y]) continue;
                var d = _pos[y] - _pos[parent];
                if (_el[y].Symbol != "H") return d;
                light ??= d;
            }
            return light;
        }

        /// <summary>The angle about <paramref name="axis"/> that turns <paramref name="v"/>'s projection onto <paramref name="target"/>'s.</summary>
        private static float TwistToward(Vector3 v, Vector3 target, Vector3 axis)
        {
            Vector3 pv = v - Vector3.Dot(v, axis) * axis, pt = target - Vector3.Dot(target, axis) * axis;
            // A vector along the axis has no projection to turn, as in the straight chain beside a
            // triple bond.
            if (pv.LengthSquared() < 1e-8f || pt.LengthSquared() < 1e-8f) return 0;
            pv = Vector3.Normalize(pv);
            pt = Vector3.Normalize(pt);
            // Signed by the right-hand rule about the axis: v along x, target along y and axis z
            // give atan2(1, 0), or +90 degrees.
            return MathF.Atan2(Vector3.Dot(Vector3.Cross(pv, pt), axis), Vector3.Dot(pv, pt));
        }

        /// <summary>
        /// Ångström. A twist with this much clearance ends the search. The value lies below
        /// Crowded, so EaseCrowding can still turn a group accepted here.
        /// </summary>
        private const float Comfortable = 2.0f;

        /// <summary>Preferred twist first, then its flip, then growing steps of 15 degrees either way.</summary>
        private static IEnumerable<float> Twists()
        {
            const float deg = MathF.PI / 180f;
            yield return 0;
            yield return 180 * deg;
            // The first round gives 15, -15, 195 and 165 degrees, so twists near the preferred one
            // and near its flip come before those in between.
            for (int k = 1; k < 12; k++)
            {
                yield return k * 15 * deg;
                yield return -k * 15 * deg;
                yield return (180 + k * 15) * deg;
                yield return (180 - k * 15) * deg;
            }
        }

        /// <summary>Closest approach of the trial atoms to placed atoms three or more bonds away.</summary>
        private float Score(IReadOnlyList<int> atoms, Vector3[] trial)
        {
            float best = float.PositiveInfinity;
            for (int k = 0; k < atoms.Count; k++)
                for (int j = 0; j < _n; j++)
                {
                    // The atoms being tried are not yet marked as placed, so they are not measured
                    // against each other.
                    if (!_placed[j] || _topo[atoms[k], j] < 3) continue;
                    best = MathF.Min(best, Vector3.Distance(trial[k], _pos[j]));
                }
            return best;
        }

        /// <summary>
        /// Hangs a ring system on the placed atom x, with its atom y landing at the given point.
        /// The first slot of y is turned to face x and the rest of the system follows rigidly.
        /// </summary>
        private void PlaceSystemFrom(int y, int x, Vector3 at)
        {
            var sys = _systems[_system[y]];
            Vector3 u = Vector3.Normalize(_pos[x] - at);
            var slots = sys.LocalSlots[y];
            if (slots.Count == 0) throw new NotSupportedException("A ring atom with no room for an outside bond.");
            var align = Between(slots[0], u);
            float preferred = 0;
            // Z crossed with the slot lies in the ring plane. Turning it toward the parent's other
            // bond makes the first try for a planar ring atom one with the ring level with that
            // bond.
            if (Reference(x, y) is Vector3 r)
                preferred = TwistToward(Vector3.Transform(Vector3.Cross(Vector3.UnitZ, slots[0]), align), r, u);

            var atoms = sys.Atoms;
            var trial = new Vector3[atoms.Count];
            Quaternion chosen = align;
            float bestScore = float.NegativeInfinity;
            foreach (float twist in Twists())
            {
                var q = Quaternion.CreateFromAxisAngle(u, preferred + twist) * align;
                // The turn is about the origin of the system's frame, so each twist needs its own
                // offset to bring y back to its point.
                Vector3 offset = at - Vector3.Transform(sys.Local[y], q);
                for (int k = 0; k < atoms.Count; k++) trial[k] = Vector3.Transform(sys.Local[atoms[k]], q) + offset;
                float score = Score(atoms, trial);
                if (score > bestScore + 1e-4f) { bestScore = score; chosen = q; }
                if (score >= Comfortable) { chosen = q; break; }
            }
            Vector3 shift = at - Vector3.Transform(sys.Local[y], chosen);
            PlaceSystem(_system[y], chosen, shift, y);
        }

        /// <summary>
        /// Places all atoms of the system before any child, so a substituent is scored against the
        /// complete rings. entry is the atom bonded to the parent, or -1 for a root system; its
        /// first slot holds that bond and is dropped from the turned copy, not from LocalSlots.
        /// </summary>
        private void PlaceSystem(int index, Quaternion q, Vector3 shift, int entry = -1)
        {
            var sys = _systems[index];
            foreach (int a in sys.Atoms)
            {
                _pos[a] = Vector3.Transform(sys.Local[a], q) + shift;
                _placed[a] = true;
                _slots[a] = sys.LocalSlots[a].Select(s => Vector3.Transform(s, q)).ToList();
            }
            if (entry >= 0) _slots[entry].RemoveAt(0);
            foreach (int a in sys.Atoms)
            {
                var children = Children(a, -1);
                if (children.Count > _slots[a].Count) throw new NotSupportedException("A ring atom with too many outside bonds.");
                for (int k = 0; k < children.Count; k++) PlaceChild(a, children[k], _slots[a][k]);
            }
        }

        /// <summary>Bond directions of an atom's VSEPR shape, one per neighbour; the first points at its parent.</summary>
        private Vector3[] Shape(int a)
        {
            // A planar atom with up to three bonds counts as three directions whatever its lone
            // pairs, so an amide N gets 120 degrees and no pyramid. Combinations without a case,
            // such as four bonds and one lone pair, throw.
            int k = Degree(a), lp = _lonePairs[a];
            int steric = _planar[a] && k <= 3 ? 3 : k + lp;
            switch (k)
            {
                case 1: return [Vector3.UnitZ];
                case 2 when steric == 2: return [Vector3.UnitZ, -Vector3.UnitZ];
                case 2 when steric == 3: return Bent(120f);
                case 2 when steric == 4: return Bent(lp >= 2 ? BentTwoLonePairs : Tetrahedral);
                // Bent works in the xz plane, so a further 120 degrees about y puts the third bond
                // at 240 and all three in that plane.
                case 3 when steric == 3: return [.. Bent(120f), Rotate(Bent(120f)[1], Vector3.UnitY, 120f)];
                case 3 when steric == 4: return Pyramid(Pyramidal);
                case 4 when steric == 4: return Tetrahedron();
                case 5 when steric == 5:
                {
                    // The opposite pair along z comes first, so the parent and the heaviest child
                    // face each other, and the other three lie around them 120 degrees apart.
                    var e0 = Vector3.UnitX;
                    return [Vector3.UnitZ, -Vector3.UnitZ, e0, Rotate(e0, Vector3.UnitZ, 120f), Rotate(e0, Vector3.UnitZ, 240f)];
                }
                case 6 when steric == 6:
                    return [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
                default:
                    throw new NotSupportedException($"No shape for {_el[a].Symbol} with {k} bonds and {lp} lone pairs.");
            }
        }

        private static Vector3[] Bent(float degrees)
        {
            float t = degrees * MathF.PI / 180f;
            return [Vector3.UnitZ, new Vector3(MathF.Sin(t), 0, MathF.Cos(t))];
        }

        /// <summary>
        /// Three unit vectors spread evenly about z with the given angle between any two. Their dot
        /// product is 1.5 cosAlpha² - 0.5; setting it equal to cosTheta gives the square root
        /// below, about 0.372 for 107 degrees. At 120 the three are flat, and beyond that the root
        /// has no real value.
        /// </summary>
        private static Vector3[] Pyramid(float degrees)
        {
            float cosTheta = MathF.Cos(degrees * MathF.PI / 180f);
            float cosAlpha = MathF.Sqrt((2 * cosTheta + 1) / 3);
            float sinAlpha = MathF.Sqrt(1 - cosAlpha * cosAlpha);
            var v = new Vector3[3];
            for (int k = 0; k < 3; k++)
            {
                float phi = k * 2 * MathF.PI / 3;
                v[k] = new Vector3(sinAlpha * MathF.Cos(phi), sinAlpha * MathF.Sin(phi), -cosAlpha);
            }
            return v;
        }

        private static Vector3[] Tetrahedron()
        {
            // Alternate corners of a cube. The dot product of any two is -1/3, the cosine of
            // 109.47 degrees.
            float s = 1 / MathF.Sqrt(3);
            return [new(s, s, s), new(s, -s, -s), new(-s, s, -s), new(-s, -s, s)];
        }

        private static Vector3 Rotate(Vector3 v, Vector3 axis, float degrees) =>
            Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

        /// <summary>The shortest rotation taking unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
        private static Quaternion Between(Vector3 from, Vector3 to)
        {
            from = Vector3.Normalize(from);
            to = Vector3.Normalize(to);
            float d = Vector3.Dot(from, to);
            if (d > 0.999999f) return Quaternion.Identity;
            // Opposite vectors have no usable cross product, so any perpendicular axis serves for
            // the half turn. It is built from X, or from Y when the vector itself lies along X.
            if (d < -0.999999f)
            {
                var axis = Vector3.Cross(Vector3.UnitX, from);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }
            return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d)));
        }
    }
}
