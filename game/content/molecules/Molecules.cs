using System.Numerics;

namespace Dipole;

/// <summary>Atom positions (ångström) and bonds of the molecules drawn outside the game scene.</summary>
public static class Molecules
{
    /// <summary>Benzene, C6H6: a flat ring of six carbons with alternating double bonds.</summary>
    public static (Atom[] Atoms, Bond[] Bonds) Benzene()
    {
        var atoms = new Atom[12];
        var bonds = new List<Bond>();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            atoms[i] = new Atom(Element.C, new Vector3(1.39f * MathF.Cos(a), 1.39f * MathF.Sin(a), 0));
            atoms[6 + i] = new Atom(Element.H, new Vector3(2.48f * MathF.Cos(a), 2.48f * MathF.Sin(a), 0));
            bonds.Add(new Bond(i, (i + 1) % 6, i % 2 == 0 ? 2 : 1));
            bonds.Add(new Bond(i, 6 + i));
        }
        return (atoms, bonds.ToArray());
    }
}
