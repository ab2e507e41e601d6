using System.Numerics;

namespace Dipole;

/// <summary>
/// The dipoles the album draws, as chemists draw them at school: each polar bond's arrow points from its δ+ atom towards
/// its δ− atom, and the molecule's net dipole is one arrow the same way (towards its δ− side), or none when the pulls
/// cancel. The net vector is read here, in one place, from the molecule data.
/// </summary>
public static class MoleculeDipoles
{
    /// <summary>One polar bond's arrow: from atom <see cref="From"/> (δ+) to atom <see cref="To"/> (δ−), its strength the electronegativity difference.</summary>
    public readonly record struct BondArrow(int From, int To, float Strength);

    /// <summary>
    /// The net dipole towards the δ− side in debye, in the molecule's own coordinates: the molecule's own moment (from
    /// its file, else the bond model's estimate); zero when it is not polar at all or its file gives no direction.
    /// </summary>
    public static Vector3 Net(MoleculeData m)
    {
        ArgumentNullException.ThrowIfNull(m);
        // The molecule data gives it from the negative end towards the positive end (the physicists' way): turned for the arrow.
        if (m.Dipole.Source != null) return m.Dipole.IsPolar ? -m.Dipole.Vector : Vector3.Zero;
        return m.IsPolarOverall ? -m.NetDipole : Vector3.Zero;
    }

    public static List<BondArrow> Bonds(MoleculeData m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var list = new List<BondArrow>();
        foreach (var b in m.Bonds)
        {
            if ((uint)b.A >= (uint)m.Atoms.Length || (uint)b.B >= (uint)m.Atoms.Length) continue;
            Element ea = m.Atoms[b.A].Element, eb = m.Atoms[b.B].Element;
            if (!ChargeRule.IsPolar(ea, eb)) continue;
            bool aNegative = ea.Electronegativity > eb.Electronegativity;
            list.Add(new BondArrow(aNegative ? b.B : b.A, aNegative ? b.A : b.B, MathF.Abs(ea.Electronegativity - eb.Electronegativity)));
        }
        return list;
    }
}
