/*
 * Starts the built game as a child process through GameProcess and judges it from outside, by exit
 * code, output streams, log file and screenshot. Each test passes a data folder below a temporary
 * folder of its own, because xUnit creates a new instance per test case and disposes it
 * afterwards. Only the window test asks for a virtual display; the others run with the display
 * variables removed.
 */
namespace Dipole.Tests.Smoke;

/// <summary>The real executable, started as a player or a teacher would start it.</summary>
public sealed class SmokeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dipole-smoke-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void WindowRunsFramesAndWritesAPictureThatIsNotBlank()
    {
        string shot = Path.Combine(dir, "shot.png");
        string data = Path.Combine(dir, "data");
        var r = GameProcess.Run(xvfb: true, TimeSpan.FromSeconds(120), "--data-dir", data, "--frames", "120", "--screenshot", shot, "--seed", "1");

        // The exit code comes first, so a crashed run reports its error output instead of failing
        // on a missing log or picture.
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        string log = File.ReadAllText(Path.Combine(data, "dipole.log"));
        Assert.DoesNotContain(" ERROR ", log);
        Assert.Contains("stopped after 120 frames", log);

        var (w, h, ch, px) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        var colors = new HashSet<int>();
        // Steps by whole pixels (ch values each), so i stays on a pixel's first channel. Every
        // seventh pixel of 1280 x 720 gives about 131,000 samples; a picture of one colour would
        // leave a single entry.
        for (int i = 0; i < px.Length; i += ch * 7) colors.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colors.Count > 50, $"the picture has only {colors.Count} colours");
    }

    /// <summary>
    /// The last row has valid arguments but neither --headless nor a display, so it must end with
    /// 3, not the 2 of a bad argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--no-such-option" }, 2, "unknown")]
    [InlineData(new[] { "--frames", "many" }, 2, "--frames")]
    [InlineData(new[] { "--help" }, 0, "--data-dir")]
    [InlineData(new[] { "--frames", "5" }, 3, "display")]
    public void CommandLineAndMissingDisplayEndWithAClearMessage(string[] args, int exitCode, string message)
    {
        var all = args.Concat(new[] { "--data-dir", Path.Combine(dir, "data") }).ToArray();
        var r = GameProcess.Run(xvfb: false, TimeSpan.FromSeconds(60), all);
        Assert.Equal(exitCode, r.ExitCode);
        Assert.Contains(message, r.StdOut + r.StdErr, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
    }

    [Fact]
    public void HeadlessRunStepsWithoutWindowOrSound()
    {
        string data = Path.Combine(dir, "data");
        var r = GameProcess.Run(xvfb: false, TimeSpan.FromSeconds(60), "--headless", "--frames", "200", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("stopped after 200 frames", File.ReadAllText(Path.Combine(data, "dipole.log")));
    }

    [Fact]
    public void UnwritableDataFolderFallsBackAndTheGameGoesOn()
    {
        // A folder cannot be created below a regular file, whatever rights the user running the
        // test has.
        string blocker = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        string temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        var r = GameProcess.RunIn(temp, xvfb: false, TimeSpan.FromSeconds(60), "--headless", "--verbose", "--frames", "30", "--data-dir", Path.Combine(blocker, "data"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        // FallbackFolder is evaluated in the test's own process, so just its last part is taken
        // and looked for under the folder given to the child.
        Assert.True(Directory.Exists(Path.Combine(temp, Path.GetFileName(DataFolder.FallbackFolder))), "the run did not fall back to the folder under its own temporary folder");
        Assert.Contains("stopped after 30 frames", r.StdErr);
        Assert.Contains("Data folder: the data folder", r.StdErr); // the reason, a warning: shown without --verbose too
    }
}
