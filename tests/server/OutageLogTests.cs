using Dipole.Server.Storage;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Dipole.Tests.Server;

/// <summary>A database outage under load writes a few lines, not one per failed request.</summary>
public sealed class OutageLogTests
{
    private sealed class Lines : ILogger
    {
        public List<string> Written { get; } = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Written.Add(formatter(state, exception));
    }

    [Theory]
    [InlineData(15, 8_000, 2)] // the probe's outage: the first failure and the recovery
    [InlineData(185, 1_000, 5)] // three minutes: one line a minute besides
    public void An_outage_writes_its_first_failure_one_line_a_minute_and_its_end(int seconds, int perSecond, int lines)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
        var log = new Lines();
        var outage = new OutageLog(log, clock);
        var failure = new TimeoutException("connect timed out");

        for (int s = 0; s < seconds; s++)
        {
            for (int i = 0; i < perSecond; i++) outage.Failed(failure);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.True(outage.Down);
        outage.Answered();
        outage.Answered();

        Assert.Equal(lines, log.Written.Count);
        Assert.Contains("connect timed out", log.Written[0], StringComparison.Ordinal);
        Assert.Contains($"{seconds * perSecond} requests were answered 503", log.Written[^1], StringComparison.Ordinal);
        Assert.False(outage.Down);
        // The next outage starts its own count.
        outage.Failed(failure);
        Assert.Equal(lines + 1, log.Written.Count);
    }
}
