/*
 * Pins the rule that gives each atom a sign from its bonds' electronegativity differences, using
 * small molecules written as text. Each case is parsed into atoms and bonds, run through
 * ChargeRule.Compute, and turned back into one character per atom for comparison. Separate tests
 * cover the polar bond count and the rejection of bonds with bad ends.
 */
namespace Dipole.Tests.Game.Content.MoleculesTests;

public class ChargeRuleTests
{
    private static readonly Dictionary<string, Element> BySymbol = new()
    {
        ["H"] = Element.H, ["C"] = Element.C, ["N"] = Element.N, ["O"] = Element.O, ["F"] = Element.F,
        ["Cl"] = Element.Cl, ["I"] = Element.I, ["S"] = Element.S, ["P"] = Element.P, ["Si"] = Element.Si,
        ["Li"] = Element.Li,
    };

    // Atoms by symbol, bonds as "a-b", expected charges as one character per atom: '-' δ−, '+' δ+, '0' none.
    [Theory]
    [InlineData("water", "O H H", "0-1 0-2", "-++")]
    [InlineData("methane: C-H differ by 0.35", "C H H H H", "0-1 0-2 0-3 0-4", "00000")]
    [InlineData("chloromethane", "C Cl H H H", "0-1 0-2 0-3 0-4", "+-000")]
    [InlineData("carbon dioxide", "O C O", "0-1 1-2", "-+-")]
    [InlineData("ammonia", "N H H H", "0-1 0-2 0-3", "-+++")]
    [InlineData("hydrogen fluoride", "H F", "0-1", "+-")]
    [InlineData("iodomethane: C-I differ by 0.11", "C I H H H", "0-1 0-2 0-3 0-4", "00000")]
    [InlineData("hydrogen sulfide: S-H differ by 0.38", "S H H", "0-1 0-2", "000")]
    [InlineData("N-O differ by exactly 0.40", "N O", "0-1", "+-")]
    [InlineData("oxygen difluoride: oxygen gives way to fluorine", "F O F", "0-1 1-2", "-+-")]
    [InlineData("contributions weighted: one C-F outweighs two C-Si", "C F Si Si", "0-1 0-2 0-3", "+-++")]
    [InlineData("contributions cancelling within 0.05 leave the atom neutral", "Li P O", "0-1 1-2", "+0-")]
    public void Charges_follow_the_electronegativity_rule(string name, string symbols, string bonds, string expected)
    {
        // Positions are left at default, so the expected signs rest on elements and bonds alone.
        var atoms = symbols.Split(' ').Select(s => new Atom(BySymbol[s], default)).ToArray();
        var bondList = bonds.Split(' ').Select(b => b.Split('-')).Select(p => new Bond(int.Parse(p[0]), int.Parse(p[1]))).ToArray();

        // In the weighted case carbon loses 1.43 to fluorine and gains 0.65 from each silicon,
        // 1.30 together, so it ends slightly positive. In the cancelling case phosphorus gains
        // 1.21 from lithium and loses 1.25 to oxygen; the 0.04 left is within 0.05.
        var charges = ChargeRule.Compute(atoms, bondList);

        string actual = new(charges.Select(c => c < 0 ? '-' : c > 0 ? '+' : '0').ToArray());
        Assert.True(expected == actual, $"{name}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Counts_only_bonds_at_or_above_the_threshold()
    {
        // H-C-O-H: C-H 0.35 (no), C-O 0.89, O-H 1.24.
        var atoms = new[] { new Atom(Element.H, default), new Atom(Element.C, default), new Atom(Element.O, default), new Atom(Element.H, default) };
        Assert.Equal(2, ChargeRule.CountPolarBonds(atoms, [new Bond(0, 1), new Bond(1, 2), new Bond(2, 3)]));
    }

    /// <summary>
    /// With two atoms the valid indices are 0 and 1: the cases are one past the end, one below
    /// zero, and an atom bonded to itself.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void A_bond_that_does_not_join_two_atoms_is_rejected(int a, int b)
    {
        var atoms = new[] { new Atom(Element.H, default), new Atom(Element.F, default) };
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail.
        Assert.Throws<ArgumentException>(() => ChargeRule.Compute(atoms, [new Bond(a, b)]));
    }
}
