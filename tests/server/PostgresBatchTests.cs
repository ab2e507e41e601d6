/*
 * Checks how the store's writer groups records into commits, and what each sender is told when a
 * batch repeats a record, holds a bad one or loses its database. Tests that need a known batch
 * follow one order: take ClassLock, occupy every writer with StopEveryWriterAsync, queue records
 * and confirm the count with WaitForQueueAsync, then release the lock or stop the server. Only
 * after that are the collected posts awaited, because they can't finish while the lock is held.
 * The Committed event supplies the batch sizes, and direct SQL or store queries show what was
 * really kept.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Dipole.Contract;
using Npgsql;

namespace Dipole.Tests.Server;

using Dipole.Server.Api;
using Dipole.Server.Storage;

/// <summary>
/// The writer's batches on PostgreSQL: every waiting record in one statement. A batch is made to wait by a
/// transaction that locks the class's row (each record's key to its class must lock it too): the writers'
/// statements stop there, and what is posted meanwhile waits in the queue and goes in the next batch together.
/// </summary>
public sealed class PostgresBatchTests
{
    /// <summary>
    /// Posts stay open while a test holds the lock and polls, so the timeout has to outlast those
    /// waits.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Each call without an id makes a distinct record; to send a duplicate, reuse the same object
    /// or copy it using "with", which keeps RecordId. The two answer kinds give two game_answers
    /// rows per record, and later assertions count on these exact numbers.
    /// </summary>
    private static GameRecord NewRecord(string code, string player, string? id = null) =>
        Records.Old(player, "03/07/2021 14:05:09.042", code, 95.5, "Water_S", 14, 800) with
        {
            RecordId = id ?? Guid.NewGuid().ToString("D"), Ending = GameEnding.Death, Level = 2,
            Answers = [new AnswerCount("N in NH3", 1, 0, 0, 0), new AnswerCount("O in C=O", 3, 2, 1, 1)],
        };

    private static Task<HttpResponseMessage> PostAsync(ServerHost server, GameRecord record) =>
        Http.PostAsync(server.At(GameEndpoints.GameDataPath), new StringContent(GameRecordWriter.Body(record), Encoding.UTF8, "application/json"));

    /// <summary>A transaction holding the class's row: every writer's statement stops at it until it ends.</summary>
    private sealed class ClassLock : IAsyncDisposable
    {
        /// <summary>
        /// Kept because the activity is counted over separate connections, not the one that holds
        /// the lock.
        /// </summary>
        private readonly string connectionString;
        private readonly NpgsqlConnection connection;
        private readonly NpgsqlTransaction tx;

        private ClassLock(string connectionString, NpgsqlConnection connection, NpgsqlTransaction tx)
        {
            this.connectionString = connectionString;
            this.connection = connection;
            this.tx = tx;
        }

        /// <summary>
        /// The row is already locked when this returns, so anything posted afterwards for the class
        /// meets the lock.
        /// </summary>
        public static async Task<ClassLock> TakeAsync(string connectionString, long classId)
        {
            var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            NpgsqlTransaction tx = await connection.BeginTransactionAsync();
            // FOR UPDATE is needed: a foreign key check takes a key share lock on the referenced
            // row, which weaker modes such as FOR NO KEY UPDATE would let through.
            await using var cmd = new NpgsqlCommand("SELECT id FROM classes WHERE id = $1 FOR UPDATE;", connection, tx) { Parameters = { new() { Value = classId } } };
            await cmd.ExecuteScalarAsync();
            return new ClassLock(connectionString, connection, tx);
        }

        /// <summary>Statements of this database waiting for a lock (asked outside the lock's transaction, which would see one snapshot of the activity).</summary>
        public Task<long> WaitingStatementsAsync() => CountAsync(connectionString,
            "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock';");

        /// <summary>
        /// Posts one record at a time until every writer's statement waits at the lock; answers those posts.
        /// From then on what is posted stays in the queue.
        /// </summary>
        public async Task<List<Task<HttpResponseMessage>>> StopEveryWriterAsync(ServerHost server, string code)
        {
            // These tasks are returned unfinished; the caller awaits them after the lock has gone.
            var posts = new List<Task<HttpResponseMessage>>();
            // The writer starts with the first record.
            for (int stopped = 0; stopped < server.Store.Writer.Writers; stopped++)
            {
                // One post per round, because several sent together could be taken by a single
                // writer as one batch and leave another writer free. With the earlier writers
                // stuck, the new record has to go to an idle one.
                posts.Add(PostAsync(server, NewRecord(code, "first" + stopped)));
                // In round 0 this polls until one statement waits, in round 1 until two, and so
                // on. It gives up after 300 pauses of 50 ms, about 15 seconds, and the assertion
                // then reports the shortfall.
                for (int wait = 0; await WaitingStatementsAsync() <= stopped && wait < 300; wait++) await Task.Delay(50);
                Assert.Equal(stopped + 1, await WaitingStatementsAsync());
            }
            return posts;
        }

        /// <summary>
        /// The transaction changed nothing, so committing only frees the row and lets the stopped
        /// statements go on.
        /// </summary>
        public Task ReleaseAsync() => tx.CommitAsync();

        /// <summary>
        /// Without a prior ReleaseAsync, disposing rolls the transaction back, which frees the row
        /// too, so a failed assertion doesn't leave the writers stuck.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                await tx.DisposeAsync();
                await connection.DisposeAsync();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // the server was stopped under it
            }
        }
    }

    /// <summary>
    /// Polls for at most about 15 seconds, then demands the exact count, so an extra record in the
    /// queue fails the test as a missing one does. It is meaningful only while every writer is
    /// stopped; otherwise the queue would drain.
    /// </summary>
    private static async Task WaitForQueueAsync(ServerHost server, int count)
    {
        GameWriter writer = server.Store.Writer;
        for (int wait = 0; writer.Waiting < count && wait < 300; wait++) await Task.Delay(50);
        Assert.Equal(count, writer.Waiting);
    }

    /// <summary>
    /// Opens its own connection for each call, so it sees committed rows and works again after the
    /// server has been restarted.
    /// </summary>
    private static async Task<long> CountAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    [PostgresFact]
    public async Task A_record_twice_in_one_batch_is_stored_once_with_its_answers_and_both_posts_are_answered_ok()
    {
        // The server is shared but the database is new, so counts over whole tables see this
        // test's rows alone.
        string connection = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync();
        await using ServerHost server = await ServerHost.StartAsync("postgres", postgresConnection: connection);
        ClassSummary c = await server.CreateClassAsync();
        var commits = new ConcurrentQueue<int>();
        // Subscribed before the first post so that no commit is missed. The handler runs outside
        // the test's own flow, hence the concurrent queue.
        server.Store.Writer.Committed += commits.Enqueue;
        GameRecord twice = NewRecord(c.Code, "twice", "6b0f3f0e-2c7a-4a55-9e0b-1f6a3f1c2d01");

        List<Task<HttpResponseMessage>> posts;
        await using (ClassLock hold = await ClassLock.TakeAsync(connection, c.Id))
        {
            posts = await hold.StopEveryWriterAsync(server, c.Code);
            // One after the other, so that the queue holds them in this order.
            posts.Add(PostAsync(server, twice));
            await WaitForQueueAsync(server, 1);
            posts.Add(PostAsync(server, NewRecord(c.Code, "other")));
            await WaitForQueueAsync(server, 2);
            // Same RecordId but an unknown class: if this copy won, the game would turn up as
            // unclaimed instead of in the class.
            posts.Add(PostAsync(server, twice with { ClassCode = "NOCLASS" })); // sent again; the first copy is the one kept
            await WaitForQueueAsync(server, 3);
            await hold.ReleaseAsync();
        }

        Assert.All(await Task.WhenAll(posts), a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // The repeated record counts here: two different records and one duplicate make 3, though
        // only two rows are stored.
        Assert.Contains(3, commits); // the three went in one batch
        Assert.Equal(Enumerable.Range(0, server.Store.Writer.Writers).Select(i => "first" + i).Concat(["other", "twice"]).Order(),
            (await server.Store.GamesAsync(c.Id)).Select(g => g.PlayerId).Order());
        Assert.Equal(twice.Answers, await server.Store.AnswersAsync(twice.RecordId!));
        // Zero shows that the NOCLASS copy left no trace.
        Assert.Equal(0, await server.Store.UnclaimedCountAsync());
    }

    [PostgresFact]
    public async Task A_record_the_database_refuses_fails_alone_and_the_rest_of_its_batch_is_stored()
    {
        string connection = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync();
        await using ServerHost server = await ServerHost.StartAsync("postgres", postgresConnection: connection);
        ClassSummary c = await server.CreateClassAsync();
        var commits = new ConcurrentQueue<int>();
        server.Store.Writer.Committed += commits.Enqueue;
        // One kind twice: its answers break their table's key, so the database refuses the statement that holds it.
        GameRecord bad = NewRecord(c.Code, "bad") with { Answers = [new AnswerCount("O in C=O", 1, 1, 0, 0), new AnswerCount("O in C=O", 2, 1, 0, 0)] };

        List<Task<HttpResponseMessage>> posts;
        // Kept as a task and awaited after the release, since it can't complete while the lock is
        // held.
        Task<bool> refused;
        await using (ClassLock hold = await ClassLock.TakeAsync(connection, c.Id))
        {
            posts = await hold.StopEveryWriterAsync(server, c.Code);
            posts.Add(PostAsync(server, NewRecord(c.Code, "S1")));
            // Goes straight to the store rather than over HTTP, so that the test can examine the
            // database's own exception.
            refused = server.Store.AddGameAsync(bad);
            posts.Add(PostAsync(server, NewRecord(c.Code, "S2")));
            posts.Add(PostAsync(server, NewRecord("NOCLASS", "S3")));
            // S1, bad, S2 and S3 wait together, with the bad record between good ones, so a
            // failure that spilled over to its neighbours would show.
            await WaitForQueueAsync(server, 4);
            await hold.ReleaseAsync();
        }

        PostgresException e = await Assert.ThrowsAsync<PostgresException>(() => refused);
        Assert.Equal(PostgresErrorCodes.UniqueViolation, e.SqlState);
        // A broken key is the record's own fault and must not be taken for an outage.
        Assert.False(Database.IsUnavailable(e));
        Assert.All(await Task.WhenAll(posts), a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // The refused record is not reported as committed: one per writer from the start, plus S1,
        // S2 and S3.
        Assert.Equal(server.Store.Writer.Writers + 3, commits.Sum()); // the three good ones one by one, after the batch failed
        string[] players = [.. (await server.Store.GamesAsync(c.Id)).Select(g => g.PlayerId).Order()];
        Assert.Equal(Enumerable.Range(0, server.Store.Writer.Writers).Select(i => "first" + i).Concat(["S1", "S2"]).Order(), players);
        // S3 names a class that doesn't exist, so it is stored as unclaimed and is missing from
        // the class's games above.
        Assert.Equal(1, await server.Store.UnclaimedCountAsync());
        // The refused record's first answer was valid by itself; it must not remain either.
        Assert.Equal(0L, await CountAsync(connection, $"SELECT COUNT(*) FROM game_answers WHERE record_id = '{bad.RecordId}';"));
    }

    [PostgresFact]
    public async Task Records_posted_by_many_at_once_and_some_sent_again_are_each_stored_once_with_their_answers()
    {
        string connection = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync();
        // Many games behind one school's address: the limit per address lifted.
        await using ServerHost server = await ServerHost.StartAsync("postgres", new Dictionary<string, string?> { ["Dipole:GameRequestsPerMinute"] = "1000000" },
            postgresConnection: connection);
        ClassSummary c = await server.CreateClassAsync();
        const int clients = 24, each = 40;
        var sizes = new ConcurrentQueue<int>();
        server.Store.Writer.Committed += sizes.Enqueue;

        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            for (int i = 0; i < each; i++)
            {
                // The "x" keeps names distinct: client 1 with game 12 gives P1x12, client 11 with
                // game 2 gives P11x2. The distinct player count below relies on this.
                GameRecord record = NewRecord(c.Code, $"P{client}x{i}");
                using HttpResponseMessage first = await PostAsync(server, record);
                Assert.Equal(HttpStatusCode.OK, first.StatusCode);
                // Every fifth sent again, as a game does whose answer was lost.
                if (i % 5 == 0)
                {
                    using HttpResponseMessage again = await PostAsync(server, record);
                    Assert.Equal(HttpStatusCode.OK, again.StatusCode);
                }
            }
        })));

        // 24 clients with 40 games each make 960 rows; the resent ones add none.
        Assert.Equal(clients * each, await CountAsync(connection, "SELECT COUNT(*) FROM game_records;"));
        Assert.Equal(clients * each, await CountAsync(connection, "SELECT COUNT(DISTINCT player_id) FROM game_records;"));
        // Two answer kinds per record make 1,920 rows; a resend that stored its answers again
        // would raise this.
        Assert.Equal(2L * clients * each, await CountAsync(connection, "SELECT COUNT(*) FROM game_answers;"));
        // Resends are counted by the event: i = 0, 5, ... 35 is 8 per client, 192 in all, so 960 +
        // 192 = 1,152.
        Assert.Equal(clients * each + clients * each / 5, sizes.Sum());
        Assert.Contains(sizes, n => n > 1); // the posts did share commits
    }

    [PostgresFact]
    public async Task The_database_stopped_during_a_batch_answers_every_waiting_post_503_and_leaves_nothing_of_the_batch()
    {
        // A server of its own, because stopping the shared one would break other tests.
        await using PostgresServer pg = await PostgresServer.StartAsync();
        string connection = await pg.CreateDatabaseAsync();
        await using ServerHost server = await ServerHost.StartAsync("postgres", postgresConnection: connection);
        ClassSummary c = await server.CreateClassAsync();

        List<Task<HttpResponseMessage>> posts;
        await using (ClassLock hold = await ClassLock.TakeAsync(connection, c.Id))
        {
            // The writers' statements have inserted their rows and wait at the lock; more wait in the queue.
            posts = await hold.StopEveryWriterAsync(server, c.Code);
            for (int i = 0; i < 5; i++) posts.Add(PostAsync(server, NewRecord(c.Code, "S" + i)));
            await WaitForQueueAsync(server, 5);
            // Stopped while the lock is still held, so no statement could have got past it and
            // committed.
            await pg.StopAsync();
        }

        // Covers both groups: the posts whose statements were running and the five still in the
        // queue.
        Assert.All(await Task.WhenAll(posts), a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a.StatusCode));
        await pg.StartAgainAsync();
        // Counted after the restart, when rows of transactions that never committed are no longer
        // visible.
        Assert.Equal(0L, await CountAsync(connection, "SELECT COUNT(*) FROM game_records;"));
        Assert.Equal(0L, await CountAsync(connection, "SELECT COUNT(*) FROM game_answers;"));
        // The same server host must store again without being restarted, so the writer has to
        // survive the outage.
        GameRecord after = NewRecord(c.Code, "after");
        using HttpResponseMessage answer = await PostAsync(server, after);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("after", Assert.Single(await server.Store.GamesAsync(c.Id)).PlayerId);
        Assert.Equal(after.Answers, await server.Store.AnswersAsync(after.RecordId!));
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task A_batch_stores_a_renamed_student_s_game_under_the_new_id_with_the_answers_totals_on_its_row(string kind)
    {
        await using ServerHost server = await ServerHost.StartAsync(kind);
        ClassSummary c = await server.CreateClassAsync();
        // Registering S1 first gives the rename below a student to act on.
        Assert.Equal(RegistrationOutcome.Registered, await server.Store.RegisterAsync(c.Code, "S1", "GAME"));
        Assert.Equal(RosterEditOutcome.Done, await server.Data.Edits.RenameStudentAsync(await server.TeacherIdAsync(server.FirstTeacher), c.Id, "S1", "Amira"));

        GameRecord renamed = NewRecord(c.Code, "S1"); // the game still sends the old ID
        GameRecord other = NewRecord(c.Code, "S2");
        // Added together without a lock, so how they are split into batches is left open and the
        // assertions don't depend on it.
        await Task.WhenAll(server.Store.AddGameAsync(renamed), server.Store.AddGameAsync(other), server.Store.AddGameAsync(NewRecord("NOCLASS", "S1")));

        // The game sent as S1 appears under Amira, while S2, never renamed, keeps its ID.
        Assert.Equal(new[] { "Amira", "S2" }, (await server.Store.GamesAsync(c.Id)).Select(g => g.PlayerId).Order());
        await using System.Data.Common.DbConnection db = await server.Database.OpenAsync();
        foreach (GameRecord g in new[] { renamed, other })
        {
            // 1 + 3 first shots, 0 + 2 of them right, 2 + 1 answers right in all.
            Assert.Equal(4L, await db.ScalarLongAsync(null, "SELECT first_shots FROM game_records WHERE record_id = @r;", ("r", g.RecordId)));
            Assert.Equal(2L, await db.ScalarLongAsync(null, "SELECT first_right FROM game_records WHERE record_id = @r;", ("r", g.RecordId)));
            Assert.Equal(3L, await db.ScalarLongAsync(null, "SELECT answers_right FROM game_records WHERE record_id = @r;", ("r", g.RecordId)));
            // The join checks that each answer row points to its game by the numeric id as well as
            // by the record id.
            Assert.Equal(2L, await db.ScalarLongAsync(null,
                "SELECT COUNT(*) FROM game_answers a JOIN game_records r ON r.id = a.game_id WHERE r.record_id = @r AND a.record_id = @r;", ("r", g.RecordId)));
        }
        // The third record also came from S1, but with an unknown class, so the rename doesn't
        // claim it.
        Assert.Equal(1, await server.Store.UnclaimedCountAsync());
    }
}
