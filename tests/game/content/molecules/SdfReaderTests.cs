/*
 * Checks that SdfReader turns SDF text into records, and that it refuses damaged text with a
 * message saying where and why. Several tests start from Fixture, a text of two records, change
 * one piece of it by string replacement and read the result, so its exact spacing, wording and
 * line count are part of those tests. The others build a small text of their own where the fixture
 * has no fitting case. Good input is judged by the atoms, bonds, fields and charges read, bad
 * input by the SdfFormatException thrown and often by its message.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Content.MoleculesTests;

public class SdfReaderTests
{
    // Two records: water with every field, and hydrogen fluoride with only the fields that place it.
    internal const string Fixture =
        "Water\n" +
        "  hand-made\n" +
        "\n" +
        "  3  2  0  0  0  0  0  0  0  0999 V2000\n" +
        "    0.0000    0.0000    0.1173 O   0  0  0  0  0  0  0  0  0  0  0  0\n" +
        "    0.0000    0.7572   -0.4692 H   0  0  0  0  0  0  0  0  0  0  0  0\n" +
        "    0.0000   -0.7572   -0.4692 H   0  0  0  0  0  0  0  0  0  0  0  0\n" +
        "  1  2  1  0\n" +
        "  1  3  1  0\n" +
        "M  END\n" +
        ">  <LEVEL_SET>\n1\n\n" +
        ">  <ENTRY>\n2\n\n" +
        ">  <FORMULA>\nH2O\n\n" +
        ">  <FACT>\nWater is bent,\nso it is polar.\n\n" +
        "$$$$\n" +
        "Hydrogen fluoride\n" +
        "\n" +
        "\n" +
        "  2  1  0  0  0  0  0  0  0  0999 V2000\n" +
        "    0.0000    0.0000    0.0000 F   0  0  0  0  0  0  0  0  0  0  0  0\n" +
        "    0.9170    0.0000    0.0000 H   0  0  0  0  0  0  0  0  0  0  0  0\n" +
        "  1  2  1  0\n" +
        "M  CHG  1   1   0\n" +
        "M  END\n" +
        "> 1 <level_set>\n1\n\n" +
        ">  <ENTRY>\n0\n\n" +
        "$$$$\n";

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("   \r\n")] // trailing spaces, as some editors leave them
    public void Reads_atoms_bonds_and_fields_whatever_the_line_ends(string lineEnd)
    {
        // The replacement also reaches the blank lines that end each field. With the third row a
        // line of three spaces has to count as blank, and "$$$$" with spaces behind it as an end
        // mark, or a value would run on into the next header.
        var records = SdfReader.Read(Fixture.Replace("\n", lineEnd));

        Assert.Equal(2, records.Count);
        var water = records[0];
        Assert.Equal("Water", water.Title);
        Assert.Equal([Element.O, Element.H, Element.H], water.Atoms.Select(a => a.Element));
        Assert.Equal(new Vector3(0, 0.7572f, -0.4692f), water.Atoms[1].Position);
        // The file numbers atoms from 1 and Bond numbers them from 0: the line "  1  3  1" becomes
        // Bond(0, 2, 1), where the last number is the bond order.
        Assert.Equal([new Bond(0, 1, 1), new Bond(0, 2, 1)], water.Bonds);
        Assert.Equal("H2O", water.Field("FORMULA"));
        Assert.Equal("Water is bent, so it is polar.", water.Field("fact")); // lines joined, names without case
        Assert.Null(water.Field("POLARITY"));

        var hf = records[1];
        Assert.Equal("1", hf.Field("LEVEL_SET")); // a header with a number before the name
        Assert.Null(hf.Field("FACT"));
    }

    /// <summary>
    /// The text stops right after "M  END", with no line break, no fields and no "$$$$", so the end
    /// of the text has to close the record too. Its atom lines stop after two of the usual trailing
    /// columns, which must therefore be optional.
    /// </summary>
    [Fact]
    public void Reads_bond_orders_and_a_last_record_without_its_end_mark()
    {
        const string co2 =
            "Carbon dioxide\n\n\n" +
            "  3  2  0  0  0  0  0  0  0  0999 V2000\n" +
            "   -1.1600    0.0000    0.0000 O   0  0\n" +
            "    0.0000    0.0000    0.0000 C   0  0\n" +
            "    1.1600    0.0000    0.0000 O   0  0\n" +
            "  1  2  2  0\n" +
            "  2  3  2  0\n" +
            "M  END";
        var r = Assert.Single(SdfReader.Read(co2));
        Assert.All(r.Bonds, b => Assert.Equal(2, b.Order));
        Assert.Empty(r.Fields);
    }

    /// <summary>
    /// Cut into columns of three, this counts line would start with "2 1", which is no number, so
    /// it can be read only by splitting at the spaces. The bond line has just three numbers and the
    /// atom lines end at the symbol.
    /// </summary>
    [Fact]
    public void Reads_lines_spaced_by_hand_rather_than_in_columns()
    {
        const string text =
            "Hydrogen chloride\n\n\n" +
            "2 1 0 0 0 0 0 0 0 0 999 V2000\n" +
            "0.0 0.0 0.0 Cl\n" +
            "1.27 0.0 0.0 H\n" +
            "1 2 1\n" +
            "M  END\n$$$$\n";
        var r = Assert.Single(SdfReader.Read(text));
        Assert.Equal(Element.Cl, r.Atoms[0].Element);
        Assert.Equal(1.27f, r.Atoms[1].Position.X);
        Assert.Equal(new Bond(0, 1, 1), r.Bonds[0]);
    }

    // Each damage is made in the water record of the fixture; the message must say what is wrong.
    [Theory]
    [InlineData("  3  2  0  0  0  0  0  0  0  0999 V2000", "  x  y  0  0  0  0  0  0  0  0999 V2000", "counts line")]
    [InlineData("  3  2  0  0  0  0  0  0  0  0999 V2000", "  0  0  0  0  0  0  0  0  0  0999 V3000", "V3000")]
    [InlineData("  3  2  0  0  0  0  0  0  0  0999 V2000", "  3  2  0  0  0  0  0  0  0  0999 V2001", "the format version is \"V2001\", not V2000")]
    [InlineData("  3  2  0  0  0  0  0  0  0  0999 V2000", "  0  0  0  0  0  0  0  0  0  0999 V2000", "the molecule has no atoms")]
    [InlineData("  3  2  0  0  0  0  0  0  0  0999 V2000", "10001200  0  0  0  0  0  0  0  0999 V2000", "overflows its columns")]
    [InlineData("  3  2  0  0  0  0  0  0  0  0999 V2000", "  3 1000  0  0  0  0  0  0  0  0999 V2000", "overflows its columns")]
    [InlineData("M  END\n>  <LEVEL_SET>", "M  CHG  1   4   1\nM  END\n>  <LEVEL_SET>", "charge line")]
    [InlineData("M  END\n>  <LEVEL_SET>", "M  CHG  2   1  -1\nM  END\n>  <LEVEL_SET>", "charge line")]
    [InlineData("  3  2  0  0  0  0  0  0  0  0999 V2000", "  4  2  0  0  0  0  0  0  0  0999 V2000", "atom 4 of 4")]
    [InlineData("  3  2  0  0  0  0  0  0  0  0999 V2000", "  3  3  0  0  0  0  0  0  0  0999 V2000", "3 bonds")]
    [InlineData("  1  3  1  0", "  1  7  1  0", "atoms 1 to 3")]
    [InlineData("  1  3  1  0", "  3  3  1  0", "to itself")]
    [InlineData("  1  3  1  0", "  1  2  1  0", "bonded twice")]
    [InlineData("  1  3  1  0", "  1  3  4  0", "aromatic")]
    [InlineData("  1  3  1  0", "  1  3  8  0", "type 8")]
    [InlineData("0.1173 O   0", "0.1173 Xx  0", "\"Xx\"")]
    [InlineData("    0.0000    0.0000    0.1173 O", "    0.0000       NaN    0.1173 O", "finite")]
    [InlineData("    0.0000    0.0000    0.1173 O", "    0.0000  Infinity    0.1173 O", "finite")]
    [InlineData("    0.0000    0.0000    0.1173 O", "    0.0000    zero      0.1173 O", "atom 1")]
    [InlineData("M  END\n>  <LEVEL_SET>\n1", ">  <LEVEL_SET>\n1", "M  END")]
    public void A_damaged_record_is_refused_with_its_reason(string good, string bad, string reason)
    {
        // Guards the row itself: if the fixture changes and the good text is gone, IndexOf gives
        // -1 and the slicing below throws a range error that hides the cause.
        Assert.Contains(good, Fixture);
        int at = Fixture.IndexOf(good, StringComparison.Ordinal);
        // Swaps the first occurrence, which lies in the water record. With four atoms declared,
        // the first bond line is then met as atom 4; with three bonds declared, "M  END" stands
        // where the third should be. "10001200" cut in threes would quietly pass as 100 atoms and
        // 12 bonds, so overflow needs a reason of its own.
        string text = Fixture[..at] + bad + Fixture[(at + good.Length)..];

        var e = Assert.Throws<SdfFormatException>(() => SdfReader.Read(text));

        Assert.Contains(reason, e.Message);
        // The line number is left open here because it differs from row to row; the record's
        // number, counted from 1, and its title do not.
        Assert.StartsWith("molecule 1 (Water), line ", e.Message);
    }

    // The nitrogen of NH4+ as a file gives it: by the property block, or by the atom block's charge column ("  3" is +1).
    [Theory]
    [InlineData("M  CHG  1   1   1\n", "  0", 1)]
    [InlineData("", "  3", 1)]
    [InlineData("", "  5", -1)]
    [InlineData("M  CHG  1   2  -1\n", "  3", 0)] // any CHG line voids the charge column
    public void Formal_charges_are_read_from_the_charge_lines_or_else_the_atom_block(string chargeLines, string column, int nitrogen)
    {
        // The column text fills the three characters of the charge field, so it must stay three
        // wide or the fields behind it shift.
        string text = "Ammonium\n\n\n  2  1  0  0  0  0  0  0  0  0999 V2000\n" +
            $"    0.0000    0.0000    0.0000 N   0{column}  0  0  0  0  0  0  0  0  0  0\n" +
            "    1.0300    0.0000    0.0000 H   0  0  0  0  0  0  0  0  0  0  0  0\n" +
            "  1  2  1  0\n" + chargeLines + "M  END\n$$$$\n";

        var r = Assert.Single(SdfReader.Read(text));

        Assert.Equal(nitrogen, r.Atoms[0].FormalCharge);
        // Only the last row charges the hydrogen: "M  CHG  1   2  -1" holds one pair, atom 2 with
        // -1. In the other rows the nitrogen's charge must not spread to its neighbour.
        Assert.Equal(chargeLines.Contains("  2  -1", StringComparison.Ordinal) ? -1 : 0, r.Atoms[1].FormalCharge);
    }

    [Theory]
    [InlineData("     RDKit          2D", true)]
    [InlineData("     RDKit          3D", false)]
    [InlineData("", false)]
    public void The_header_says_whether_the_coordinates_are_2D(string header, bool flat)
    {
        // The text "  hand-made" occurs once, so only the water record gets the new header. "2D"
        // stands in characters 21 and 22 of that line, where the format keeps its dimension code;
        // an empty header gives no code and counts as not 2D.
        var r = SdfReader.Read(Fixture.Replace("  hand-made", header))[0];
        Assert.Equal(flat, r.HeaderSays2D);
    }

    /// <summary>
    /// None of these texts reaches a counts line. Even an empty text has to throw, because an empty
    /// list would look like a file read with success.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("Water\n  only a header\n")]
    public void A_file_without_a_whole_molecule_is_refused(string text)
    {
        Assert.Throws<SdfFormatException>(() => SdfReader.Read(text));
    }

    [Fact]
    public void A_damage_in_a_later_record_names_that_record()
    {
        string text = Fixture.Replace("    0.9170    0.0000    0.0000 H", "    0.9170    0.0000    0.0000 Q");
        var e = Assert.Throws<SdfFormatException>(() => SdfReader.Read(text));
        Assert.StartsWith("molecule 2 (Hydrogen fluoride), line 30:", e.Message);
    }

    [Fact]
    public void An_oversized_file_is_refused_before_it_is_read()
    {
        string path = Path.Combine(Path.GetTempPath(), $"dipole-big-{Guid.NewGuid():N}.sdf");
        try
        {
            // SetLength gives the file its size without writing content. One byte over the limit
            // is the smallest size to refuse, and the using closes the file before ReadFile opens
            // it.
            using (var f = File.Create(path)) f.SetLength(SdfReader.MaxFileBytes + 1);
            var e = Assert.Throws<SdfFormatException>(() => SdfReader.ReadFile(path));
            Assert.Contains("at most", e.Message);
            using var stream = new MemoryStream(new byte[SdfReader.MaxFileBytes + 10]);
            Assert.Throws<SdfFormatException>(() => SdfReader.Read(stream));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_molecule_too_large_to_aim_at_is_refused()
    {
        // The number is padded to three characters to stay in its column. The fixture still has
        // only three atom lines, so the limit must be tested before the atoms are read; otherwise
        // the reader would stop at atom 4 with another reason.
        string counts = $"{SdfReader.MaxAtoms + 1,3}  0  0  0  0  0  0  0  0  0999 V2000";
        var e = Assert.Throws<SdfFormatException>(() => SdfReader.Read(Fixture.Replace("  3  2  0  0  0  0  0  0  0  0999 V2000", counts)));
        Assert.Contains($"at most {SdfReader.MaxAtoms}", e.Message);
    }
}
