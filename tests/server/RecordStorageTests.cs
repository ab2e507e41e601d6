/*
 * Checks how game records are stored, in two ways. Two tests post record bodies over HTTP to a
 * ServerHost and read the results back through its ClassStore, covering a record sent twice and an
 * older record without an id. The third test starts no server: it runs only the first migration
 * step on a bare Database, fills the old tables with SQL, runs the remaining steps and compares
 * the rows. The tests share no data, as each starts its own database; only the HttpClient is
 * shared.
 */
using System.Data.Common;
using System.Net;
using System.Text;
using Dipole.Contract;

namespace Dipole.Tests.Server;

using Dipole.Server.Api;
using Dipole.Server.Storage;
using Dipole.Server.Web;

/// <summary>The one table of game records: a record delivered twice, records of older games, and the move from the two old tables.</summary>
public sealed class RecordStorageTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Level 1 disagrees with the 2 that 14 defeated molecules give, so a stored level can be told
    /// from a computed one. The code decides whether the record lands in a class; the id decides
    /// whether a second delivery counts as the same game.
    /// </summary>
    private static GameRecord NewRecord(string code, string id) => Records.Old("S17", "03/07/2021 14:05:09.042", code, 95.5, "Water_S", 14, 800) with
    {
        RecordId = id, Ending = GameEnding.EndGame, Level = 1, ChemistMode = true,
        Answers = [new AnswerCount("N in NH3", 1, 0, 0, 0), new AnswerCount("O in C=O", 3, 2, 1, 1)], // in the order the store gives them back
        Assists = AssistSettings.Off with { KeysRebound = true },
    };

    private static async Task<HttpStatusCode> PostAsync(ServerHost server, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage response = await Http.PostAsync(server.At(GameEndpoints.GameDataPath), content);
        return response.StatusCode;
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task A_record_delivered_twice_is_stored_once_and_answered_ok_both_times(string kind)
    {
        await using ServerHost server = await ServerHost.StartAsync(kind);
        ClassSummary c = await server.CreateClassAsync();
        const string id = "2f1d7c2e-6a51-4c1e-9a57-0d5c1f0b9e11";
        string body = GameRecordWriter.Body(NewRecord(c.Code, id));

        Assert.Equal(HttpStatusCode.OK, await PostAsync(server, body));
        Assert.Equal(HttpStatusCode.OK, await PostAsync(server, body)); // its answer was lost: the game sends it again
        // Another game, also without a class, keeps its own row.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(server, GameRecordWriter.Body(NewRecord("NOCLASS", Guid.NewGuid().ToString("D")))));
        // Each of these two posts has a fresh id, so sharing a player, time and code does not
        // merge them; both are counted as unclaimed below.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(server, GameRecordWriter.Body(NewRecord("NOCLASS", Guid.NewGuid().ToString("D")))));

        // Assert.Single fails on no row as well as on two, so it covers both a lost record and a
        // doubled one.
        StoredGame game = Assert.Single(await server.Store.GamesAsync(c.Id));
        Assert.Equal((1, GameEnding.EndGame), (game.Level, game.Ending));
        // The level the game's summary showed, not one worked out from the 14 molecules (which would say 2).
        Assert.Equal(1, ClassReport.LevelReached(game));
        Assert.Equal(2, ClassReport.LevelReached(game.MoleculesDefeated));
        // The comparison goes element by element in order, so the answers must come back once, not
        // doubled by the second post.
        Assert.Equal(NewRecord(c.Code, id).Answers, await server.Store.AnswersAsync(id));
        Assert.Equal(2, await server.Store.UnclaimedCountAsync());
    }

    [Fact]
    public async Task An_older_game_s_record_is_stored_with_its_level_worked_out_as_before()
    {
        await using ServerHost server = await ServerHost.StartAsync();
        ClassSummary c = await server.CreateClassAsync();
        string body = GameEndpointTests.Record(c.Code, defeated: "14");

        Assert.Equal(HttpStatusCode.OK, await PostAsync(server, body));
        Assert.Equal(HttpStatusCode.OK, await PostAsync(server, body)); // without an id two posts are two games, as they always were

        IReadOnlyList<StoredGame> games = await server.Store.GamesAsync(c.Id);
        Assert.Equal(2, games.Count);
        // Level and Ending stay null, as the record carries neither, and LevelReached then falls
        // back to the molecule count: 14 gives 2.
        Assert.All(games, g => Assert.Equal((null, null, 2), (g.Level, g.Ending, ClassReport.LevelReached(g))));
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task The_move_to_one_table_keeps_every_row_of_both_old_tables(string kind)
    {
        string folder = Directory.CreateTempSubdirectory("dipole-move-").FullName;
        // Each kind gets an empty database: a newly created one on the shared PostgreSQL server,
        // or a file in the temporary folder. The fixed ids below depend on that.
        await using Database db = kind == "postgres"
            ? Database.PostgreSql(await (await PostgresServer.SharedAsync()).CreateDatabaseAsync())
            : Database.Sqlite(Path.Combine(folder, "dipole.db"), 5);
        try
        {
            // A database as the first schema left it, with games in a class and games for codes no class had.
            Assert.Equal([1], await Migrations.RunAsync(db, Migrations.Steps.Take(1)));
            // Only step 1 has run, so these inserts must fit the first schema. The block closes
            // the connection before the other steps change the tables.
            await using (DbConnection c = await db.OpenAsync())
            {
                // As the first row of an empty table this teacher gets id 1, which the class
                // insert names as its teacher_id; the class likewise becomes class 1 for the game
                // rows and for GamesAsync(1).
                await c.ExecuteAsync(null, "INSERT INTO teachers (name, name_key, password_hash, session_stamp, created_at) VALUES ('t', 't', 'h', 's', 1);");
                await c.ExecuteAsync(null, "INSERT INTO classes (teacher_id, code, name, capacity, created_at) VALUES (1, 'ABC123', '7B', 30, 1);");
                // Every value depends on i, so a swapped column or lost row shows: i = 2 gives S2,
                // 12.5 seconds played, 22 molecules, score 200, received at 1002.
                for (int i = 0; i < 3; i++)
                {
                    await c.ExecuteAsync(null, """
                        INSERT INTO game_records (class_id, player_id, entry_time, time_played, molecule_name, molecules_defeated, score, received_at)
                        VALUES (1, @p, 'e', @t, 'Water_S', @d, @s, @r);
                        """, ("p", "S" + i), ("t", 10.5 + i), ("d", (long)(i * 11)), ("s", (long)(100 * i)), ("r", 1000L + i));
                }
                // One row has a code that matches no class and the other an empty code; both must
                // survive the move with their codes unchanged.
                await c.ExecuteAsync(null, """
                    INSERT INTO unclaimed_records (class_code, player_id, entry_time, time_played, molecule_name, molecules_defeated, score, received_at)
                    VALUES ('GONE', 'S9', 'e', 3.25, 'Ring_BS', 9, 450, 2000), ('', 'S8', 'e', 1, 'Ring_S', 0, 0, 2001);
                    """);
            }

            // RunAsync answers the versions it applied in this call, so the expected list leaves
            // out the first step, which is already recorded as done.
            Assert.Equal(Migrations.Steps.Skip(1).Select(s => s.Version), await Migrations.RunAsync(db));

            var store = new ClassStore(db);
            IReadOnlyList<StoredGame> games = await store.GamesAsync(1);
            Assert.Equal(
                [("S0", 10.5, 0, 0, 1000L), ("S1", 11.5, 11, 100, 1001L), ("S2", 12.5, 22, 200, 1002L)],
                games.Select(g => (g.PlayerId, g.TimePlayed, g.MoleculesDefeated, g.Score, g.ReceivedAt.ToUnixTimeMilliseconds())));
            Assert.All(games, g => Assert.Equal(("e", "Water_S", (int?)null), (g.EntryTime, g.MoleculeName, g.Level)));
            Assert.Equal(2, await store.UnclaimedCountAsync());
            await using (DbConnection c = await db.OpenAsync())
            {
                // In the single table a null class_id marks a record without a class. Sorting by
                // received_at fixes the order, 2000 before 2001, that the list comparison needs.
                await using DbCommand cmd = c.Command(null, """
                    SELECT class_code, player_id, time_played, molecule_name, molecules_defeated, score, received_at FROM game_records
                    WHERE class_id IS NULL ORDER BY received_at;
                    """);
                await using DbDataReader r = await cmd.ExecuteReaderAsync();
                var rows = new List<(string, string, double, string, long, long, long)>();
                while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6)));
                Assert.Equal([("GONE", "S9", 3.25, "Ring_BS", 9L, 450L, 2000L), ("", "S8", 1.0, "Ring_S", 0L, 0L, 2001L)], rows);
            }

            // The moved table takes new records with their added values.
            await store.AddGameAsync(NewRecord("ABC123", Guid.NewGuid().ToString("D")));
            // Three moved rows plus the new one, which found class 1 through its code ABC123.
            Assert.Equal(4, (await store.GamesAsync(1)).Count);
        }
        finally
        {
            // Pooled connections keep the SQLite file open, and on Windows an open file can't be
            // deleted, so the pools are emptied first. Being in the finally block, this also runs
            // after a failed assertion.
            if (kind == "sqlite") Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
