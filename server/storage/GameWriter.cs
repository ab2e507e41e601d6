using System.Data.Common;
using System.Threading.Channels;
using Dipole.Contract;

namespace Dipole.Server.Storage;

/// <summary>
/// The writer of game records. Each durable commit waits for the disk: one transaction per request held SQLite
/// near a thousand records a second, and on PostgreSQL it cost a commit and a lock on the class's row per
/// record. Here every request puts its record in a queue and waits; a writer takes everything waiting, stores it
/// in one transaction, and only after that commit answers each request (so an answer is never given for a
/// record that is not on disk). A record the database refuses does not fail the others of its batch: they are
/// then written one by one. SQLite has one writer (it commits one transaction at a time); PostgreSQL may have
/// a few, so that one batch is filled while another waits for its commit. Each writer keeps its connection and
/// its prepared statements from batch to batch, and opens new ones after a failure.
/// </summary>
public sealed class GameWriter : IAsyncDisposable
{
    /// <summary>The most records committed together (a batch this large already takes the disk's full speed).</summary>
    public const int MaxBatch = 4096;

    private readonly Database db;
    private readonly Func<DbConnection, IGameBatch> statements;
    private readonly Channel<Pending> queue;
    private readonly Task[] loops;
    private readonly Lock taking = new();
    private int waiting;
    private int inCommit;

    /// <param name="db">The database.</param>
    /// <param name="statements">Makes, on a writer's connection, the statements that store a batch inside the writer's transaction.</param>
    /// <param name="writers">Batches committed at the same time (1 on SQLite, which commits one at a time).</param>
    public GameWriter(Database db, Func<DbConnection, IGameBatch> statements, int writers = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(writers, 1);
        if (db.Kind == DatabaseKind.Sqlite) ArgumentOutOfRangeException.ThrowIfGreaterThan(writers, 1);
        this.db = db;
        this.statements = statements;
        Writers = writers;
        queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = writers == 1 });
        loops = [.. Enumerable.Range(0, writers).Select(_ => Task.Run(RunAsync))];
    }

    /// <summary>Batches that may be in their commit at the same time.</summary>
    public int Writers { get; }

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
        await using var held = new HeldConnection();
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // Each writer takes all that waits at its turn; two taking at once would split one batch between them.
            lock (taking)
            {
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out Pending? p)) batch.Add(p);
            }
            if (batch.Count == 0) continue; // another writer took them
            Interlocked.Add(ref waiting, -batch.Count);
            Interlocked.Add(ref inCommit, batch.Count);
            await WriteAsync(batch, held).ConfigureAwait(false);
            Interlocked.Add(ref inCommit, -batch.Count);
            batch.Clear();
        }
    }

    private async Task WriteAsync(List<Pending> batch, HeldConnection held)
    {
        try
        {
            bool[] claimed = await CommitAsync(batch, held).ConfigureAwait(false);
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
                p.Done.TrySetResult((await CommitAsync([p], held).ConfigureAwait(false))[0]);
            }
            catch (Exception e)
            {
                p.Done.TrySetException(e);
            }
        }
    }

    private async Task<bool[]> CommitAsync(IReadOnlyList<Pending> batch, HeldConnection held)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync().ConfigureAwait(false);
        bool[] claimed;
        try
        {
            // A connection kept from before the database failed (a restart, a lost network) is broken: open anew.
            if (held.Statements != null && held.Failures != db.Failures) await held.DisposeAsync().ConfigureAwait(false);
            if (held.Statements == null)
            {
                held.Failures = db.Failures;
                held.Connection = await db.OpenAsync().ConfigureAwait(false);
                // The durability every answer promises: the commit is on disk before the answer.
                if (db.Kind == DatabaseKind.Sqlite) await held.Connection.ExecuteAsync(null, "PRAGMA synchronous=FULL; PRAGMA cache_size=-65536;").ConfigureAwait(false);
                held.Statements = statements(held.Connection);
            }
            await using DbTransaction tx = await Database.BeginWriteAsync(held.Connection!).ConfigureAwait(false);
            claimed = await held.Statements.InsertAsync(tx, [.. batch.Select(p => (p.Game, p.ReceivedAt))]).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
        }
        catch
        {
            // The connection may be broken, or its statements belong to a transaction that failed.
            await held.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        Committed?.Invoke(batch.Count);
        return claimed;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(loops).ConfigureAwait(false);
    }

    /// <summary>A writer's own connection and the statements made on it; both gone after a failure.</summary>
    private sealed class HeldConnection : IAsyncDisposable
    {
        public DbConnection? Connection;
        public IGameBatch? Statements;

        /// <summary>The database's failures when the connection was opened.</summary>
        public int Failures;

        public async ValueTask DisposeAsync()
        {
            if (Statements != null) await Statements.DisposeAsync().ConfigureAwait(false);
            if (Connection != null) await Connection.DisposeAsync().ConfigureAwait(false);
            (Statements, Connection) = (null, null);
        }
    }

    private sealed record Pending(GameRecord Game, long ReceivedAt, TaskCompletionSource<bool> Done);
}
