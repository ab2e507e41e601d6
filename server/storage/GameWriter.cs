using System.Data.Common;
using System.Threading.Channels;
using Dipole.Contract;

namespace Dipole.Server.Storage;

/// <summary>
/// The one writer of game records on SQLite. SQLite commits one transaction at a time, and each durable commit
/// (WAL, synchronous FULL) waits for the disk: one transaction per request held the service near a thousand
/// records a second. Here every request puts its record in a queue and waits; the writer takes everything
/// waiting, stores it in one transaction, and only after that commit answers each request (so an answer is
/// never given for a record that is not on disk). A record the database refuses does not fail the others of
/// its batch: they are then written one by one.
/// </summary>
public sealed class GameWriter : IAsyncDisposable
{
    /// <summary>The most records committed together (a batch this large already takes the disk's full speed).</summary>
    public const int MaxBatch = 4096;

    private readonly Database db;
    private readonly Func<DbConnection, DbTransaction, IReadOnlyList<(GameRecord Game, long ReceivedAt)>, Task<bool[]>> insert;
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;
    private int waiting;
    private int inCommit;

    /// <param name="db">The SQLite database.</param>
    /// <param name="insert">Stores records inside the writer's transaction; answers for each whether a class took it.</param>
    public GameWriter(Database db, Func<DbConnection, DbTransaction, IReadOnlyList<(GameRecord Game, long ReceivedAt)>, Task<bool[]>> insert)
    {
        this.db = db;
        this.insert = insert;
        loop = Task.Run(RunAsync);
    }

    /// <summary>Records waiting for the next commit.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Records of the batch being committed now.</summary>
    public int InCommit => Volatile.Read(ref inCommit);

    /// <summary>Raised after each commit with the number of records it held (for the metrics).</summary>
    public event Action<int>? Committed;

    /// <summary>Stores the record; completes after its commit (true when a class took it), or fails as the commit did.</summary>
    public Task<bool> AddAsync(GameRecord game, long receivedAt)
    {
        var pending = new Pending(game, receivedAt, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        Interlocked.Increment(ref waiting);
        if (!queue.Writer.TryWrite(pending))
        {
            Interlocked.Decrement(ref waiting);
            throw new TimeoutException("The service is stopping: the record was not stored.");
        }
        return pending.Done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(256);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out Pending? p)) batch.Add(p);
            Interlocked.Add(ref waiting, -batch.Count);
            Volatile.Write(ref inCommit, batch.Count);
            await WriteAsync(batch).ConfigureAwait(false);
            Volatile.Write(ref inCommit, 0);
            batch.Clear();
        }
    }

    private async Task WriteAsync(List<Pending> batch)
    {
        try
        {
            bool[] claimed = await CommitAsync(batch).ConfigureAwait(false);
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(claimed[i]);
            return;
        }
        catch (Exception e) when (batch.Count == 1 || Database.IsUnavailable(e))
        {
            if (Database.IsUnavailable(e)) db.AfterFailure();
            foreach (Pending p in batch) p.Done.TrySetException(e);
            return;
        }
        catch (Exception)
        {
            // A record the database refuses: each on its own, so only that one fails.
        }
        foreach (Pending p in batch)
        {
            try
            {
                p.Done.TrySetResult((await CommitAsync([p]).ConfigureAwait(false))[0]);
            }
            catch (Exception e)
            {
                p.Done.TrySetException(e);
            }
        }
    }

    private async Task<bool[]> CommitAsync(IReadOnlyList<Pending> batch)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync().ConfigureAwait(false);
        await using DbConnection c = await db.OpenAsync().ConfigureAwait(false);
        // The durability every answer promises: the commit is on disk before the answer.
        await c.ExecuteAsync(null, "PRAGMA synchronous=FULL;").ConfigureAwait(false);
        await using DbTransaction tx = await Database.BeginWriteAsync(c).ConfigureAwait(false);
        bool[] claimed = await insert(c, tx, [.. batch.Select(p => (p.Game, p.ReceivedAt))]).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        Committed?.Invoke(batch.Count);
        return claimed;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop.ConfigureAwait(false);
    }

    private sealed record Pending(GameRecord Game, long ReceivedAt, TaskCompletionSource<bool> Done);
}
