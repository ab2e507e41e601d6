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

    /// <summary>The net dipole towards the δ− side, in the molecule's own coordinates; zero when the molecule is not polar overall.</summary>
    public static Vector3 Net(MoleculeData m)
    {
        ArgumentNullException.ThrowIfNull(m);
        // The molecule data gives it from the δ− end towards the δ+ end (the physicists' way): turned for the arrow.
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
