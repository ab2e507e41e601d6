using System.Data.Common;
using System.Globalization;
using Dipole.Contract;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dipole.Server.Storage;

/// <summary>
/// A batch of game records on SQLite, inside the writer's transaction: the statements prepared once on the
/// writer's connection and each class looked up once a batch. A record sent again is stored once (its answers
/// with its first copy only); the answers' totals go on the game's own row too, so that a page sums them with the
/// game's other figures. The record's insert, run thousands of times a second, is bound by position straight
/// through SQLite's own interface: the driver binds each value by looking its name up, which cost as much as
/// SQLite's work on the row (and several records a statement cost more: the look-ups grow with the square of the
/// values).
/// </summary>
internal sealed class SqliteGameBatch : IGameBatch
{
    private const string InsertSql = """
        INSERT INTO game_records (class_id, class_code, record_id, player_id, entry_time, time_played, molecule_name, molecules_defeated, score,
            received_at, ending, level, chemist_mode, assist_attack_speed, assist_more_health, assist_tutorial_waits, assist_text_scale, assist_keys_rebound,
                first_shots, first_right, answers_right)
        VALUES (@cid, @code, @rid, COALESCE((SELECT al.player_id FROM roster_aliases al WHERE al.class_id = @cid AND al.alias = @p), @p),
            @e, @tp, @m, @d, @s, @r, @end, @lvl, @chem, @aas, @amh, @atw, @ats, @akr, @tfs, @tfr, @tar)
        ON CONFLICT (record_id) DO NOTHING;
        """;

    private const string AnswerSql = """
        INSERT INTO game_answers (record_id, kind, first_shots, first_right, later_hits, later_right, game_id)
        VALUES (@rid, @k, @fs, @fr, @lh, @lr, (SELECT g.id FROM game_records g WHERE g.record_id = @rid));
        """;

    /// <summary>The insert's parameters, in the order <see cref="Insert"/> binds them.</summary>
    private static readonly string[] InsertNames =
        ["cid", "code", "rid", "p", "e", "tp", "m", "d", "s", "r", "end", "lvl", "chem", "aas", "amh", "atw", "ats", "akr", "tfs", "tfr", "tar"];

    private readonly sqlite3 handle;
    private readonly sqlite3_stmt insert;
    private readonly int[] at;
    private readonly DbCommand find;
    private readonly DbCommand answer;
    private readonly Dictionary<string, long?> classes = new(StringComparer.Ordinal);

    public SqliteGameBatch(DbConnection connection)
    {
        handle = ((SqliteConnection)connection).Handle!;
        Check(raw.sqlite3_prepare_v2(handle, InsertSql, out insert));
        at = [.. InsertNames.Select(n => raw.sqlite3_bind_parameter_index(insert, "@" + n))];
        find = connection.Command(null, "SELECT id FROM classes WHERE code = @code;", ("code", ""));
        answer = connection.Command(null, AnswerSql, ("rid", ""), ("k", ""), ("fs", 0L), ("fr", 0L), ("lh", 0L), ("lr", 0L));
    }

    public async Task<bool[]> InsertAsync(DbTransaction tx, IReadOnlyList<(GameRecord Game, long ReceivedAt)> games)
    {
        find.Transaction = answer.Transaction = tx;
        // Classes are looked up once a batch: one made or deleted meanwhile is seen by the next.
        classes.Clear();
        var claimed = new bool[games.Count];
        for (int i = 0; i < games.Count; i++)
        {
            (GameRecord game, long receivedAt) = games[i];
            long? classId = await ClassOfAsync(game.ClassCode).ConfigureAwait(false);
            bool stored = Insert(game, receivedAt, classId);
            if (stored && game.RecordId != null)
            {
                foreach (AnswerCount a in game.Answers)
                {
                    answer.Parameters[0].Value = game.RecordId;
                    answer.Parameters[1].Value = a.Kind;
                    answer.Parameters[2].Value = (long)a.FirstShots;
                    answer.Parameters[3].Value = (long)a.FirstRight;
                    answer.Parameters[4].Value = (long)a.LaterHits;
                    answer.Parameters[5].Value = (long)a.LaterRight;
                    await answer.ExecuteNonQueryAsync().ConfigureAwait(false);
                }
            }
            claimed[i] = classId != null;
        }
        return claimed;
    }

    private async Task<long?> ClassOfAsync(string code)
    {
        if (classes.TryGetValue(code, out long? known)) return known;
        long? id = null;
        if (code.Length is > 0 and <= ClassCodes.MaxLength)
        {
            find.Parameters[0].Value = code;
            object? found = await find.ExecuteScalarAsync().ConfigureAwait(false);
            id = found is null or DBNull ? null : Convert.ToInt64(found, CultureInfo.InvariantCulture);
        }
        classes[code] = id;
        return id;
    }

    /// <summary>Inserts the record; true when it was stored (false: a record with its id is stored already).</summary>
    private bool Insert(GameRecord game, long receivedAt, long? classId)
    {
        AssistSettings a = game.Assists;
        (long shots, long right, long allRight) = (0, 0, 0);
        foreach (AnswerCount answer in game.Answers)
        {
            shots += answer.FirstShots;
            right += answer.FirstRight;
            allRight += answer.FirstRight + answer.LaterRight;
        }
        try
        {
            // In the order of InsertNames.
            Bind(0, classId);
            Bind(1, game.ClassCode);
            Bind(2, game.RecordId);
            Bind(3, game.PlayerId);
            Bind(4, game.EntryTime);
            Check(raw.sqlite3_bind_double(insert, at[5], game.TimePlayed));
            Bind(6, game.MoleculeName);
            Bind(7, game.MoleculesDefeated);
            Bind(8, game.Score);
            Bind(9, receivedAt);
            Bind(10, game.Ending is { } ending ? GameEndings.WireName(ending) : null);
            Bind(11, game.Level);
            Bind(12, Flag(game.ChemistMode));
            Bind(13, a.AttackSpeedPercent);
            Bind(14, Flag(a.MoreHealth));
            Bind(15, Flag(a.TutorialWaits));
            Bind(16, a.TextScalePercent);
            Bind(17, Flag(a.KeysRebound));
            Bind(18, shots);
            Bind(19, right);
            Bind(20, allRight);
            int rc = raw.sqlite3_step(insert);
            if (rc != raw.SQLITE_DONE) Check(rc);
            return raw.sqlite3_changes(handle) == 1;
        }
        finally
        {
            raw.sqlite3_reset(insert);
            raw.sqlite3_clear_bindings(insert);
        }
    }

    private void Bind(int value, string? text) => Check(text == null ? raw.sqlite3_bind_null(insert, at[value]) : raw.sqlite3_bind_text(insert, at[value], text));

    private void Bind(int value, long? number) => Check(number is { } n ? raw.sqlite3_bind_int64(insert, at[value], n) : raw.sqlite3_bind_null(insert, at[value]));

    /// <summary>A result other than success as the driver's own exception (so it is told apart as the driver's are).</summary>
    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, handle);
    }

    private static long Flag(bool on) => on ? 1 : 0;

    public async ValueTask DisposeAsync()
    {
        insert.Dispose();
        await find.DisposeAsync().ConfigureAwait(false);
        await answer.DisposeAsync().ConfigureAwait(false);
    }
}
