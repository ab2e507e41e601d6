namespace Dipole.Server.Storage;

/// <summary>
/// The log of a database that stopped answering. Under load every request fails alike, and one warning each
/// filled the log with a hundred thousand lines in fifteen seconds: the first failure of an outage is written,
/// then one line a minute with the number answered 503 meanwhile, and one when the database answers again.
/// </summary>
public sealed class OutageLog(ILogger log, TimeProvider? clock = null)
{
    public static readonly TimeSpan SummaryEvery = TimeSpan.FromMinutes(1);

    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private readonly Lock gate = new();
    private bool down;
    private DateTimeOffset since;
    private DateTimeOffset lastLine;
    private long failedSinceLine;
    private long failedInOutage;

    /// <summary>True while an outage is under way (cheap: read on every request).</summary>
    public bool Down => Volatile.Read(ref down);

    /// <summary>A request failed because the database did not answer.</summary>
    public void Failed(Exception e)
    {
        DateTimeOffset now = clock.GetUtcNow();
        lock (gate)
        {
            failedInOutage++;
            if (!down)
            {
                down = true;
                since = now;
                lastLine = now;
                failedSinceLine = 0;
                failedInOutage = 1;
                log.LogWarning("The database did not answer ({Kind}: {Message}); requests are answered 503 until it does.", e.GetType().Name, e.Message);
                return;
            }
            failedSinceLine++;
            if (now - lastLine < SummaryEvery) return;
            log.LogWarning("The database still does not answer ({Kind}: {Message}): {Count} more requests answered 503 since {Since:u}.",
                e.GetType().Name, e.Message, failedSinceLine, since);
            lastLine = now;
            failedSinceLine = 0;
        }
    }

    /// <summary>A request went through the database again.</summary>
    public void Answered()
    {
        if (!Down) return;
        DateTimeOffset now = clock.GetUtcNow();
        lock (gate)
        {
            if (!down) return;
            down = false;
            log.LogWarning("The database answers again after {Seconds:0.0} s; {Count} requests were answered 503 meanwhile.", (now - since).TotalSeconds, failedInOutage);
        }
    }
}
