using System.Data.Common;
using Dipole.Contract;

namespace Dipole.Server.Storage;

/// <summary>
/// A batch of game records on PostgreSQL in one statement, so one round trip and one commit: the values go as
/// one array per column, the classes (and the students' aliases on their rosters) are looked up once for the
/// batch, the records and their answers inserted together; the answers' totals go on the game's row as on
/// SQLite. A record whose id is stored already (or is twice in the batch) is stored once. Ahead of it, in the
/// same round trip, the batch takes the writers' shared lock (see <see cref="ClassTotals"/>): the class totals
/// fold in only games whose writers have all committed.
/// </summary>
internal sealed class PostgresGameBatch(DbConnection connection) : IGameBatch
{
    private static readonly string Sql = SqlOf(answers: true);

    /// <summary>The statement for a batch without answers (most are: a game sends them only in chemist mode), a third cheaper.</summary>
    private static readonly string SqlWithoutAnswers = SqlOf(answers: false);

    private static string SqlOf(bool answers) => $"""
        SELECT pg_advisory_xact_lock_shared({ClassTotals.WriterLock});
        WITH r AS (
            SELECT * FROM unnest(@code, @rid, @p, @e, @tp, @m, @d, @s, @r, @end, @lvl, @chem, @aas, @amh, @atw, @ats, @akr, @tfs, @tfr, @tar)
                WITH ORDINALITY AS r (code, rid, p, e, tp, m, d, s, r, ending, lvl, chem, aas, amh, atw, ats, akr, tfs, tfr, tar, n)),
        k AS (SELECT id, code FROM classes WHERE code IN (SELECT code FROM r)),
        stored AS (
            INSERT INTO game_records (class_id, class_code, record_id, player_id, entry_time, time_played, molecule_name, molecules_defeated, score,
                received_at, ending, level, chemist_mode, assist_attack_speed, assist_more_health, assist_tutorial_waits, assist_text_scale, assist_keys_rebound,
                first_shots, first_right, answers_right)
            SELECT k.id, r.code, r.rid, COALESCE(al.player_id, r.p), r.e, r.tp, r.m, r.d, r.s, r.r, r.ending, r.lvl, r.chem, r.aas, r.amh, r.atw, r.ats, r.akr,
                r.tfs, r.tfr, r.tar
            FROM r LEFT JOIN k ON k.code = r.code LEFT JOIN roster_aliases al ON al.class_id = k.id AND al.alias = r.p
            ORDER BY r.n
            ON CONFLICT (record_id) DO NOTHING
            RETURNING id, record_id){(answers ? """
        ,
        answers AS (
            INSERT INTO game_answers (record_id, kind, first_shots, first_right, later_hits, later_right, game_id)
            SELECT a.rid, a.kind, a.fs, a.fr, a.lh, a.lr, stored.id
            FROM unnest(@arid, @kind, @fs, @fr, @lh, @lr) AS a (rid, kind, fs, fr, lh, lr) JOIN stored ON stored.record_id = a.rid)
        """ : "")}
        SELECT code FROM k;
        """;

    /// <summary>Stores the batch inside <paramref name="tx"/>; answers for each record whether a class took it.</summary>
    public async Task<bool[]> InsertAsync(DbTransaction tx, IReadOnlyList<(GameRecord Game, long ReceivedAt)> games)
    {
        // A record sent again while its first copy waits in the same batch: only the first goes in the statement
        // (its answers would otherwise be inserted twice), and both are answered alike.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var rows = new List<(GameRecord Game, long ReceivedAt)>(games.Count);
        foreach ((GameRecord Game, long ReceivedAt) g in games)
            if (g.Game.RecordId is not { } id || ids.Add(id)) rows.Add(g);
        var answers = rows.Where(g => g.Game.RecordId != null).SelectMany(g => g.Game.Answers.Select(a => (g.Game.RecordId!, a))).ToArray();

        await using DbCommand cmd = connection.Command(tx, answers.Length > 0 ? Sql : SqlWithoutAnswers,
            ("code", Column(rows, g => g.ClassCode)), ("rid", Column(rows, g => g.RecordId)), ("p", Column(rows, g => g.PlayerId)),
            ("e", Column(rows, g => g.EntryTime)), ("tp", Column(rows, g => g.TimePlayed)), ("m", Column(rows, g => g.MoleculeName)),
            ("d", Column(rows, g => (long)g.MoleculesDefeated)), ("s", Column(rows, g => (long)g.Score)), ("r", rows.Select(g => g.ReceivedAt).ToArray()),
            ("end", Column(rows, g => g.Ending is { } ending ? GameEndings.WireName(ending) : null)), ("lvl", Column(rows, g => g.Level is { } level ? (long?)level : null)),
            ("chem", Column(rows, g => Flag(g.ChemistMode))), ("aas", Column(rows, g => (long)g.Assists.AttackSpeedPercent)),
            ("amh", Column(rows, g => Flag(g.Assists.MoreHealth))), ("atw", Column(rows, g => Flag(g.Assists.TutorialWaits))),
            ("ats", Column(rows, g => (long)g.Assists.TextScalePercent)), ("akr", Column(rows, g => Flag(g.Assists.KeysRebound))),
            ("tfs", Column(rows, g => g.Answers.Sum(a => (long)a.FirstShots))), ("tfr", Column(rows, g => g.Answers.Sum(a => (long)a.FirstRight))),
            ("tar", Column(rows, g => g.Answers.Sum(a => (long)a.FirstRight + a.LaterRight))),
            ("arid", answers.Select(x => x.Item1).ToArray()), ("kind", answers.Select(x => x.a.Kind).ToArray()),
            ("fs", answers.Select(x => (long)x.a.FirstShots).ToArray()), ("fr", answers.Select(x => (long)x.a.FirstRight).ToArray()),
            ("lh", answers.Select(x => (long)x.a.LaterHits).ToArray()), ("lr", answers.Select(x => (long)x.a.LaterRight).ToArray()));
        var found = new HashSet<string>(StringComparer.Ordinal);
        await using (DbDataReader reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            await reader.NextResultAsync().ConfigureAwait(false); // past the lock's
            while (await reader.ReadAsync().ConfigureAwait(false)) found.Add(reader.GetString(0));
        }
        return [.. games.Select(g => found.Contains(g.Game.ClassCode))];
    }

    private static T[] Column<T>(List<(GameRecord Game, long ReceivedAt)> rows, Func<GameRecord, T> value) => [.. rows.Select(g => value(g.Game))];

    private static long Flag(bool on) => on ? 1 : 0;

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
