/*
 * Brings a database's schema up to date and reports the version it has reached. RunAsync opens one
 * connection and chooses the guard against a second process: on SQLite the write transaction of
 * each step, on PostgreSQL one advisory lock around the whole run. Both ways lead to ApplyAsync,
 * which walks the steps in list order, passes over those whose number is already recorded, and
 * runs and records the rest. Fill puts the database's own column types into the SQL just before it
 * is sent. Code that reads or writes these tables needs RunAsync to have finished first.
 */
using System.Data.Common;

namespace Dipole.Server.Storage;

/// <summary>
/// The schema, as numbered steps that run at start. Table "schema_migrations" holds one row per step applied;
/// each step runs in its own transaction together with its row, so a step is applied whole or not at all. A
/// released step is never edited: a change to the schema is a new step at the end of <see cref="Steps"/>.
/// In the SQL, {id}, {bigint} and {real} stand for the column types that differ between SQLite and PostgreSQL.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// List order is run order, and Latest reads the last entry, so numbers must be unique and
    /// rising. Inside a step the order matters too. Step 2 copies both old tables before dropping
    /// them, and creates game_answers only once the new table bears the name it references. Step 6
    /// fills game_id before summing by it: answers with first_right 3 and later_right 2 give the
    /// game answers_right 5. COALESCE is needed there because SUM over no answers is NULL and the
    /// columns are NOT NULL; games without a record_id keep the default 0.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Name, string Sql)> Steps =
    [
        (1, "teachers, classes, roster and game records", """
            CREATE TABLE teachers (
                id {id},
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                session_stamp TEXT NOT NULL,
                created_at {bigint} NOT NULL
            );
            CREATE TABLE classes (
                id {id},
                teacher_id {bigint} NOT NULL REFERENCES teachers (id),
                code TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                capacity {bigint} NOT NULL,
                created_at {bigint} NOT NULL
            );
            CREATE INDEX classes_by_teacher ON classes (teacher_id);
            CREATE TABLE roster (
                class_id {bigint} NOT NULL REFERENCES classes (id),
                player_id TEXT NOT NULL,
                game_id TEXT NOT NULL,
                registered_at {bigint} NOT NULL,
                PRIMARY KEY (class_id, player_id)
            );
            CREATE TABLE game_records (
                id {id},
                class_id {bigint} NOT NULL REFERENCES classes (id),
                player_id TEXT NOT NULL,
                entry_time TEXT NOT NULL,
                time_played {real} NOT NULL,
                molecule_name TEXT NOT NULL,
                molecules_defeated {bigint} NOT NULL,
                score {bigint} NOT NULL,
                received_at {bigint} NOT NULL
            );
            CREATE INDEX game_records_by_class ON game_records (class_id, received_at);
            CREATE TABLE unclaimed_records (
                id {id},
                class_code TEXT NOT NULL,
                player_id TEXT NOT NULL,
                entry_time TEXT NOT NULL,
                time_played {real} NOT NULL,
                molecule_name TEXT NOT NULL,
                molecules_defeated {bigint} NOT NULL,
                score {bigint} NOT NULL,
                received_at {bigint} NOT NULL
            );
            CREATE INDEX unclaimed_records_by_code ON unclaimed_records (class_code);
            """),
        (2, "one table for every game record, with its id, ending, level, chemist mode, assists and answers", """
            CREATE TABLE games (
                id {id},
                class_id {bigint} NULL REFERENCES classes (id),
                class_code TEXT NOT NULL,
                record_id TEXT NULL UNIQUE,
                player_id TEXT NOT NULL,
                entry_time TEXT NOT NULL,
                time_played {real} NOT NULL,
                molecule_name TEXT NOT NULL,
                molecules_defeated {bigint} NOT NULL,
                score {bigint} NOT NULL,
                received_at {bigint} NOT NULL,
                ending TEXT NULL,
                level {bigint} NULL,
                chemist_mode {bigint} NOT NULL DEFAULT 0,
                assist_attack_speed {bigint} NOT NULL DEFAULT 100,
                assist_more_health {bigint} NOT NULL DEFAULT 0,
                assist_tutorial_waits {bigint} NOT NULL DEFAULT 0,
                assist_text_scale {bigint} NOT NULL DEFAULT 100,
                assist_keys_rebound {bigint} NOT NULL DEFAULT 0
            );
            INSERT INTO games (class_id, class_code, player_id, entry_time, time_played, molecule_name, molecules_defeated, score, received_at)
                SELECT g.class_id, c.code, g.player_id, g.entry_time, g.time_played, g.molecule_name, g.molecules_defeated, g.score, g.received_at
                FROM game_records g JOIN classes c ON c.id = g.class_id ORDER BY g.id;
            INSERT INTO games (class_id, class_code, player_id, entry_time, time_played, molecule_name, molecules_defeated, score, received_at)
                SELECT NULL, class_code, player_id, entry_time, time_played, molecule_name, molecules_defeated, score, received_at
                FROM unclaimed_records ORDER BY id;
            DROP TABLE game_records;
            DROP TABLE unclaimed_records;
            ALTER TABLE games RENAME TO game_records;
            CREATE INDEX game_records_by_class ON game_records (class_id, received_at);
            CREATE INDEX game_records_by_code ON game_records (class_code);
            CREATE TABLE game_answers (
                record_id TEXT NOT NULL REFERENCES game_records (record_id),
                kind TEXT NOT NULL,
                first_shots {bigint} NOT NULL,
                first_right {bigint} NOT NULL,
                later_hits {bigint} NOT NULL,
                later_right {bigint} NOT NULL,
                PRIMARY KEY (record_id, kind)
            );
            """),
        (3, "teachers' sessions and failed sign-ins", """
            CREATE TABLE teacher_sessions (
                id TEXT PRIMARY KEY,
                teacher_id {bigint} NOT NULL REFERENCES teachers (id),
                created_at {bigint} NOT NULL
            );
            CREATE INDEX teacher_sessions_by_teacher ON teacher_sessions (teacher_id);
            CREATE TABLE sign_in_failures (
                id {id},
                account_key TEXT NOT NULL,
                address TEXT NOT NULL,
                failed_at {bigint} NOT NULL
            );
            CREATE INDEX sign_in_failures_by_account ON sign_in_failures (account_key, failed_at);
            CREATE INDEX sign_in_failures_by_address ON sign_in_failures (address, failed_at);
            CREATE INDEX sign_in_failures_by_time ON sign_in_failures (failed_at);
            """),
        (4, "the key ring of the session and antiforgery cookies", """
            CREATE TABLE data_protection_keys (
                name TEXT PRIMARY KEY,
                xml TEXT NOT NULL,
                created_at {bigint} NOT NULL
            );
            """),
        (5, "teachers' accounts at the school's identity provider", """
            CREATE TABLE teacher_logins (
                issuer TEXT NOT NULL,
                subject TEXT NOT NULL,
                teacher_id {bigint} NOT NULL REFERENCES teachers (id),
                created_at {bigint} NOT NULL,
                PRIMARY KEY (issuer, subject)
            );
            """),
        (6, "roster changes, class settings, refused registrations, and the answers' totals on each game", """
            CREATE TABLE roster_aliases (
                class_id {bigint} NOT NULL REFERENCES classes (id),
                alias TEXT NOT NULL,
                player_id TEXT NOT NULL,
                PRIMARY KEY (class_id, alias)
            );
            CREATE TABLE roster_changes (
                id {id},
                class_id {bigint} NOT NULL REFERENCES classes (id),
                kind TEXT NOT NULL,
                player_id TEXT NOT NULL,
                new_id TEXT NOT NULL,
                changed_at {bigint} NOT NULL
            );
            CREATE INDEX roster_changes_by_class ON roster_changes (class_id, changed_at);
            CREATE TABLE class_settings (
                class_id {bigint} PRIMARY KEY REFERENCES classes (id),
                chemist_mode {bigint} NOT NULL,
                attack_speed_percent {bigint} NOT NULL,
                more_health {bigint} NOT NULL,
                tutorial_waits {bigint} NOT NULL,
                text_scale_percent {bigint} NOT NULL,
                changed_at {bigint} NOT NULL
            );
            CREATE TABLE refused_registrations (
                id {id},
                class_id {bigint} NOT NULL REFERENCES classes (id),
                player_id TEXT NOT NULL,
                refused_at {bigint} NOT NULL
            );
            CREATE INDEX refused_registrations_by_class ON refused_registrations (class_id, refused_at);
            CREATE INDEX game_records_by_player ON game_records (class_id, player_id, received_at);
            ALTER TABLE game_records ADD COLUMN first_shots {bigint} NOT NULL DEFAULT 0;
            ALTER TABLE game_records ADD COLUMN first_right {bigint} NOT NULL DEFAULT 0;
            ALTER TABLE game_records ADD COLUMN answers_right {bigint} NOT NULL DEFAULT 0;
            ALTER TABLE game_answers ADD COLUMN game_id {bigint} NULL;
            UPDATE game_answers SET game_id = (SELECT g.id FROM game_records g WHERE g.record_id = game_answers.record_id);
            CREATE INDEX game_answers_by_game ON game_answers (game_id);
            UPDATE game_records SET
                first_shots = COALESCE((SELECT SUM(a.first_shots) FROM game_answers a WHERE a.game_id = game_records.id), 0),
                first_right = COALESCE((SELECT SUM(a.first_right) FROM game_answers a WHERE a.game_id = game_records.id), 0),
                answers_right = COALESCE((SELECT SUM(a.first_right + a.later_right) FROM game_answers a WHERE a.game_id = game_records.id), 0)
            WHERE record_id IS NOT NULL;
            """),
        (7, "indexes that hold every figure the class page sums, so its views read no game's row", """
            DROP INDEX game_records_by_class;
            CREATE INDEX game_records_by_class ON game_records (class_id, received_at, player_id, score, molecules_defeated, level, ending,
                molecule_name, time_played, first_shots, first_right, answers_right);
            DROP INDEX game_answers_by_game;
            CREATE INDEX game_answers_by_game ON game_answers (game_id, kind, first_shots, first_right);
            """),
        (8, "each class's figures kept summed up, and game records with fewer indexes to write", """
            CREATE TABLE totals_state (
                id {bigint} PRIMARY KEY,
                folded_to {bigint} NOT NULL
            );
            INSERT INTO totals_state (id, folded_to) VALUES (1, 0);
            CREATE TABLE class_player_totals (
                class_id {bigint} NOT NULL,
                player_id TEXT NOT NULL,
                games {bigint} NOT NULL,
                best {bigint} NOT NULL,
                lvl {bigint} NOT NULL,
                broken {bigint} NOT NULL,
                played {real} NOT NULL,
                last_at {bigint} NOT NULL,
                first_shots {bigint} NOT NULL,
                first_right {bigint} NOT NULL,
                answers_right {bigint} NOT NULL,
                farthest {bigint} NOT NULL,
                PRIMARY KEY (class_id, player_id)
            );
            CREATE TABLE class_molecule_totals (
                class_id {bigint} NOT NULL,
                molecule_name TEXT NOT NULL,
                player_id TEXT NOT NULL,
                lvl {bigint} NOT NULL,
                games {bigint} NOT NULL,
                deaths {bigint} NOT NULL,
                quits {bigint} NOT NULL,
                wins {bigint} NOT NULL,
                score_sum {bigint} NOT NULL,
                best {bigint} NOT NULL,
                PRIMARY KEY (class_id, molecule_name, player_id)
            );
            CREATE TABLE class_kind_totals (
                class_id {bigint} NOT NULL,
                kind TEXT NOT NULL,
                player_id TEXT NOT NULL,
                shots {bigint} NOT NULL,
                wrong {bigint} NOT NULL,
                missed {bigint} NOT NULL,
                PRIMARY KEY (class_id, kind, player_id)
            );
            CREATE TABLE class_ending_totals (
                class_id {bigint} NOT NULL,
                ending TEXT NOT NULL,
                games {bigint} NOT NULL,
                PRIMARY KEY (class_id, ending)
            );
            DROP INDEX game_records_by_class;
            CREATE INDEX game_records_by_class ON game_records (class_id, received_at, player_id, score);
            DROP INDEX game_records_by_code;
            DROP INDEX game_records_by_player;
            CREATE INDEX game_records_unclaimed ON game_records (class_code) WHERE class_id IS NULL;
            """),
    ];

    /// <summary>The newest step's number: the version of a database that is up to date.</summary>
    public static int Latest => Steps[^1].Version;

    /// <summary>Applies every step the database lacks; answers the numbers applied now.</summary>
    public static Task<IReadOnlyList<int>> RunAsync(Database db, CancellationToken cancel = default) => RunAsync(db, Steps, cancel);

    /// <summary>Applies the given steps the database lacks (tests build a database of an older version with the first steps).</summary>
    internal static async Task<IReadOnlyList<int>> RunAsync(Database db, IEnumerable<(int Version, string Name, string Sql)> steps, CancellationToken cancel = default)
    {
        // One connection serves the whole run. PostgreSQL ties the advisory lock to the session
        // that took it, so the lock, the steps and the unlock must all go through this connection.
        await using DbConnection connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // SQLite has no advisory locks, so this branch relies on the write transaction that
        // ApplyAsync opens for each step. The journal mode is set here, before any of those
        // begins, because SQLite cannot switch to WAL inside a transaction.
        if (db.Kind == DatabaseKind.Sqlite)
        {
            // Readers do not wait for the writer, and a crash mid-write cannot leave half a transaction.
            await connection.ExecuteAsync(null, "PRAGMA journal_mode=WAL;").ConfigureAwait(false);
            // Two processes may both be in this call on one file. They take turns step by step, so
            // each may apply some of the steps, and each answers only with the numbers it applied
            // itself.
            return await ApplyAsync(db, connection, steps, cancel).ConfigureAwait(false);
        }
        // Several instances starting at once on one database: one runs the steps, the others wait here and then
        // find them applied. The lock covers the version table's creation too (two concurrent CREATE TABLE IF NOT
        // EXISTS collide in PostgreSQL's catalogue).
        await connection.ExecuteAsync(null, $"SELECT pg_advisory_lock({MigrationLock});").ConfigureAwait(false);
        // The lock is taken before the try, so a failure to get it does not lead to an unlock of
        // something never held. It belongs to the session and not to a transaction, so the commits
        // and rollbacks of the single steps leave it in place until the finally.
        try
        {
            // A step that throws has its transaction disposed on the way out of this call, before
            // the finally runs. That order matters: PostgreSQL refuses further commands, the
            // unlock included, while a failed transaction is still open.
            return await ApplyAsync(db, connection, steps, cancel).ConfigureAwait(false);
        }
        finally
        {
            // Runs after success, failure and cancellation alike, and is not given the cancel
            // token, so a cancelled start still hands the lock to the next instance waiting for
            // it.
            await connection.ExecuteAsync(null, $"SELECT pg_advisory_unlock({MigrationLock});").ConfigureAwait(false);
        }
    }

    /// <summary>The advisory lock held while PostgreSQL's schema is brought up to date.</summary>
    public const long MigrationLock = 7613001;

    /// <summary>
    /// Needs the guard its caller sets up: on PostgreSQL the advisory lock must already be held on
    /// this same connection. An exception in one step ends the run, but the steps committed before
    /// it stay, and the next start goes on from there. A database that has steps 1 to 6, given all
    /// eight, comes back with 7 and 8; one that is up to date gives an empty list.
    /// </summary>
    private static async Task<IReadOnlyList<int>> ApplyAsync(Database db, DbConnection connection, IEnumerable<(int Version, string Name, string Sql)> steps, CancellationToken cancel)
    {
        var applied = new List<int>();
        // The version table cannot be a numbered step itself, since the lookup of the first step
        // already reads it. It is created outside the steps' transactions, and IF NOT EXISTS lets
        // every later start pass over it. The primary key on version keeps a step from being
        // recorded twice.
        await connection.ExecuteAsync(null, Fill(db, """
            CREATE TABLE IF NOT EXISTS schema_migrations (
                version {bigint} PRIMARY KEY,
                name TEXT NOT NULL,
                applied_at {bigint} NOT NULL
            );
            """)).ConfigureAwait(false);

        // The steps are taken as they come, without sorting or a check for gaps, so the caller
        // must pass them in rising order. Later ones build on earlier ones: step 6 adds columns to
        // the game_records that step 2 leaves behind, and step 8 drops indexes made in steps 2, 6
        // and 7.
        foreach ((int version, string name, string sql) in steps)
        {
            // SQLite: BEGIN IMMEDIATE takes the file's write lock before the step is looked up, so a second
            // process waits and then finds it applied.
            await using DbTransaction tx = await Database.BeginWriteAsync(connection, cancel).ConfigureAwait(false);
            // Looks for this very number, not for the highest one, so a step missing below a newer
            // one is still applied. Only the number counts: changing the name or SQL of a step has
            // no effect on a database that already holds its row. The lookup runs inside the
            // transaction, so on SQLite no other writer can slip in between it and the step.
            long? present = await connection.ScalarLongAsync(tx, "SELECT version FROM schema_migrations WHERE version = @v;", ("v", (long)version)).ConfigureAwait(false);
            if (present != null)
            {
                // Nothing has been written yet. The rollback gives back SQLite's write lock at
                // once, and the connection is free for the transaction of the next step.
                await tx.RollbackAsync(cancel).ConfigureAwait(false);
                continue;
            }
            // The step's text goes out as one command holding several statements. Both databases
            // can roll back CREATE, ALTER and DROP, so if step 2 failed while creating an index,
            // the tables it had dropped would be there again.
            await connection.ExecuteAsync(tx, Fill(db, sql)).ConfigureAwait(false);
            // Shares the transaction with the step's SQL. Were it written separately, a crash
            // between the two would leave the tables made but unrecorded, and the next start would
            // fail on CREATE TABLE for a table that exists.
            await connection.ExecuteAsync(tx, "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t);",
                ("v", (long)version), ("n", name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            // Each step is committed before the next begins, so cancelling during step 7 on a new
            // database keeps steps 1 to 6.
            await tx.CommitAsync(cancel).ConfigureAwait(false);
            // Reached only after the commit, so the list names no step that was rolled back.
            applied.Add(version);
        }
        return applied;
    }

    /// <summary>The version the database is at (0 for an empty one).</summary>
    public static async Task<int> CurrentVersionAsync(Database db)
    {
        // Takes no migration lock, so a call made while another instance is migrating counts only
        // the steps committed by then.
        await using DbConnection connection = await db.OpenAsync().ConfigureAwait(false);
        // The highest number recorded, not a count of rows. Compared with Latest it tells whether
        // the newest step is in, but it would not show a gap below. MAX over a table without rows
        // is NULL, which becomes 0 in the return.
        long? v = await connection.ScalarLongAsync(null, "SELECT MAX(version) FROM schema_migrations;").ConfigureAwait(false);
        return (int)(v ?? 0);
    }

    /// <summary>
    /// A plain, case-sensitive replacement over the whole text; a misspelt placeholder would reach
    /// the database as written. The steps put no PRIMARY KEY beside {id} although other tables
    /// reference those columns, so the key has to come with IdColumn. A new step should use these
    /// placeholders for ids, whole numbers and reals, and can write TEXT directly.
    /// </summary>
    private static string Fill(Database db, string sql) =>
        sql.Replace("{id}", db.IdColumn, StringComparison.Ordinal)
            .Replace("{bigint}", db.BigInt, StringComparison.Ordinal)
            .Replace("{real}", db.Real, StringComparison.Ordinal);
}
