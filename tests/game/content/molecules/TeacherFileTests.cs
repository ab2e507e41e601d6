/*
 * Checks how MoleculeFiles.WithTeacherFiles lays molecules from .sdf files over the built-in level
 * sets, and how it judges polarity and logs what it refuses. Each test writes files into a
 * temporary school or user folder, passes the folders in order and inspects the sets that come
 * back. A log capture has to be open before that call to see its lines. The built-in sets are
 * loaded once, shared by the tests and compared by reference, so nothing here may change them.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Content.MoleculesTests;

public sealed class TeacherFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case a folder
    /// tree of its own and the files of one case cannot reach another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"dipole-teacher-{Guid.NewGuid():N}");
    private readonly string school, user;
    private static readonly IReadOnlyList<IReadOnlyList<MoleculeData>> BuiltIn = MoleculeFiles.LoadBuiltIn();

    public TeacherFileTests()
    {
        school = Directory.CreateDirectory(Path.Combine(root, "school")).FullName;
        user = Directory.CreateDirectory(Path.Combine(root, "user")).FullName;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The water record of the reader's fixture, placed at a level set and entry, with the other fields as given.</summary>
    private static string Water(string set, string entry, string title = "Water", bool fact = true) =>
        SdfReaderTests.Fixture[..SdfReaderTests.Fixture.IndexOf("$$$$", StringComparison.Ordinal)]
            .Replace(">  <LEVEL_SET>\n1\n", set.Length == 0 ? "" : $">  <LEVEL_SET>\n{set}\n")
            .Replace(">  <ENTRY>\n2\n", $">  <ENTRY>\n{entry}\n")
            .Replace(">  <FACT>\nWater is bent,\nso it is polar.\n\n", fact ? ">  <FACT>\nWater is bent,\nso it is polar.\n\n" : "")
            .Replace("Water\n  hand-made", title + "\n  hand-made") + "$$$$\n";

    /// <summary>
    /// A readable record with a valid place, level set 2 and entry 3. Its four equal bonds point to
    /// the corners of a tetrahedron and cancel, so a refusal must come from the molecule itself,
    /// not from format or placement.
    /// </summary>
    private const string Methane =
        "Methane\n\n\n" +
        "  5  4  0  0  0  0  0  0  0  0999 V2000\n" +
        "    0.0000    0.0000    0.0000 C   0  0\n" +
        "    0.6291    0.6291    0.6291 H   0  0\n" +
        "   -0.6291   -0.6291    0.6291 H   0  0\n" +
        "   -0.6291    0.6291   -0.6291 H   0  0\n" +
        "    0.6291   -0.6291   -0.6291 H   0  0\n" +
        "  1  2  1  0\n  1  3  1  0\n  1  4  1  0\n  1  5  1  0\n" +
        "M  END\n>  <LEVEL_SET>\n2\n\n>  <ENTRY>\n3\n\n$$$$\n";

    [Fact]
    public void A_teachers_molecule_takes_its_place_and_the_log_says_so()
    {
        File.WriteAllText(Path.Combine(school, "ours.sdf"), Water("3", "4", "Our water"));
        using var log = new LogCapture();

        var sets = MoleculeFiles.WithTeacherFiles(BuiltIn, [school]);

        // LEVEL_SET counts from 1 and ENTRY from 0, so set 3, entry 4 in the file is sets[2][4].
        var m = sets[2][4];
        Assert.Equal("Our water", m.Name);
        Assert.Equal("Water is bent, so it is polar.", m.Fact);
        Assert.Equal([(sbyte)-1, 1, 1], m.Charges);
        Assert.True(m.IsPolarOverall);
        Assert.False(m.IsBoss);
        // A neighbour in the same set is still the built-in object: placing a molecule replaces
        // one entry and does not rebuild this one.
        Assert.Same(BuiltIn[2][3], sets[2][3]);
        Assert.Equal("Chloroform", BuiltIn[2][5].Name); // the built-in sets are not changed
        Assert.NotEqual("Our water", BuiltIn[2][4].Name);
        Assert.True(log.Contains("Our water from " + Path.Combine(school, "ours.sdf") + " takes level set 3, entry 4"));
    }

    [Fact]
    public void Missing_optional_fields_are_filled_in()
    {
        File.WriteAllText(Path.Combine(school, "bare.sdf"), Water("1", "9", fact: false).Replace(">  <FORMULA>\nH2O\n\n", ""));

        var m = MoleculeFiles.WithTeacherFiles(BuiltIn, [school])[0][9];

        Assert.Equal("H2O", m.Formula);
        Assert.Equal("", m.Fact);
        Assert.True(m.IsBoss);
        Assert.Equal("the pulls of its polar bonds do not cancel: together they pull one way", m.PolarityReason);
    }

    [Fact]
    public void A_dipole_moment_in_the_file_gives_the_verdict_and_turns_with_the_atoms()
    {
        // The fixture's water lies in the y-z plane with its hydrogens towards -z: its dipole (negative to positive) is -z.
        File.WriteAllText(Path.Combine(school, "water.sdf"), Water("1", "0").Replace("$$$$\n",
            ">  <DIPOLE>\n0.3\n\n>  <DIPOLE_VECTOR>\n0 0 -0.3\n\n>  <DIPOLE_SOURCE>\nmade up for the test\n\n$$$$\n"));
        File.WriteAllText(Path.Combine(user, "water.sdf"), Water("1", "1"));

        var sets = MoleculeFiles.WithTeacherFiles(BuiltIn, [school, user]);

        var given = sets[0][0].Dipole;
        Assert.Equal((0.3f, PolarityGrade.SlightlyPolar, false, "made up for the test"), (given.Debye, given.Grade, given.IsEstimated, given.Source));
        var m = sets[0][0];
        // The direction is checked against the atoms as loaded, not against the file's axes. From
        // the oxygen's index o, the other two atoms are (o + 1) % 3 and (o + 2) % 3, for example 0
        // and 1 when o is 2.
        int o = Array.FindIndex(m.Atoms, a => a.Element == Element.O);
        var towardsHydrogens = Vector3.Normalize((m.Atoms[(o + 1) % 3].Position + m.Atoms[(o + 2) % 3].Position) / 2 - m.Atoms[o].Position);
        // Between unit vectors a dot product above 0.999 is an angle below about 2.6 degrees.
        Assert.True(Vector3.Dot(given.Direction, towardsHydrogens) > 0.999f, $"{given.Direction} against {towardsHydrogens}");
        Assert.Equal("Slightly polar overall: " + m.PolarityReason, MoleculeTexts.For(m).Polarity);

        var estimated = sets[0][1].Dipole;
        Assert.True(estimated.IsEstimated);
        Assert.Equal(PolarityGrade.Polar, estimated.Grade);
        Assert.Equal("Polar overall (estimated from its bonds): " + sets[0][1].PolarityReason, MoleculeTexts.For(sets[0][1]).Polarity);
    }

    /// <summary>
    /// The rows break a field in different ways: a negative moment, a finite but huge one, a word,
    /// a vector with two components and one with a NaN. A bad field refuses the molecule instead of
    /// falling back to the estimate.
    /// </summary>
    [Theory]
    [InlineData("DIPOLE", "-1")]
    [InlineData("DIPOLE", "1e19")]
    [InlineData("DIPOLE", "polar")]
    [InlineData("DIPOLE_VECTOR", "1 2")]
    [InlineData("DIPOLE_VECTOR", "1 2 NaN")]
    public void A_damaged_dipole_field_refuses_the_molecule(string field, string value)
    {
        File.WriteAllText(Path.Combine(school, "water.sdf"), Water("1", "0").Replace("$$$$\n", $">  <{field}>\n{value}\n\n$$$$\n"));
        using var log = new LogCapture();

        // When no molecule is placed, the caller gets back the very list it passed in, not a copy.
        Assert.Same(BuiltIn, MoleculeFiles.WithTeacherFiles(BuiltIn, [school]));
        Assert.Contains($"its {field} field must be", Assert.Single(log.Lines, l => l.Contains("water.sdf", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_formal_charge_from_the_file_decides_the_atoms_sign()
    {
        // Ammonium's nitrogen: its N-H bonds alone would make it δ−.
        const string ammonium =
            "Ammonium\n\n\n  5  4  0  0  0  0  0  0  0  0999 V2000\n" +
            "    0.0000    0.0000    0.0000 N   0  0\n" +
            "    0.5948    0.5948    0.5948 H   0  0\n" +
            "   -0.5948   -0.5948    0.5948 H   0  0\n" +
            "   -0.5948    0.5948   -0.5948 H   0  0\n" +
            "    0.5948   -0.5948   -0.5948 H   0  0\n" +
            "  1  2  1  0\n  1  3  1  0\n  1  4  1  0\n  1  5  1  0\n" +
            "M  CHG  1   1   1\nM  END\n>  <LEVEL_SET>\n2\n\n>  <ENTRY>\n3\n\n$$$$\n";
        var record = Assert.Single(SdfReader.Read(ammonium));
        // Clearing the formal charges on a copy of the atoms proves the premise, so the +1 below
        // must come from the charge in the file.
        Assert.Equal(-1, ChargeRule.Compute(record.Atoms.Select(a => a with { FormalCharge = 0 }).ToArray(), record.Bonds)[0]);

        var m = MoleculeFiles.ToMolecule(record, false);

        // The M  CHG line holds one pair, atom 1 with charge +1; atoms count from 1 there and from
        // 0 here.
        Assert.Equal(1, m.Atoms[0].FormalCharge);
        Assert.Equal([(sbyte)1, 1, 1, 1, 1], m.Charges);
    }

    [Theory]
    [InlineData("damaged.sdf", "Water\n\n\n  x  2  0  0  0  0  0  0  0  0999 V2000\n", "Skipped the molecule file", "counts line")]
    [InlineData("methane.sdf", Methane, "Skipped the molecule Methane", "one positive and one negative target")]
    [InlineData("nowhere.sdf", "unplaced", "Skipped the molecule Water", "LEVEL_SET field must be a level set from 1 to 8")]
    [InlineData("too-far.sdf", "entry 10", "Skipped the molecule Water", "ENTRY field must be a number from 0 to 9")]
    public void A_file_or_molecule_that_cannot_be_used_is_skipped_with_one_log_line(string file, string content, string line, string reason)
    {
        // Attribute arguments must be constants, so the rows name the two water records by keyword
        // and their text is built here.
        content = content switch
        {
            "unplaced" => Water("", "1"),
            "entry 10" => Water("1", "10"),
            _ => content,
        };
        File.WriteAllText(Path.Combine(school, file), content);
        using var log = new LogCapture();

        var sets = MoleculeFiles.WithTeacherFiles(BuiltIn, [school]);

        Assert.Same(BuiltIn, sets);
        // The lines are picked by file name, so the message has to name the file whether the whole
        // file or one molecule is skipped.
        var lines = log.Lines.Where(l => l.Contains(file, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(line, lines[0]);
        Assert.Contains(reason, lines[0]);
    }

    [Fact]
    public void A_bad_file_does_not_stop_the_good_ones_and_the_users_folder_wins()
    {
        File.WriteAllText(Path.Combine(school, "a-bad.sdf"), "not a molecule file");
        File.WriteAllText(Path.Combine(school, "b-good.sdf"), Water("1", "0", "School water"));
        File.WriteAllText(Path.Combine(user, "mine.sdf"), Water("1", "0", "My water"));
        File.WriteAllText(Path.Combine(user, "notes.txt"), "not read: only .sdf files are");

        // The missing folder stands between the two real ones, so the user's file is reached only
        // if a folder that does not exist is passed over. Both good files claim set 1, entry 0,
        // and the later folder wins.
        var sets = MoleculeFiles.WithTeacherFiles(BuiltIn, [school, Path.Combine(root, "missing"), user]);

        Assert.Equal("My water", sets[0][0].Name);
    }
}
