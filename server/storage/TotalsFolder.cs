using System.Data.Common;

namespace Dipole.Server.Storage;

/// <summary>
/// Folds new games into the class totals (<see cref="ClassTotals"/>) in the background: once records stop
/// arriving for a moment, and at least once a minute while they keep coming, so that a page's own fold has little
/// left to do and the writer is not slowed while it is busiest. Looks once a second at the last row number.
/// </summary>
public sealed class TotalsFolder(Database db, ILogger<TotalsFolder> log) : BackgroundService
{
    public static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);

    /// <summary>Longest a game waits for the background fold while records keep arriving.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        long seen = -1;
        long lastFold = Environment.TickCount64;
        bool failing = false;
        using var timer = new PeriodicTimer(Tick);
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
        {
            try
            {
                long last;
                await using (DbConnection c = await db.OpenAsync(stoppingToken).ConfigureAwait(false))
                    last = await c.ScalarLongAsync(null, "SELECT MAX(id) FROM game_records;").ConfigureAwait(false) ?? 0;
                bool resting = last == seen;
                seen = last;
                if (!resting && Environment.TickCount64 - lastFold < Longest.TotalMilliseconds) continue;
                long folded = await ClassTotals.FoldAsync(db, stoppingToken).ConfigureAwait(false);
                lastFold = Environment.TickCount64;
                if (folded > 0) log.LogDebug("Folded {Games} games into the class totals", folded);
                if (failing) log.LogInformation("The class totals are folded again");
                failing = false;
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                // The database is away or busy: the pages fold for themselves meanwhile; said once, not every second.
                if (!failing) log.LogWarning("The class totals could not be folded ({Reason}); trying again every second", e.Message);
                failing = true;
            }
        }
    }
}
