using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using System.Text;
using Dipole.Contract;

namespace Dipole.Tests.Server;

using Dipole.Server.Api;
using Dipole.Server.Storage;

/// <summary>The one writer of game records on SQLite: every waiting record in one commit, each answered only after it.</summary>
public sealed class GameWriterTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    [Fact]
    public async Task Records_waiting_behind_a_commit_go_in_the_next_one_together_and_none_is_answered_before_its_commit()
    {
        // The writer waits for the lock for as long as the test holds it.
        await using ServerHost server = await ServerHost.StartAsync(settings: new Dictionary<string, string?> { ["Dipole:SqliteTimeoutSeconds"] = "60" });
        ClassSummary c = await server.CreateClassAsync();
        var commits = new ConcurrentQueue<int>();
        server.Store.Writer.Committed += commits.Enqueue;
        const int count = 60;

        Task<HttpResponseMessage>[] posts;
        // The write lock held (as a registration or a slow disk would hold it): the records queue up.
        await using (IAsyncDisposable gate = await server.Database.WriteGateAsync())
        {
            posts = [.. Enumerable.Range(0, count).Select(i => Http.PostAsync(server.At(GameEndpoints.GameDataPath),
                new StringContent(GameEndpointTests.Record(c.Code, player: "W" + i), Encoding.UTF8, "application/json")))];
            GameWriter writer = server.Store.Writer;
            for (int wait = 0; writer.Waiting + writer.InCommit < count && wait < 300; wait++) await Task.Delay(50);
            Assert.Equal(count, writer.Waiting + writer.InCommit);
            await Task.Delay(200);
            Assert.DoesNotContain(posts, p => p.IsCompleted);
            Assert.Empty(await server.Store.GamesAsync(c.Id));
        }

        HttpResponseMessage[] answers = await Task.WhenAll(posts);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal(count, commits.Sum());
        Assert.True(commits.Count <= 2, $"{commits.Count} commits for {count} records: {string.Join(", ", commits)}");
        Assert.Equal(Enumerable.Range(0, count).Select(i => "W" + i).Order(), (await server.Store.GamesAsync(c.Id)).Select(g => g.PlayerId).Order());
    }

    [Fact]
    public async Task A_record_the_database_refuses_fails_alone_and_the_rest_of_its_batch_is_stored()
    {
        string folder = Directory.CreateTempSubdirectory("dipole-writer-").FullName;
        try
        {
            await using Database db = Database.Sqlite(Path.Combine(folder, "dipole.db"), 5);
            await Migrations.RunAsync(db);
            var store = new ClassStore(db);
            Assert.True(await store.AddTeacherAsync("t", "hash"));
            ClassSummary c = await store.CreateClassAsync((await store.FindTeacherAsync("t"))!.Id, "9B", 30);

            await using var writer = new GameWriter(db, connection => new RefusingBatch(new SqliteGameBatch(connection)));
            Task<bool>[] adds;
            await using (IAsyncDisposable gate = await db.WriteGateAsync())
            {
                adds = [.. new[] { "S1", "S2", "bad", "S3" }.Select(p => writer.AddAsync(new GameRecord { PlayerId = p, EntryTime = "x", ClassCode = c.Code, TimePlayed = 10, MoleculeName = "Water", MoleculesDefeated = 1, Score = 50 }, 0))];
                for (int wait = 0; writer.Waiting < 3 && wait < 200; wait++) await Task.Delay(20);
            }

            await Assert.ThrowsAsync<InvalidOperationException>(() => adds[2]);
            Assert.True(await adds[0] && await adds[1] && await adds[3]);
            Assert.Equal(new[] { "S1", "S2", "S3" }, (await store.GamesAsync(c.Id)).Select(g => g.PlayerId).Order());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task Records_posted_at_once_are_each_stored_once_with_their_class_or_apart(string kind)
    {
        await using ServerHost server = await ServerHost.StartAsync(kind);
        ClassSummary c = await server.CreateClassAsync();
        HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Http.PostAsync(server.At(GameEndpoints.GameDataPath),
            new StringContent(GameEndpointTests.Record(i % 4 == 0 ? "NOSUCH" : c.Code, player: "P" + i), Encoding.UTF8, "application/json"))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal(Enumerable.Range(0, 400).Where(i => i % 4 != 0).Select(i => "P" + i).Order(), (await server.Store.GamesAsync(c.Id)).Select(g => g.PlayerId).Order());
        await using DbConnection connection = await server.Database.OpenAsync();
        await using DbCommand codes = connection.CreateCommand();
        codes.CommandText = "SELECT COUNT(*) FROM game_records WHERE class_id IS NULL AND class_code = 'NOSUCH';";
        Assert.Equal(100L, Convert.ToInt64(await codes.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Refuses a batch that holds the player "bad", as a database refuses a record it cannot store.</summary>
    private sealed class RefusingBatch(IGameBatch inner) : IGameBatch
    {
        public Task<bool[]> InsertAsync(DbTransaction tx, IReadOnlyList<(GameRecord Game, long ReceivedAt)> games) =>
            games.Any(g => g.Game.PlayerId == "bad") ? throw new InvalidOperationException("refused") : inner.InsertAsync(tx, games);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
