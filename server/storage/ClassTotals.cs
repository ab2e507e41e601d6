using System.Data.Common;

namespace Dipole.Server.Storage;

/// <summary>
/// Each class's figures over all its days, kept summed up so that a page reads a row per student, per molecule
/// and student, per atom kind and student and per ending, never the class's games: the same few hundred rows
/// at a hundred games or a million.
///
/// Storing a game does not touch them (the game writer is the service's narrowest point). Games are folded in
/// afterwards, in the order of their row numbers: "totals_state" holds the last row number folded, and every
/// game at or below it is counted, every game above it not yet. A fold adds the games above that number, up to
/// the last one committed, and moves the number, in one transaction (a few thousand games at a time). It runs
/// when the writer rests, and before a page reads the totals, so a page is exact as of its fold.
///
/// SQLite commits its writer's transactions one at a time, so every game below the highest row number stored is
/// committed. On PostgreSQL several writers commit side by side and a lower row number can commit after a higher
/// one: each writer's batch holds <see cref="WriterLock"/> shared until its commit, and a fold finds the highest
/// row number while holding it alone, when no batch is between its row numbers and its commit. Folds (and the
/// roster edits that sum a class again) hold <see cref="FoldLock"/>, so two instances never fold the same games.
/// </summary>
public static class ClassTotals
{
    /// <summary>The advisory lock game writers hold shared on PostgreSQL until they commit.</summary>
    public const long WriterLock = 7613002;

    /// <summary>The advisory lock that makes folds and re-summing one at a time on PostgreSQL.</summary>
    public const long FoldLock = 7613003;

    /// <summary>Most row numbers one fold transaction covers (so the write lock is never held long).</summary>
    public const long FoldChunk = 20_000;

    /// <summary>The tables that hold rows of one class (deleted with it).</summary>
    public static readonly string[] Tables = ["class_player_totals", "class_molecule_totals", "class_kind_totals", "class_ending_totals"];

    /// <summary>The level a game counts: its own, or (games that did not send one) from the molecules defeated.</summary>
    internal const string LevelSql = "(CASE WHEN g.level > 0 THEN g.level WHEN 1 + g.molecules_defeated / 10 > 8 THEN 8 ELSE 1 + g.molecules_defeated / 10 END)";

    /// <summary>
    /// A student's furthest game (most molecules defeated, the later of equals) as one number, so that a sum keeps
    /// it: molecules defeated times this, plus the moment received (Unix milliseconds stay below it until 2286).
    /// </summary>
    internal const long FarthestScale = 10_000_000_000_000;

    /// <summary>The endings that count as leaving a game (beside a death and a victory).</summary>
    internal const string QuitEndings = "('endGame', 'restart', 'quitToMenu', 'windowClosed')";

    /// <summary>
    /// Adds every committed game not yet counted. Cheap when there is none (two reads, no lock); answers the games folded.
    /// </summary>
    public static async Task<long> FoldAsync(Database db, CancellationToken cancel = default)
    {
        long total = 0;
        while (true)
        {
            long upTo;
            await using (DbConnection c = await db.OpenAsync(cancel).ConfigureAwait(false))
            {
                (long last, long folded) = await LastAndFoldedAsync(c).ConfigureAwait(false);
                // Every game a writer still holds has a higher number than the last fold's end, so none is missed here.
                if (last <= folded) return total;
                upTo = db.Kind == DatabaseKind.PostgreSql ? await CommittedUpToAsync(c, cancel).ConfigureAwait(false) : last;
            }
            long added = await FoldChunkAsync(db, upTo, cancel).ConfigureAwait(false);
            if (added < 0) return total; // another fold got there first
            total += added;
        }
    }

    /// <summary>The last row number stored and the last folded, in one round trip.</summary>
    private static async Task<(long Last, long Folded)> LastAndFoldedAsync(DbConnection c)
    {
        await using DbCommand cmd = c.Command(null, "SELECT (SELECT MAX(id) FROM game_records), (SELECT folded_to FROM totals_state WHERE id = 1);");
        await using DbDataReader r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return (0, 0);
        return (r.IsDBNull(0) ? 0 : Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
            r.IsDBNull(1) ? 0 : Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The highest row number below which every game is committed (PostgreSQL: no writer between number and commit).</summary>
    private static async Task<long> CommittedUpToAsync(DbConnection c, CancellationToken cancel)
    {
        await using DbTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await c.ExecuteAsync(tx, $"SELECT pg_advisory_xact_lock({WriterLock});").ConfigureAwait(false);
        long last = await c.ScalarLongAsync(tx, "SELECT MAX(id) FROM game_records;").ConfigureAwait(false) ?? 0;
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return last;
    }

    /// <summary>Folds one chunk of games up to <paramref name="upTo"/>; answers how many games it added, or -1 when nothing was left to fold.</summary>
    private static async Task<long> FoldChunkAsync(Database db, long upTo, CancellationToken cancel)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync(cancel).ConfigureAwait(false);
        await using DbConnection c = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using DbTransaction tx = await Database.BeginWriteAsync(c, cancel).ConfigureAwait(false);
        long from = await LockedFoldedToAsync(db, c, tx).ConfigureAwait(false);
        if (from >= upTo)
        {
            await tx.RollbackAsync(cancel).ConfigureAwait(false);
            return -1;
        }
        long to = Math.Min(upTo, from + FoldChunk);
        long added = await c.ScalarLongAsync(tx, "SELECT COUNT(*) FROM game_records g WHERE g.id > @from AND g.id <= @to AND g.class_id IS NOT NULL;",
            ("from", from), ("to", to)).ConfigureAwait(false) ?? 0;
        if (added > 0) await AddAsync(db, c, tx, "g.id > @from AND g.id <= @to", ("from", from), ("to", to)).ConfigureAwait(false);
        await c.ExecuteAsync(tx, "UPDATE totals_state SET folded_to = @to WHERE id = 1;", ("to", to)).ConfigureAwait(false);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return added;
    }

    /// <summary>
    /// Sums the class up again from its games, inside the caller's write transaction: after its games changed
    /// hands or went (a student renamed, merged or removed). Games not yet folded stay for the next fold.
    /// </summary>
    public static async Task RecountClassAsync(Database db, DbConnection c, DbTransaction tx, long classId)
    {
        long folded = await LockedFoldedToAsync(db, c, tx).ConfigureAwait(false);
        await DeleteClassAsync(c, tx, classId).ConfigureAwait(false);
        await AddAsync(db, c, tx, "g.class_id = @cid AND g.id <= @to", ("cid", classId), ("to", folded)).ConfigureAwait(false);
    }

    /// <summary>Sums the class up again in a transaction of its own (for games changed by hand, and tests that do).</summary>
    public static async Task RecountClassAsync(Database db, long classId)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync().ConfigureAwait(false);
        await using DbConnection c = await db.OpenAsync().ConfigureAwait(false);
        await using DbTransaction tx = await Database.BeginWriteAsync(c).ConfigureAwait(false);
        await RecountClassAsync(db, c, tx, classId).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>Deletes the class's totals inside the caller's transaction (the class or its games are going).</summary>
    public static async Task DeleteClassAsync(DbConnection c, DbTransaction tx, long classId)
    {
        foreach (string table in Tables)
            await c.ExecuteAsync(tx, $"DELETE FROM {table} WHERE class_id = @cid;", ("cid", classId)).ConfigureAwait(false);
    }

    /// <summary>Takes the fold lock (PostgreSQL) and answers the last row number folded.</summary>
    internal static async Task<long> LockedFoldedToAsync(Database db, DbConnection c, DbTransaction tx)
    {
        if (db.Kind == DatabaseKind.PostgreSql) await c.ExecuteAsync(tx, $"SELECT pg_advisory_xact_lock({FoldLock});").ConfigureAwait(false);
        return await FoldedToAsync(c, tx).ConfigureAwait(false);
    }

    private static async Task<long> FoldedToAsync(DbConnection c, DbTransaction? tx) =>
        await c.ScalarLongAsync(tx, "SELECT folded_to FROM totals_state WHERE id = 1;").ConfigureAwait(false) ?? 0;

    /// <summary>Adds the games that <paramref name="where"/> (over game_records g) picks to the totals.</summary>
    private static async Task AddAsync(Database db, DbConnection c, DbTransaction tx, string where, params (string, object?)[] values)
    {
        // SQLite's two-argument MAX and MIN are PostgreSQL's GREATEST and LEAST.
        (string max, string min) = db.Kind == DatabaseKind.Sqlite ? ("MAX", "MIN") : ("GREATEST", "LEAST");
        string[] statements =
        [
            $"""
            INSERT INTO class_player_totals (class_id, player_id, games, best, lvl, broken, played, last_at, first_shots, first_right, answers_right, farthest)
            SELECT g.class_id, g.player_id, COUNT(*), MAX(g.score), MAX({LevelSql}), SUM(g.molecules_defeated), SUM(g.time_played), MAX(g.received_at),
                   SUM(g.first_shots), SUM(g.first_right), SUM(g.answers_right), MAX(g.molecules_defeated * {FarthestScale} + g.received_at)
            FROM game_records g WHERE g.class_id IS NOT NULL AND {where}
            GROUP BY g.class_id, g.player_id
            ORDER BY g.class_id, g.player_id
            ON CONFLICT (class_id, player_id) DO UPDATE SET
                games = class_player_totals.games + excluded.games, best = {max}(class_player_totals.best, excluded.best),
                lvl = {max}(class_player_totals.lvl, excluded.lvl), broken = class_player_totals.broken + excluded.broken,
                played = class_player_totals.played + excluded.played, last_at = {max}(class_player_totals.last_at, excluded.last_at),
                first_shots = class_player_totals.first_shots + excluded.first_shots, first_right = class_player_totals.first_right + excluded.first_right,
                answers_right = class_player_totals.answers_right + excluded.answers_right, farthest = {max}(class_player_totals.farthest, excluded.farthest);
            """,
            $"""
            INSERT INTO class_molecule_totals (class_id, molecule_name, player_id, lvl, games, deaths, quits, wins, score_sum, best)
            SELECT g.class_id, g.molecule_name, g.player_id, MIN({LevelSql}), COUNT(*),
                   SUM(CASE WHEN g.ending = 'death' THEN 1 ELSE 0 END), SUM(CASE WHEN g.ending IN {QuitEndings} THEN 1 ELSE 0 END),
                   SUM(CASE WHEN g.ending = 'victory' THEN 1 ELSE 0 END), SUM(g.score), MAX(g.score)
            FROM game_records g WHERE g.class_id IS NOT NULL AND {where}
            GROUP BY g.class_id, g.molecule_name, g.player_id
            ORDER BY g.class_id, g.molecule_name, g.player_id
            ON CONFLICT (class_id, molecule_name, player_id) DO UPDATE SET
                lvl = {min}(class_molecule_totals.lvl, excluded.lvl), games = class_molecule_totals.games + excluded.games,
                deaths = class_molecule_totals.deaths + excluded.deaths, quits = class_molecule_totals.quits + excluded.quits,
                wins = class_molecule_totals.wins + excluded.wins, score_sum = class_molecule_totals.score_sum + excluded.score_sum,
                best = {max}(class_molecule_totals.best, excluded.best);
            """,
            $"""
            INSERT INTO class_kind_totals (class_id, kind, player_id, shots, wrong, missed)
            SELECT g.class_id, a.kind, g.player_id, SUM(a.first_shots), SUM(a.first_shots - a.first_right),
                   MAX(CASE WHEN a.first_shots > a.first_right THEN 1 ELSE 0 END)
            FROM game_records g JOIN game_answers a ON a.game_id = g.id
            WHERE g.class_id IS NOT NULL AND {where}
            GROUP BY g.class_id, a.kind, g.player_id
            ORDER BY g.class_id, a.kind, g.player_id
            ON CONFLICT (class_id, kind, player_id) DO UPDATE SET
                shots = class_kind_totals.shots + excluded.shots, wrong = class_kind_totals.wrong + excluded.wrong,
                missed = {max}(class_kind_totals.missed, excluded.missed);
            """,
            $"""
            INSERT INTO class_ending_totals (class_id, ending, games)
            SELECT g.class_id, COALESCE(g.ending, ''), COUNT(*)
            FROM game_records g WHERE g.class_id IS NOT NULL AND {where}
            GROUP BY g.class_id, COALESCE(g.ending, '')
            ORDER BY g.class_id, COALESCE(g.ending, '')
            ON CONFLICT (class_id, ending) DO UPDATE SET games = class_ending_totals.games + excluded.games;
            """,
        ];
        foreach (string sql in statements) await c.ExecuteAsync(tx, sql, values).ConfigureAwait(false);
    }
}
