/*
 * Checks how the data folder is chosen: the XDG rule on plain strings, an override that can be
 * used, and the fallback when it cannot. Resolve is called with paths inside a TempFolder and its
 * log output is captured, since a fallback has to be reported while a success stays quiet.
 * DataFolder.Path is static state, so the test that sets it also resets it.
 */
namespace Dipole.Tests.Core.Storage;

[Collection("Engine")]
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> fallbacks = new();

    public void Dispose()
    {
        foreach (string f in fallbacks)
        {
            // The user's fallback folder is shared by every run of this user: leave it.
            if (Directory.Exists(f) && f != DataFolder.FallbackFolder && f.StartsWith(Path.GetTempPath(), StringComparison.Ordinal)) Directory.Delete(f, true);
        }
        folder.Dispose();
    }

    /// <summary>
    /// An absolute XDG path wins; otherwise the default is built from the home folder, and with
    /// neither there is no answer, only null.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u", "/xdg/data/Dipole")]
    [InlineData("relative/data", "/home/u", "/home/u/.local/share/Dipole")] // a relative XDG_DATA_HOME is ignored
    [InlineData("", "/home/u", "/home/u/.local/share/Dipole")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Dipole")]
    [InlineData(null, null, null)]
    public void TheXdgRuleGivesTheLinuxDefault(string? xdg, string? home, string? expected)
    {
        Assert.Equal(expected, DataFolder.XdgDataFolder(xdg, home));
    }

    [Fact]
    public void AnOverrideIsCreatedCheckedAndUsedWithoutLeavingAProbe()
    {
        string wanted = Path.Combine(folder.Path, "deep", "er");
        using var log = new LogCapture();

        string got = DataFolder.Resolve(wanted);

        Assert.Equal(wanted, got);
        Assert.True(Directory.Exists(wanted));
        // Resolve tries the folder out by writing to it, and that trial file must be gone again.
        Assert.Empty(Directory.EnumerateFileSystemEntries(wanted));
        Assert.DoesNotContain(log.Lines, l => l.Contains(wanted, StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedFallsBackToTheUsersOneFallbackFolderWithOneLogLine()
    {
        string blocker = folder.File("a-file");
        // A file in the middle of the path makes creation fail whatever rights the user has, which
        // a permission setting would not do for root.
        File.WriteAllText(blocker, "x");
        string wanted = Path.Combine(blocker, "data"); // a folder inside a file cannot exist
        using var log = new LogCapture();

        string got = DataFolder.Resolve(wanted);
        // Recorded before the assertions, so Dispose learns of the folder even when one of them
        // fails.
        fallbacks.Add(got);

        Assert.NotEqual(wanted, got);
        Assert.StartsWith(Path.GetTempPath(), got, StringComparison.Ordinal);
        Assert.True(Directory.Exists(got));
        Assert.Equal(DataFolder.FallbackFolder, got);
        // One line must name both the folder that was refused and the one used instead.
        string line = Assert.Single(log.Lines, l => l.Contains(wanted, StringComparison.Ordinal));
        Assert.Contains(got, line, StringComparison.Ordinal);

        string again = DataFolder.Resolve(wanted);
        Assert.Equal(got, again); // the same each run: runs never leave one folder after another behind
    }

    [Fact]
    public void PathIsSettableAndInitializeSetsIt()
    {
        string wanted = Path.Combine(folder.Path, "d");
        try
        {
            Assert.Equal(wanted, DataFolder.Initialize(wanted));
            Assert.Equal(wanted, DataFolder.Path);
            DataFolder.Path = folder.Path;
            Assert.Equal(folder.Path, DataFolder.Path);
        }
        finally
        {
            // Runs even after a failed assertion; otherwise later tests would inherit a path whose
            // folder Dispose deletes.
            DataFolder.Reset();
        }
    }
}
