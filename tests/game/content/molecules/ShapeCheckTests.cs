/*
 * Checks how molecule files with impossible or flattened coordinates are treated when a teacher's
 * folder is merged into the built-in sets. All tests but one write files into a temporary folder,
 * call MoleculeFiles.WithTeacherFiles on it and look at the sets returned, and where a refusal is
 * expected also at the lines caught by LogCapture. Record builds the file text, with the first
 * atom as the centre bonded to each of the others. The remaining test hands records straight to
 * ShapeCheck.Problem, where null means that the shape passes.
 */
using System.Globalization;

namespace Dipole.Tests.Game.Content.MoleculesTests;

/// <summary>Teachers' files whose coordinates are no real 3D shape: each refused with one line saying how to save it, the built-in molecule kept.</summary>
public sealed class ShapeCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty folder and
    /// Dispose removes it. The built-in sets are static and shared, so no test may change them.
    /// </summary>
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"dipole-shapes-{Guid.NewGuid():N}")).FullName;
    private static readonly IReadOnlyList<IReadOnlyList<MoleculeData>> BuiltIn = MoleculeFiles.LoadBuiltIn();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Ammonia (a pyramidal nitrogen) or fluoromethane (a tetrahedral carbon) at set 1, entry 3, from the atoms given.</summary>
    private static string Record(string header, params (string Symbol, double X, double Y, double Z)[] atoms)
    {
        var text = new System.Text.StringBuilder("Teacher's molecule\n" + header + "\n\n");
        text.Append(CultureInfo.InvariantCulture, $"{atoms.Length,3}{atoms.Length - 1,3}  0  0  0  0  0  0  0  0999 V2000\n");
        foreach (var (symbol, x, y, z) in atoms)
            text.Append(CultureInfo.InvariantCulture, $"{Coordinate(x)}{Coordinate(y)}{Coordinate(z)} {symbol,-3} 0  0  0  0  0  0  0  0  0  0  0  0\n");
        // Each bond starts at atom 1 and is single: four atoms give 1-2, 1-3 and 1-4. A caller
        // must list the centre first and put in a double bond afterwards.
        for (int i = 2; i <= atoms.Length; i++) text.Append(CultureInfo.InvariantCulture, $"  1{i,3}  1  0\n");
        // The level set counts from 1 and the entry from 0, so this molecule lands at sets[0][3].
        return text + "M  END\n>  <LEVEL_SET>\n1\n\n>  <ENTRY>\n3\n\n$$$$\n";
    }

    /// <summary>
    /// An atom line gives each coordinate ten characters. With four decimals 1e19 would take 25, so
    /// large values use the exponent form, here "1.0E+19".
    /// </summary>
    private static string Coordinate(double v) => v.ToString(Math.Abs(v) < 1e6 ? "0.0000" : "0.0###E+0", CultureInfo.InvariantCulture).PadLeft(10);

    private static readonly (string, double, double, double)[] Ammonia =
        [("N", 0, 0, 0.1163), ("H", 0, 0.9399, -0.2713), ("H", 0.8140, -0.4700, -0.2713), ("H", -0.8140, -0.4700, -0.2713)];

    /// <summary>
    /// The expected reasons follow from the atoms. The 2D row has good ammonia coordinates, so its
    /// header alone condemns it. Too close: atom 2 lies sqrt(0.2² + 0.1163²) = 0.23 Å from atom 1.
    /// Too far: one atom of four at x = 1e19 puts the centre at 2.5E+18, which leaves 7.5E+18 Å.
    /// </summary>
    public static TheoryData<string, string, string> RefusedShapes() => new()
    {
        { "header 2D", Record("     RDKit          2D", Ammonia), "header says its coordinates are 2D" },
        { "flat pyramidal centre", Record("", [("N", 0, 0, 0), ("H", 1.01, 0, 0), ("H", -0.505, 0.875, 0), ("H", -0.505, -0.875, 0)]), "atom 1 (N) is a pyramidal centre" },
        { "flat tetrahedral centre", Record("", [("C", 0, 0, 0), ("F", 1.38, 0, 0), ("H", 0, 1.09, 0), ("H", -1.09, 0, 0), ("H", 0, -1.09, 0)]), "atom 1 (C) is a tetrahedral centre" },
        { "one point", Record("", [("N", 0, 0, 0), ("H", 0, 0, 0), ("H", 0, 0, 0), ("H", 0, 0, 0)]), "all its atoms sit at one point" },
        { "too close", Record("", [("N", 0, 0, 0.1163), ("H", 0, 0.2, 0), ("H", 0.8140, -0.4700, -0.2713), ("H", -0.8140, -0.4700, -0.2713)]), "atoms 1 and 2 are only 0.23 Å apart" },
        { "too far", Record("", [("N", 0, 0, 0.1163), ("H", 1e19, 0.9399, -0.2713), ("H", 0.8140, -0.4700, -0.2713), ("H", -0.8140, -0.4700, -0.2713)]), "atom 2 lies 7.5E+18 Å from the molecule's centre" },
    };

    [Theory]
    [MemberData(nameof(RefusedShapes))]
    public void A_shape_that_is_not_real_3D_is_refused_with_how_to_save_it(string what, string content, string reason)
    {
        string file = Path.Combine(folder, what.Replace(' ', '-') + ".sdf");
        File.WriteAllText(file, content);
        // Must be in place before the folder is read, or the refusal would be logged unseen.
        using var log = new LogCapture();

        var sets = MoleculeFiles.WithTeacherFiles(BuiltIn, [folder]);

        // Same rather than Equal: when no file is taken, the very list passed in comes back.
        Assert.Same(BuiltIn, sets);
        string line = Assert.Single(log.Lines, l => l.Contains(file, StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Contains(ShapeCheck.SaveIn3D, line);
        Assert.Contains("Level set 1, entry 3 keeps its molecule", line);
    }

    [Fact]
    public void The_same_molecule_in_3D_is_taken()
    {
        // These are the atoms of the refused "header 2D" row, so the header makes the whole
        // difference.
        File.WriteAllText(Path.Combine(folder, "ammonia.sdf"), Record("     RDKit          3D", Ammonia));

        var m = MoleculeFiles.WithTeacherFiles(BuiltIn, [folder])[0][3];

        Assert.Equal("Teacher's molecule", m.Name);
        // The record states no dipole moment, so the molecule has to carry an estimated one.
        Assert.True(m.Dipole.IsEstimated);
    }

    [Fact]
    public void Flat_molecules_that_are_flat_in_life_pass()
    {
        // Formaldehyde (a flat carbon with a double bond) and aniline's nitrogen next to a ring's double bond are flat.
        string formaldehyde = Record("", [("C", 0, 0, 0), ("O", 1.21, 0, 0), ("H", -0.55, 0.94, 0), ("H", -0.55, -0.94, 0)])
            .Replace("  1  2  1  0\n", "  1  2  2  0\n");
        Assert.Null(ShapeCheck.Problem(Assert.Single(SdfReader.Read(formaldehyde))));
        // The built-in molecules go through the same check, so a rule made stricter for teachers'
        // files fails here as soon as it would refuse a shape the game ships.
        Assert.All(BuiltIn.SelectMany(s => s), m => Assert.Null(ShapeCheck.Problem(new SdfRecord(m.Name, m.Atoms, m.Bonds, new Dictionary<string, string>()))));
    }

    [Fact]
    public async Task A_pipe_or_a_link_to_a_device_in_the_folder_is_skipped_with_one_line()
    {
        if (OperatingSystem.IsWindows()) return; // no FIFOs, and links need rights a test does not have
        string fifo = Path.Combine(folder, "a-pipe.sdf"), zero = Path.Combine(folder, "b-zero.sdf");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!) await mkfifo.WaitForExitAsync();
        File.CreateSymbolicLink(zero, "/dev/zero");
        // By name the good file comes after the pipe and the link, to show that a skipped entry
        // does not end the work on the folder.
        File.WriteAllText(Path.Combine(folder, "c-good.sdf"), Record("", Ammonia));
        using var log = new LogCapture();

        // Opening a pipe that has no writer blocks, and /dev/zero never ends, so a loader that
        // read either would hang. The call is synchronous and so runs on another thread, where
        // WaitAsync can turn a hang into a TimeoutException after 20 seconds.
        var sets = await Task.Run(() => MoleculeFiles.WithTeacherFiles(BuiltIn, [folder])).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal("Teacher's molecule", sets[0][3].Name);
        foreach (string file in new[] { fifo, zero })
            Assert.Contains("not a regular file", Assert.Single(log.Lines, l => l.Contains(file, StringComparison.Ordinal)));
    }
}
