/*
 * Checks that one WarnOnce writes a single log line, as a warning or an error, until Reset arms it
 * again. Each test opens a ThreadLog before the first write and reads the captured entries back at
 * the end.
 */
namespace Dipole.Tests.Core.Logging;

public sealed class WarnOnceTests
{
    [Theory]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void Writes_once_at_its_level_until_reset(LogLevel level)
    {
        using var log = new ThreadLog();
        var once = new WarnOnce();
        bool Write(string m) => level == LogLevel.Error ? once.Error(m) : once.Warn(m);

        Assert.True(Write("panel missing"));
        Assert.False(Write("panel missing"));
        Assert.True(once.HasWarned);
        once.Reset();
        Assert.True(Write("panel missing again"));

        // Three calls leave two entries, because the repeat returned false and logged nothing.
        Assert.Equal(new[] { (level, "panel missing"), (level, "panel missing again") }, log.Entries);
    }

    [Fact]
    public void A_warning_and_an_error_share_the_once()
    {
        using var log = new ThreadLog();
        var once = new WarnOnce();

        Assert.True(once.Error("the check failed"));
        Assert.False(once.Warn("the check failed"));

        Assert.Equal(new[] { (LogLevel.Error, "the check failed") }, log.Entries);
    }
}
