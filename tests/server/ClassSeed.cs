using System.Data.Common;
using Dipole.Contract;

namespace Dipole.Tests.Server;

using Dipole.Server.Storage;

/// <summary>Stores a game with how it ended, its level and its answers, as a game that sends them does.</summary>
internal static class ClassSeed
{
    public static async Task AddGameAsync(ClassStore store, string code, string player, int score, int defeated, string molecule, string ending, int level,
        params (string Kind, int FirstShots, int FirstRight)[] answers) =>
        await store.AddGameAsync(new GameRecord
        {
            PlayerId = player, EntryTime = "2026-03-02 09:00:00", ClassCode = code, TimePlayed = 60 + defeated * 10, MoleculeName = molecule,
            MoleculesDefeated = defeated, Score = score, RecordId = Guid.NewGuid().ToString("D"),
            Ending = GameEndings.TryParse(ending, out GameEnding e) ? e : null, Level = level,
            Answers = answers.Select(a => new AnswerCount(a.Kind, a.FirstShots, a.FirstRight, 0, 0)).ToArray(),
        });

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
            long? counted = await c.ScalarLongAsync(null, "SELECT COUNT(*) FROM game_answers a WHERE a.game_id = @id;", ("id", g.Id));
            if (counted > 0) continue;
            string recordId = Guid.NewGuid().ToString("D");
            await c.ExecuteAsync(null, "UPDATE game_records SET record_id = COALESCE(record_id, @r) WHERE id = @id;", ("r", recordId), ("id", g.Id));
            await using DbCommand read = c.Command(null, "SELECT record_id FROM game_records WHERE id = @id;", ("id", g.Id));
            recordId = (string)(await read.ExecuteScalarAsync())!;
            foreach ((string kind, int shots, int right) in answers)
            {
                await c.ExecuteAsync(null, "INSERT INTO game_answers (record_id, kind, first_shots, first_right, later_hits, later_right, game_id) VALUES (@r, @k, @s, @f, 0, 0, @id);",
                    ("r", recordId), ("k", kind), ("s", (long)shots), ("f", (long)right), ("id", g.Id));
            }
            await c.ExecuteAsync(null, "UPDATE game_records SET first_shots = @s, first_right = @f, answers_right = @f WHERE id = @id;",
                ("s", (long)answers.Sum(a => a.Shots)), ("f", (long)answers.Sum(a => a.Right)), ("id", g.Id));
        }
        // Answers written straight into the table: the class's totals are summed up again, as after any change by hand.
        long? classId = await c.ScalarLongAsync(null, "SELECT id FROM classes WHERE code = @code;", ("code", code));
        if (classId is { } id) await ClassTotals.RecountClassAsync(server.Database, id);
    }
}
