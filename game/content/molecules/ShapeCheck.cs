using System.Globalization;
using System.Numerics;

namespace Dipole;

/// <summary>
/// Whether a molecule file's coordinates are a real 3D shape the game can show: not a 2D drawing (by its header, or
/// flat while it holds a centre that cannot be flat: a tetrahedral one, or a pyramidal nitrogen or phosphorus), not
/// every atom at one point (what a quick 3D conversion can write), no two atoms closer than real atoms come, and not
/// spread so far that the model shrinks to nothing. Each answer is one line a teacher can act on.
/// </summary>
public static class ShapeCheck
{
    /// <summary>Closest two atoms may come, in ångström: the shortest bond there is (H–H) is 0.74 Å.</summary>
    public const float MinDistance = 0.5f;

    /// <summary>Farthest an atom may lie from the molecule's centre, in ångström: 200 atoms span less than 40 Å.</summary>
    public const float MaxReach = 100f;

    /// <summary>Atoms within this distance of one plane count as flat, in ångström (a tetrahedral centre's neighbours lie 0.3 Å and more out of any plane).</summary>
    public const float FlatWithin = 0.05f;

    /// <summary>How to mend every shape refused here.</summary>
    public const string SaveIn3D = "save it with 3D coordinates (in the structure editor, add the hydrogens, make or clean up the 3D structure, then save as SDF)";

    /// <summary>What is wrong with the record's shape, ending with how to mend it; null when it is fine.</summary>
    public static string? Problem(SdfRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string? why = Fault(record);
        return why == null ? null : $"{why}; {SaveIn3D}";
    }

    private static string? Fault(SdfRecord record)
    {
        if (record.HeaderSays2D) return "its header says its coordinates are 2D";
        var atoms = record.Atoms;
        if (atoms.Length < 2) return null;
        double cx = 0, cy = 0, cz = 0;
        foreach (var a in atoms)
        {
            cx += a.Position.X;
            cy += a.Position.Y;
            cz += a.Position.Z;
        }
        cx /= atoms.Length;
        cy /= atoms.Length;
        cz /= atoms.Length;
        int farthest = 0;
        double reach = 0;
        for (int i = 0; i < atoms.Length; i++)
        {
            double dx = atoms[i].Position.X - cx, dy = atoms[i].Position.Y - cy, dz = atoms[i].Position.Z - cz;
            double d = Math.Sqrt(dx * dx + dy * dy + dz * dz);
            if (d > reach) (farthest, reach) = (i, d);
        }
        if (reach > MaxReach)
            return $"atom {farthest + 1} lies {Number(reach)} Å from the molecule's centre; molecule files give coordinates in ångström, and no molecule is larger than {MaxReach:0} Å";
        bool onePoint = true;
        for (int i = 1; i < atoms.Length && onePoint; i++)
            onePoint = Vector3.Distance(atoms[i].Position, atoms[0].Position) < 0.01f;
        if (onePoint) return "all its atoms sit at one point";
        for (int i = 0; i < atoms.Length; i++)
            for (int j = i + 1; j < atoms.Length; j++)
            {
                float d = Vector3.Distance(atoms[i].Position, atoms[j].Position);
                if (d < MinDistance)
                    return $"atoms {i + 1} and {j + 1} are only {d.ToString("0.00", CultureInfo.InvariantCulture)} Å apart, and real atoms are never closer than {MinDistance.ToString("0.0", CultureInfo.InvariantCulture)} Å";
            }
        if (atoms.Length >= 4 && IsFlat(atoms) && NonFlatCentre(record) is int centre)
            return $"all its atoms lie in one plane, but atom {centre + 1} ({atoms[centre].Element.Symbol}) is a {(Neighbours(record, centre) >= 4 ? "tetrahedral" : "pyramidal")} centre, which is never flat";
        return null;
    }

    private static bool IsFlat(Atom[] atoms) => MoleculeOrientation.Orient(atoms).All(a => MathF.Abs(a.Position.Z) <= FlatWithin);

    /// <summary>An atom with four or more neighbours, or a nitrogen or phosphorus with three single bonds and no multiple bond next to it (aniline's and pyrrole's nitrogens are flat).</summary>
    private static int? NonFlatCentre(SdfRecord record)
    {
        for (int i = 0; i < record.Atoms.Length; i++)
        {
            int n = Neighbours(record, i);
            if (n >= 4) return i;
            var e = record.Atoms[i].Element;
            if (n != 3 || (e != Element.N && e != Element.P)) continue;
            bool conjugated = false;
            foreach (var b in record.Bonds)
            {
                if (b.A != i && b.B != i) continue;
                int other = b.A == i ? b.B : b.A;
                if (b.Order > 1 || HasMultipleBond(record, other)) conjugated = true;
            }
            if (!conjugated) return i;
        }
        return null;
    }

    private static int Neighbours(SdfRecord record, int atom) => record.Bonds.Count(b => b.A == atom || b.B == atom);

    private static bool HasMultipleBond(SdfRecord record, int atom) => record.Bonds.Any(b => (b.A == atom || b.B == atom) && b.Order > 1);

    private static string Number(double v) => v < 1e6 ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.#E+0", CultureInfo.InvariantCulture);
}
