/*
 * Tests how molecule files from outside folders are laid over the built-in level sets. Each test
 * writes .sdf files into a temporary school or user folder, calls MoleculeFiles.WithTeacherFiles
 * with the built-in sets and the folders, and looks at the returned sets and the captured log.
 * Good molecules replace the entry they name, unusable ones are skipped with a log line, and a
 * later folder wins over an earlier one. The built-in sets are shared by the tests, so they must
 * come through each call unchanged.
 */
namespace Dipole.Tests.Game.Content.MoleculesTests;

public sealed class TeacherFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets folders of its own, and
    /// Dispose removes them with whatever was written.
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
    /// Well formed and given a valid place, so only its charges can rule it out: carbon and
    /// hydrogen differ by about 0.35 in electronegativity, below the 0.4 cut-off, and no atom gets
    /// a sign to aim at.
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
        // Opened before the call, since the loader writes its lines while it runs.
        using var log = new LogCapture();

        var sets = MoleculeFiles.WithTeacherFiles(BuiltIn, [school]);

        // LEVEL_SET counts from 1 and ENTRY from 0, so "3" and "4" lead to sets[2][4].
        var m = sets[2][4];
        Assert.Equal("Our water", m.Name);
        Assert.Equal("Water is bent, so it is polar.", m.Fact);
        Assert.Equal([(sbyte)-1, 1, 1], m.Charges);
        Assert.True(m.IsPolarOverall);
        Assert.False(m.IsBoss);
        // Entries that no file names are the same objects as before, not rebuilt ones.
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

        // With the FORMULA field removed, the formula has to come from the atoms: two H and one O.
        // A missing fact becomes an empty string, not null.
        Assert.Equal("H2O", m.Formula);
        Assert.Equal("", m.Fact);
        // Entry 9, the last place of a set, makes the molecule a boss; entry 4 in the test above
        // does not.
        Assert.True(m.IsBoss);
        Assert.Equal("the pulls of its polar bonds do not cancel: together they pull one way", m.PolarityReason);
    }

    [Theory]
    [InlineData("damaged.sdf", "Water\n\n\n  x  2  0  0  0  0  0  0  0  0999 V2000\n", "Skipped the molecule file", "counts line")]
    [InlineData("methane.sdf", Methane, "Skipped the molecule Methane", "one positive and one negative target")]
    [InlineData("nowhere.sdf", "unplaced", "Skipped the molecule Water", "LEVEL_SET field must be a level set from 1 to 8")]
    [InlineData("too-far.sdf", "entry 10", "Skipped the molecule Water", "ENTRY field must be a number from 0 to 9")]
    public void A_file_or_molecule_that_cannot_be_used_is_skipped_with_one_log_line(string file, string content, string line, string reason)
    {
        // Attribute arguments must be constants, so cases that need the Water method pass a
        // keyword that is turned into the record here.
        content = content switch
        {
            "unplaced" => Water("", "1"),
            "entry 10" => Water("1", "10"),
            _ => content,
        };
        File.WriteAllText(Path.Combine(school, file), content);
        using var log = new LogCapture();

        var sets = MoleculeFiles.WithTeacherFiles(BuiltIn, [school]);

        // When nothing can be used, the very list passed in comes back, not a copy.
        Assert.Same(BuiltIn, sets);
        // Filtering by file name leaves out unrelated log lines, so the count of one applies to
        // this file.
        var lines = log.Lines.Where(l => l.Contains(file, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(line, lines[0]);
        Assert.Contains(reason, lines[0]);
    }

    [Fact]
    public void A_bad_file_does_not_stop_the_good_ones_and_the_users_folder_wins()
    {
        // Its name sorts ahead of b-good.sdf in the same folder, and its failure must not end the
        // loading.
        File.WriteAllText(Path.Combine(school, "a-bad.sdf"), "not a molecule file");
        File.WriteAllText(Path.Combine(school, "b-good.sdf"), Water("1", "0", "School water"));
        File.WriteAllText(Path.Combine(user, "mine.sdf"), Water("1", "0", "My water"));
        File.WriteAllText(Path.Combine(user, "notes.txt"), "not read: only .sdf files are");

        // Both good files claim level set 1, entry 0. The folder that does not exist must be
        // passed over, and the user folder wins because it comes last.
        var sets = MoleculeFiles.WithTeacherFiles(BuiltIn, [school, Path.Combine(root, "missing"), user]);

        Assert.Equal("My water", sets[0][0].Name);
    }
}
