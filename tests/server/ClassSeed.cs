using System.Data.Common;

namespace Dipole.Tests.Server;

using Dipole.Server.Storage;

/// <summary>Stores a game with how it ended, its level and its answers, as a game that sends them does.</summary>
internal static class ClassSeed
{
    public static async Task AddGameAsync(ClassStore store, string code, string player, int score, int defeated, string molecule, string ending, int level,
        params (string Kind, int FirstShots, int FirstRight)[] answers)
    {
        await store.AddGameAsync(new IncomingGame(player, "2026-03-02 09:00:00", code, 60 + defeated * 10, molecule, defeated, score));
        string recordId = Guid.NewGuid().ToString("D");
        await using DbConnection c = await store.Database.OpenAsync();
        long? id = await c.ScalarLongAsync(null, "SELECT MAX(id) FROM game_records;");
        await c.ExecuteAsync(null, "UPDATE game_records SET record_id = @r, ending = @e, level = @l WHERE id = @id;", ("r", recordId), ("e", ending), ("l", (long)level), ("id", id));
        foreach ((string kind, int shots, int right) in answers)
        {
            await c.ExecuteAsync(null, "INSERT INTO game_answers (record_id, kind, first_shots, first_right, later_hits, later_right) VALUES (@r, @k, @s, @f, 0, 0);",
                ("r", recordId), ("k", kind), ("s", (long)shots), ("f", (long)right));
        }
    }

    /// <summary>
    /// Gives every game of the class that came without answers a few, as a game that counts them sends them: a
    /// stand-in for the game's own counting where it does not count yet.
    /// </summary>
    public static async Task EnsureAnswersAsync(ServerHost server, string code, IReadOnlyList<StoredGame> games)
    {
        await using DbConnection c = await server.Database.OpenAsync();
        (string Kind, int Shots, int Right)[] answers = [("O in C=O", 4, 1), ("H in O–H", 3, 2)];
        foreach (StoredGame g in games)
        {
            long? counted = await c.ScalarLongAsync(null, "SELECT COUNT(*) FROM game_answers a JOIN game_records r ON r.record_id = a.record_id WHERE r.id = @id;", ("id", g.Id));
            if (counted > 0) continue;
            string recordId = Guid.NewGuid().ToString("D");
            await c.ExecuteAsync(null, "UPDATE game_records SET record_id = COALESCE(record_id, @r) WHERE id = @id;", ("r", recordId), ("id", g.Id));
            await using DbCommand read = c.Command(null, "SELECT record_id FROM game_records WHERE id = @id;", ("id", g.Id));
            recordId = (string)(await read.ExecuteScalarAsync())!;
            foreach ((string kind, int shots, int right) in answers)
            {
                await c.ExecuteAsync(null, "INSERT INTO game_answers (record_id, kind, first_shots, first_right, later_hits, later_right) VALUES (@r, @k, @s, @f, 0, 0);",
                    ("r", recordId), ("k", kind), ("s", (long)shots), ("f", (long)right));
            }
        }
        _ = code;
    }
}
