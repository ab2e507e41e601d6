/*
 * Supplies the game scene with its molecules by repeating a fixed pool of hand-placed models over
 * eight sets of ten. The first read of Sets runs the parameterless Make, which calls each model
 * function once and then copies the results with a new name, spin and boss flag. Each model
 * function passes through MakeBonded, which turns coordinates into atoms and derives the partial
 * charges from the bonds. Bonds refer to atoms by array index, so the atom order in a model is
 * part of its meaning.
 */
using System.Numerics;

namespace Dipole;

/// <summary>One molecule as the game scene builds it: model, partial charge per atom (-1, 0, +1), spin and role.</summary>
public sealed record SceneMolecule(string Name, Atom[] Atoms, Bond[] Bonds, sbyte[] Charges, float SpinSpeed, bool IsBoss, string Fact = "");

/// <summary>Where the game scene takes its eight sets of ten molecules from (entry 9 of each set is the boss).</summary>
public static class SceneMoleculeSource
{
    /// <summary>
    /// GameScene fills eight level lists by index and reads pictures up to index 7, so a smaller
    /// count would make it fail with an index error.
    /// </summary>
    public const int SetCount = 8;
    public const int PerSet = 10;

    /// <summary>The eight sets, index = level − 1.</summary>
    public static IReadOnlyList<IReadOnlyList<SceneMolecule>> Sets => StandInMolecules.Sets;
}

/// <summary>
/// A few small polar molecules, repeated to fill the eight sets until the full catalogue is wired in.
/// Charges follow the usual rule: a bond is polar when the electronegativities differ by 0.4 or more,
/// and the more electronegative atom is δ−.
/// </summary>
internal static class StandInMolecules
{
    private static IReadOnlyList<IReadOnlyList<SceneMolecule>>? sets;

    public static IReadOnlyList<IReadOnlyList<SceneMolecule>> Sets => sets ??= Make();

    private static IReadOnlyList<IReadOnlyList<SceneMolecule>> Make()
    {
        var pool = new[] { Water(), HydrogenFluoride(), HydrogenChloride(), Ammonia(), CarbonDioxide(), Methanal(), HydrogenCyanide(), Methanol() };
        var result = new List<IReadOnlyList<SceneMolecule>>();
        for (int s = 0; s < SceneMoleculeSource.SetCount; s++)
        {
            var set = new List<SceneMolecule>();
            for (int i = 0; i < SceneMoleculeSource.PerSet; i++)
            {
                // The start shifts by one per set and wraps after eight, so entries 8 and 9 repeat
                // entries 0 and 1. For s = 0, i = 9 the index is 1, which makes the boss "Hydrogen
                // fluoride 1-9".
                var m = pool[(s + i) % pool.Length];
                bool boss = i == SceneMoleculeSource.PerSet - 1;
                // The copy is shallow: all copies of a model share its atom, bond and charge
                // arrays, so changing an element in one changes it in the others.
                set.Add(m with { Name = $"{m.Name} {s + 1}-{i}", IsBoss = boss, SpinSpeed = m.SpinSpeed + 4 * s });
            }
            result.Add(set);
        }
        return result;
    }

    private static SceneMolecule Make(string name, float spin, params (Element E, float X, float Y, float Z)[] atoms) =>
        MakeBonded(name, spin, null, atoms);

    private static SceneMolecule MakeBonded(string name, float spin, Bond[]? bonds, (Element E, float X, float Y, float Z)[] atoms)
    {
        var a = new Atom[atoms.Length];
        for (int i = 0; i < atoms.Length; i++) a[i] = new Atom(atoms[i].E, new Vector3(atoms[i].X, atoms[i].Y, atoms[i].Z));
        bonds ??= StarBonds(atoms.Length);
        return new SceneMolecule(name, a, bonds, Charges(a, bonds), spin, false);
    }

    /// <summary>
    /// Joins atom 0 to each other atom, so the central atom must come first. One atom gives no
    /// bonds; zero atoms would ask for a negative array length and throw.
    /// </summary>
    private static Bond[] StarBonds(int n)
    {
        var b = new Bond[n - 1];
        for (int i = 1; i < n; i++) b[i - 1] = new Bond(0, i);
        return b;
    }

    /// <summary>
    /// Adds one unit per polar bond end, whatever the bond order, then keeps only the sign. In
    /// water each O–H bond gives oxygen −1 and its hydrogen +1; oxygen's −2 becomes −1, so the
    /// charges need not add up to zero.
    /// </summary>
    internal static sbyte[] Charges(Atom[] atoms, Bond[] bonds)
    {
        var sum = new float[atoms.Length];
        foreach (var b in bonds)
        {
            float d = atoms[b.A].Element.Electronegativity - atoms[b.B].Element.Electronegativity;
            if (MathF.Abs(d) < 0.4f) continue;
            sum[b.A] += MathF.Sign(d) < 0 ? 1 : -1;
            sum[b.B] += MathF.Sign(d) < 0 ? -1 : 1;
        }
        var c = new sbyte[atoms.Length];
        for (int i = 0; i < c.Length; i++) c[i] = (sbyte)MathF.Sign(sum[i]);
        return c;
    }

    private static SceneMolecule Water() => Make("Water", 30, (Element.O, 0, 0, 0), (Element.H, 0.76f, 0.59f, 0), (Element.H, -0.76f, 0.59f, 0));

    private static SceneMolecule HydrogenFluoride() => Make("Hydrogen fluoride", 25, (Element.F, 0, 0, 0), (Element.H, 0.92f, 0, 0));

    private static SceneMolecule HydrogenChloride() => Make("Hydrogen chloride", 25, (Element.Cl, 0, 0, 0), (Element.H, 1.27f, 0, 0));

    private static SceneMolecule Ammonia() => Make("Ammonia", 30,
        (Element.N, 0, 0, 0), (Element.H, 0.94f, -0.38f, 0), (Element.H, -0.47f, -0.38f, 0.81f), (Element.H, -0.47f, -0.38f, -0.81f));

    private static SceneMolecule CarbonDioxide() => MakeBonded("Carbon dioxide", 35, new[] { new Bond(0, 1, 2), new Bond(0, 2, 2) },
        new[] { (Element.C, 0f, 0f, 0f), (Element.O, 1.16f, 0f, 0f), (Element.O, -1.16f, 0f, 0f) });

    private static SceneMolecule Methanal() => MakeBonded("Methanal", 30, new[] { new Bond(0, 1, 2), new Bond(0, 2), new Bond(0, 3) },
        new[] { (Element.C, 0f, 0f, 0f), (Element.O, 1.21f, 0f, 0f), (Element.H, -0.55f, 0.94f, 0f), (Element.H, -0.55f, -0.94f, 0f) });

    private static SceneMolecule HydrogenCyanide() => MakeBonded("Hydrogen cyanide", 35, new[] { new Bond(0, 1), new Bond(0, 2, 3) },
        new[] { (Element.C, 0f, 0f, 0f), (Element.H, -1.06f, 0f, 0f), (Element.N, 1.16f, 0f, 0f) });

    /// <summary>
    /// The bonds are listed because atom 2 hangs on the oxygen, atom 1, which a star around carbon
    /// cannot express.
    /// </summary>
    private static SceneMolecule Methanol() => MakeBonded("Methanol", 28,
        new[] { new Bond(0, 1), new Bond(1, 2), new Bond(0, 3), new Bond(0, 4), new Bond(0, 5) },
        new[]
        {
            (Element.C, 0f, 0f, 0f), (Element.O, 1.43f, 0f, 0f), (Element.H, 1.75f, 0.9f, 0f),
            (Element.H, -0.36f, 1.03f, 0f), (Element.H, -0.36f, -0.51f, 0.89f), (Element.H, -0.36f, -0.51f, -0.89f),
        });
}
