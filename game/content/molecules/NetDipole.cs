using System.Numerics;

namespace Dipole;

/// <summary>
/// Whether a molecule is polar as a whole, by the game's teaching model: every polar bond (see <see cref="ChargeRule"/>)
/// pulls along its length, from its δ+ atom towards its δ− atom, and the molecule is polar when these pulls do not
/// cancel. Each bond dipole is the electronegativity difference times a weight: the bond's order (a double bond shares
/// two pairs of electrons), except inside a ring system that holds a double bond (benzene, pyridine, furan), where the
/// electrons are shared round the ring and each bond counts once whatever its drawn order. Lone pairs are left out.
/// <para>
/// <see cref="Compute"/> answers the sum in the physicists' direction, from the δ− end towards the δ+ end, in the
/// molecule's own coordinates and in units of electronegativity difference.
/// </para>
/// </summary>
public static class NetDipole
{
    /// <summary>
    /// Smallest net pull of a polar molecule. Shapes whose pulls cancel by symmetry sum to less than 0.01 (CO₂, CCl₄,
    /// SF₆ as the toolkits build them); the least polar molecule shipped, pyrrole, sums to 0.27, and the weakest single
    /// polar bond (C–Br) to 0.41. 0.15 lies between, with room for a slightly uneven shape from a teacher's file.
    /// </summary>
    public const float PolarThreshold = 0.15f;

    /// <summary>The sum of the bond dipoles.</summary>
    public static Vector3 Compute(IReadOnlyList<Atom> atoms, IReadOnlyList<Bond> bonds)
    {
        ArgumentNullException.ThrowIfNull(atoms);
        ArgumentNullException.ThrowIfNull(bonds);
        var conjugated = ConjugatedRingBonds(atoms.Count, bonds);
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < bonds.Count; i++)
        {
            var b = bonds[i];
            Element ea = atoms[b.A].Element, eb = atoms[b.B].Element;
            if (!ChargeRule.IsPolar(ea, eb)) continue;
            // From the more electronegative (δ−) atom towards the other (δ+).
            (int neg, int pos) = ea.Electronegativity > eb.Electronegativity ? (b.A, b.B) : (b.B, b.A);
            Vector3 along = atoms[pos].Position - atoms[neg].Position;
            float length = along.Length();
            if (length < 1e-6f) continue;
            float weight = conjugated[i] ? 1f : b.Order;
            sum += along / length * (MathF.Abs(ea.Electronegativity - eb.Electronegativity) * weight);
        }
        return sum;
    }

    /// <summary>Whether a net pull of this size makes the molecule polar.</summary>
    public static bool IsPolar(Vector3 net) => net.Length() >= PolarThreshold;

    /// <summary>A reason in a student's words, for a molecule whose file brings none.</summary>
    public static string GenericReason(IReadOnlyList<Atom> atoms, IReadOnlyList<Bond> bonds, bool polar)
    {
        int polarBonds = ChargeRule.CountPolarBonds(atoms, bonds);
        if (!polar) return "the pulls of its polar bonds cancel: its shape is symmetrical";
        return polarBonds == 1
            ? "its one polar bond gives it a positive end and a negative end"
            : "the pulls of its polar bonds do not cancel: together they pull one way";
    }

    /// <summary>Per bond: whether it lies in a ring system (rings sharing atoms) that holds a double bond.</summary>
    private static bool[] ConjugatedRingBonds(int atomCount, IReadOnlyList<Bond> bonds)
    {
        // Bonds by atom, so that each search below touches every bond at most twice.
        var around = new List<int>[atomCount];
        for (int i = 0; i < atomCount; i++) around[i] = [];
        for (int i = 0; i < bonds.Count; i++)
        {
            around[bonds[i].A].Add(i);
            around[bonds[i].B].Add(i);
        }
        var inRing = new bool[bonds.Count];
        var seen = new bool[atomCount];
        var stack = new Stack<int>();
        for (int i = 0; i < bonds.Count; i++) inRing[i] = StillJoinedWithout(bonds, around, i, seen, stack);

        var parent = new int[atomCount];
        for (int i = 0; i < atomCount; i++) parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x) x = parent[x] = parent[parent[x]];
            return x;
        }
        for (int i = 0; i < bonds.Count; i++)
            if (inRing[i]) parent[Find(bonds[i].A)] = Find(bonds[i].B);
        var withDouble = new HashSet<int>();
        for (int i = 0; i < bonds.Count; i++)
            if (inRing[i] && bonds[i].Order == 2) withDouble.Add(Find(bonds[i].A));

        var result = new bool[bonds.Count];
        for (int i = 0; i < bonds.Count; i++) result[i] = inRing[i] && withDouble.Contains(Find(bonds[i].A));
        return result;
    }

    /// <summary>A bond lies in a ring when its two atoms stay joined without it.</summary>
    private static bool StillJoinedWithout(IReadOnlyList<Bond> bonds, List<int>[] around, int skip, bool[] seen, Stack<int> stack)
    {
        int from = bonds[skip].A, to = bonds[skip].B;
        Array.Clear(seen);
        stack.Clear();
        stack.Push(from);
        seen[from] = true;
        while (stack.Count > 0)
        {
            int x = stack.Pop();
            if (x == to) return true;
            foreach (int i in around[x])
            {
                if (i == skip) continue;
                int y = bonds[i].A == x ? bonds[i].B : bonds[i].A;
                if (!seen[y])
                {
                    seen[y] = true;
                    stack.Push(y);
                }
            }
        }
        return false;
    }
}
