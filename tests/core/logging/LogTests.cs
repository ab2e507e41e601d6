using System.Text.RegularExpressions;

namespace Dipole.Tests.Core.Logging;

[Collection("Engine")]
public sealed class LogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dipole-log-").FullName;

    public void Dispose()
    {
        Log.CloseFile();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void EachRunStartsAFreshFileAndKeepsThePreviousOne()
    {
        Assert.True(Log.OpenFile(dir));
        Log.Info("first run");
        Assert.True(Log.OpenFile(dir));
        Log.Info("second run");
        Log.CloseFile();

        Assert.Contains("second run", File.ReadAllText(Path.Combine(dir, "dipole.log")));
        Assert.DoesNotContain("first run", File.ReadAllText(Path.Combine(dir, "dipole.log")));
        Assert.Contains("first run", File.ReadAllText(Path.Combine(dir, "dipole.prev.log")));
    }

    [Theory]
    [InlineData("S17\n12:00:00.000 ERROR forged")]
    [InlineData("S17\r12:00:00.000 ERROR forged")]
    [InlineData("S17\u001b[2K\u0007")]
    [InlineData("line one\r\nline two")]
    public void OutsideTextCannotStartALineOfItsOwn(string typed)
    {
        bool wasStderr = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            Assert.True(Log.OpenFile(dir));
            Log.Info("Player Name = " + typed);
            Log.CloseFile();
        }
        finally
        {
            Log.ToStandardError = wasStderr;
        }

        var lines = File.ReadAllLines(Path.Combine(dir, "dipole.log"));
        var entry = new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d (INFO |WARN |ERROR) ");
        Assert.Matches(entry, lines[0]);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("    ", l));
        Assert.All(lines, l => Assert.DoesNotContain(l, c => c < ' '));
    }
}
