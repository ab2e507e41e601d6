using System.Numerics;

namespace Dipole.Tests.Game.Content.MoleculesTests;

public class NetDipoleTests
{
    private static Vector3 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f), 0);

    /// <summary>H-O-O-H with the O-O bond along x, each H at 100° to it, turned about the bond by <paramref name="torsion"/>.</summary>
    private static (Atom[], Bond[]) Peroxide(float torsion)
    {
        float t = torsion * MathF.PI / 180f, a = 100f * MathF.PI / 180f;
        var h1 = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.97f;
        var h2 = new Vector3(1.45f - MathF.Cos(a) * 0.97f, MathF.Sin(a) * 0.97f * MathF.Cos(t), MathF.Sin(a) * 0.97f * MathF.Sin(t));
        return ([new(Element.O, Vector3.Zero), new(Element.O, new Vector3(1.45f, 0, 0)), new(Element.H, h1), new(Element.H, h2)],
            [new(0, 1), new(0, 2), new(1, 3)]);
    }

    [Theory]
    [InlineData(180f, false)] // the flat, trans shape: the two O-H pulls cancel
    [InlineData(111.5f, true)] // the real, skewed shape
    [InlineData(0f, true)]
    public void Hydrogen_peroxide_is_polar_only_when_it_is_not_flat_and_trans(float torsion, bool polar)
    {
        var (atoms, bonds) = Peroxide(torsion);
        Assert.Equal(polar, NetDipole.IsPolar(NetDipole.Compute(atoms, bonds)));
    }

    [Fact]
    public void A_bond_dipole_points_from_the_negative_end_to_the_positive_end_and_scales_with_the_difference()
    {
        Atom[] hf = [new(Element.F, Vector3.Zero), new(Element.H, new Vector3(0.92f, 0, 0))];
        var net = NetDipole.Compute(hf, [new Bond(0, 1)]);
        Assert.Equal(3.98f - 2.20f, net.X, 4);
        Assert.Equal(0f, net.Y);

        // C-H bonds (difference 0.35) do not pull at all.
        Atom[] ch = [new(Element.C, Vector3.Zero), new(Element.H, new Vector3(1.09f, 0, 0))];
        Assert.Equal(Vector3.Zero, NetDipole.Compute(ch, [new Bond(0, 1)]));
    }

    [Theory]
    [InlineData(180f, false)]
    [InlineData(178f, false)] // a nearly straight file, as a quick optimisation leaves it
    [InlineData(120f, true)]
    public void Carbon_dioxide_cancels_only_when_straight(float angle, bool polar)
    {
        Atom[] atoms = [new(Element.O, Dir(0) * 1.16f), new(Element.C, Vector3.Zero), new(Element.O, Dir(angle) * 1.16f)];
        Assert.Equal(polar, NetDipole.IsPolar(NetDipole.Compute(atoms, [new Bond(0, 1, 2), new Bond(1, 2, 2)])));
    }

    [Fact]
    public void A_double_bond_pulls_twice_as_hard_outside_a_ring()
    {
        // A carbon between a C=O and a C-O pointing the opposite way: the double bond wins.
        Atom[] atoms = [new(Element.O, new Vector3(-1.2f, 0, 0)), new(Element.C, Vector3.Zero), new(Element.O, new Vector3(1.4f, 0, 0))];
        var net = NetDipole.Compute(atoms, [new Bond(0, 1, 2), new Bond(1, 2, 1)]);
        Assert.Equal(3.44f - 2.55f, net.X, 4); // 2 x 0.89 towards +x, 1 x 0.89 towards -x
    }

    [Fact]
    public void In_a_ring_with_double_bonds_the_drawing_chosen_does_not_change_the_answer()
    {
        // Pyridine's ring: N at 0, carbons round a hexagon; its two Kekule drawings put the C=N on either side.
        var atoms = new Atom[6];
        for (int i = 0; i < 6; i++) atoms[i] = new Atom(i == 0 ? Element.N : Element.C, Dir(90f + 60f * i) * 1.39f);
        Bond[] Kekule(int first) => [.. Enumerable.Range(0, 6).Select(i => new Bond(i, (i + 1) % 6, (i + first) % 2 == 0 ? 2 : 1))];
        var a = NetDipole.Compute(atoms, Kekule(0));
        var b = NetDipole.Compute(atoms, Kekule(1));
        Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} and {b}");
        // The two C-N pulls add up along the axis through the nitrogen, towards the ring's far side.
        Assert.True(a.Y < -0.4f && MathF.Abs(a.X) < 1e-4f, a.ToString());
    }

    [Theory]
    [InlineData(true, 1, "its one polar bond gives it a positive end and a negative end")]
    [InlineData(true, 2, "the pulls of its polar bonds do not cancel: together they pull one way")]
    [InlineData(false, 2, "the pulls of its polar bonds cancel: its shape is symmetrical")]
    public void A_file_without_a_reason_gets_a_generic_one(bool polar, int polarBonds, string expected)
    {
        Atom[] atoms = [new(Element.O, Vector3.Zero), new(Element.H, Vector3.UnitX), new(Element.H, Vector3.UnitY)];
        Bond[] bonds = polarBonds == 1 ? [new(0, 1)] : [new(0, 1), new(0, 2)];
        Assert.Equal(expected, NetDipole.GenericReason(atoms, bonds, polar));
    }
}
