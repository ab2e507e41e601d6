using System.Data.Common;
using System.Security.Cryptography;
using Dipole.Contract;

namespace Dipole.Server.Storage;

/// <summary>Every read and write of the service's data. Each method opens its own connection and transaction.</summary>
public sealed class ClassStore
{
    private readonly Database db;
    private readonly TimeProvider clock;
    private readonly Lazy<GameWriter> writer;

    public ClassStore(Database db, TimeProvider? clock = null)
    {
        this.db = db;
        this.clock = clock ?? TimeProvider.System;
        writer = new Lazy<GameWriter>(() => db.Kind == DatabaseKind.Sqlite
            ? new GameWriter(db, c => new SqliteGameBatch(c))
            : new GameWriter(db, c => new PostgresGameBatch(c), PostgresWriters));
    }

    /// <summary>
    /// Batches PostgreSQL commits at the same time: while one waits for its commit the next fills, and the class's
    /// row is locked by few transactions at once (each record's key to its class locks that row).
    /// </summary>
    public const int PostgresWriters = 4;

    public Database Database => db;

    /// <summary>The writer of game records, started by the first record.</summary>
    public GameWriter Writer => writer.Value;

    /// <summary>Game records waiting for their commit.</summary>
    public int RecordsWaiting => writer.IsValueCreated ? writer.Value.Waiting + writer.Value.InCommit : 0;

    /// <summary>Lets the records in the writer's queue be committed, then stops it.</summary>
    public async ValueTask StopAsync()
    {
        if (writer.IsValueCreated) await writer.Value.DisposeAsync();
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static DateTimeOffset Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs);

    // ---- teachers ----

    public static string NameKey(string name) => name.Trim().ToLowerInvariant();

    /// <summary>Adds an account; false when the name is taken (names are compared without regard to case).</summary>
    public async Task<bool> AddTeacherAsync(string name, string passwordHash)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync();
        await using DbConnection c = await db.OpenAsync();
        await using DbTransaction tx = await Database.BeginWriteAsync(c);
        // ON CONFLICT: instances starting together on an empty database each try to make the first account; one does.
        int added = await c.ExecuteAsync(tx, "INSERT INTO teachers (name, name_key, password_hash, session_stamp, created_at) VALUES (@n, @k, @h, @s, @t) ON CONFLICT (name_key) DO NOTHING;",
            ("n", name.Trim()), ("k", NameKey(name)), ("h", passwordHash), ("s", NewStamp()), ("t", Now));
        await tx.CommitAsync();
        return added == 1;
    }

    /// <summary>Replaces the password and ends every session signed in with the old one; false when there is no such teacher.</summary>
    public async Task<bool> SetPasswordAsync(string name, string passwordHash)
    {
        await using DbConnection c = await db.OpenAsync();
        // Hash and stamp change in one statement, so neither is ever replaced without the other.
        // name_key is unique, so n is 0 or 1.
        int n = await c.ExecuteAsync(null, "UPDATE teachers SET password_hash = @h, session_stamp = @s WHERE name_key = @k;",
            ("h", passwordHash), ("s", NewStamp()), ("k", NameKey(name)));
        return n > 0;
    }

    /// <summary>Stores a stronger form of the same password (the hasher asked for it); sessions stay.</summary>
    public async Task RehashAsync(long teacherId, string passwordHash)
    {
        await using DbConnection c = await db.OpenAsync();
        // session_stamp is left alone, because a new one would end the teacher's sessions. An
        // unknown id updates no row and goes unreported.
        await c.ExecuteAsync(null, "UPDATE teachers SET password_hash = @h WHERE id = @id;", ("h", passwordHash), ("id", teacherId));
    }

    /// <summary>
    /// The name is matched through NameKey, so case and surrounding spaces do not matter; null
    /// means no such teacher. The reader's column numbers follow the order of the SELECT.
    /// </summary>
    public async Task<TeacherAccount?> FindTeacherAsync(string name)
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, "SELECT id, name, password_hash, session_stamp FROM teachers WHERE name_key = @k;", ("k", NameKey(name)));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new TeacherAccount(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3));
    }

    /// <summary>
    /// Null means no such teacher: the column is NOT NULL, so only a missing row gives it.
    /// SetPasswordAsync changes the stamp, so one remembered from before no longer matches.
    /// </summary>
    public async Task<string?> SessionStampAsync(long teacherId)
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, "SELECT session_stamp FROM teachers WHERE id = @id;", ("id", teacherId));
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// Sorted by the lower-case key but returned in the spelling they were entered with.
    /// </summary>
    public async Task<IReadOnlyList<string>> TeacherNamesAsync()
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, "SELECT name FROM teachers ORDER BY name_key;");
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var names = new List<string>();
        while (await r.ReadAsync()) names.Add(r.GetString(0));
        return names;
    }

    /// <summary>
    /// 16 random bytes, written as 32 hexadecimal digits.
    /// </summary>
    private static string NewStamp() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    // ---- classes ----

    /// <summary>Creates a class with a new random code for the teacher.</summary>
    public async Task<ClassSummary> CreateClassAsync(long teacherId, string name, int capacity)
    {
        // Each attempt draws a new code and opens a new transaction; continue disposes the old
        // transaction, connection and gate first. 32 characters in 6 places give 32^6, about 1.07
        // billion codes, so a clash is rare while classes are few.
        for (int attempt = 0; ; attempt++)
        {
            string code = ClassCodes.New();
            await using IAsyncDisposable gate = await db.WriteGateAsync();
            await using DbConnection c = await db.OpenAsync();
            await using DbTransaction tx = await Database.BeginWriteAsync(c);
            if (await c.ScalarLongAsync(tx, "SELECT id FROM classes WHERE code = @c;", ("c", code)) != null)
            {
                // attempt counts from 0, so 21 clashes are retried and the 22nd throws.
                if (attempt > 20) throw new InvalidOperationException("No free class code was found.");
                continue;
            }
            // Read once, so that the stored row and the returned summary carry the same time.
            long now = Now;
            long? id = await c.ScalarLongAsync(tx,
                "INSERT INTO classes (teacher_id, code, name, capacity, created_at) VALUES (@t, @c, @n, @cap, @now) RETURNING id;",
                ("t", teacherId), ("c", code), ("n", name), ("cap", (long)capacity), ("now", now));
            await tx.CommitAsync();
            return new ClassSummary(id!.Value, code, name, capacity, 0, 0, Time(now));
        }
    }

    private const string SummarySql = """
        SELECT c.id, c.code, c.name, c.capacity, c.created_at,
               (SELECT COUNT(*) FROM roster r WHERE r.class_id = c.id),
               (SELECT COALESCE(SUM(t.games), 0) FROM class_player_totals t WHERE t.class_id = c.id)
        FROM classes c
        """;

    /// <summary>The teacher's classes, each with its games counted from the totals (folded up to date first).</summary>
    public async Task<IReadOnlyList<ClassSummary>> ClassesOfAsync(long teacherId)
    {
        await FoldForCountsAsync();
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, SummarySql + " WHERE c.teacher_id = @t ORDER BY c.created_at, c.id;", ("t", teacherId));
        return await ReadSummaries(cmd);
    }

    /// <summary>The class, when it belongs to the teacher; null otherwise (another teacher's class is no class at all).</summary>
    public async Task<ClassSummary?> ClassOfAsync(long teacherId, long classId)
    {
        await FoldForCountsAsync();
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, SummarySql + " WHERE c.teacher_id = @t AND c.id = @id;", ("t", teacherId), ("id", classId));
        IReadOnlyList<ClassSummary> found = await ReadSummaries(cmd);
        return found.Count == 1 ? found[0] : null;
    }

    /// <summary>
    /// The games counted from the totals, folded up to date first; a database that cannot take the fold's write
    /// (full, read-only) still shows its classes, with the counts of the last fold.
    /// </summary>
    private async Task FoldForCountsAsync()
    {
        try
        {
            await ClassTotals.FoldAsync(db);
        }
        catch (Exception e) when (Database.IsUnavailable(e))
        {
        }
    }

    private static async Task<IReadOnlyList<ClassSummary>> ReadSummaries(DbCommand cmd)
    {
        var list = new List<ClassSummary>();
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            // created_at is column 4, ahead of the two counts, but goes last into the record.
            list.Add(new ClassSummary(r.GetInt64(0), r.GetString(1), r.GetString(2), (int)r.GetInt64(3), (int)r.GetInt64(5), (int)r.GetInt64(6), Time(r.GetInt64(4))));
        }
        return list;
    }

    /// <summary>Deletes the teacher's class with its roster and records, all or nothing; false when it is not theirs.</summary>
    public async Task<bool> DeleteClassAsync(long teacherId, long classId)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync();
        await using DbConnection c = await db.OpenAsync();
        await using DbTransaction tx = await Database.BeginWriteAsync(c);
        long? own = await c.ScalarLongAsync(tx, "SELECT id FROM classes WHERE id = @id AND teacher_id = @t" + db.ForUpdate + ";", ("id", classId), ("t", teacherId));
        if (own == null) return false;
        await c.ExecuteAsync(tx, "DELETE FROM game_answers WHERE record_id IN (SELECT record_id FROM game_records WHERE class_id = @id);", ("id", classId));
        await c.ExecuteAsync(tx, "DELETE FROM game_records WHERE class_id = @id;", ("id", classId));
        // After the fold lock, so that no fold adds the class's games back to totals being deleted.
        await ClassTotals.LockedFoldedToAsync(db, c, tx);
        await ClassTotals.DeleteClassAsync(c, tx, classId);
        foreach (string table in ClassTables)
            await c.ExecuteAsync(tx, $"DELETE FROM {table} WHERE class_id = @id;", ("id", classId));
        await c.ExecuteAsync(tx, "DELETE FROM roster WHERE class_id = @id;", ("id", classId));
        await c.ExecuteAsync(tx, "DELETE FROM classes WHERE id = @id;", ("id", classId));
        await tx.CommitAsync();
        return true;
    }

    /// <summary>The tables beside the roster that hold rows of one class.</summary>
    private static readonly string[] ClassTables = ["roster_aliases", "roster_changes", "class_settings", "refused_registrations"];

    /// <summary>
    /// Goes by class id alone, without a teacher check; ClassOfAsync tells whether a class is the
    /// teacher's. An unknown id gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<RosterEntry>> RosterAsync(long classId)
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, "SELECT player_id, registered_at FROM roster WHERE class_id = @id ORDER BY registered_at, player_id;", ("id", classId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<RosterEntry>();
        while (await r.ReadAsync()) list.Add(new RosterEntry(r.GetString(0), Time(r.GetInt64(1))));
        return list;
    }

    public async Task<IReadOnlyList<StoredGame>> GamesAsync(long classId)
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, """
            SELECT id, player_id, entry_time, time_played, molecule_name, molecules_defeated, score, received_at, level, ending
            FROM game_records WHERE class_id = @id ORDER BY received_at, id;
            """, ("id", classId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<StoredGame>();
        while (await r.ReadAsync())
        {
            int? level = r.IsDBNull(8) ? null : (int)r.GetInt64(8);
            GameEnding? ending = !r.IsDBNull(9) && GameEndings.TryParse(r.GetString(9), out GameEnding e) ? e : null;
            list.Add(new StoredGame(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetDouble(3), r.GetString(4), (int)r.GetInt64(5), (int)r.GetInt64(6),
                Time(r.GetInt64(7)), level, ending));
        }
        return list;
    }

    // ---- what the game sends ----

    /// <summary>
    /// Puts the student on the class's roster. A student already on it keeps their place (registering twice takes
    /// no second place); a new one needs a free place. Checked and written in one transaction that holds the
    /// class's row, so two students cannot both take the last place.
    /// </summary>
    public async Task<RegistrationOutcome> RegisterAsync(string classCode, string playerId, string gameId)
    {
        string code = ClassCodes.Normalize(classCode);
        if (code.Length == 0 || code.Length > ClassCodes.MaxLength) return RegistrationOutcome.NoSuchClass;
        await using IAsyncDisposable gate = await db.WriteGateAsync();
        await using DbConnection c = await db.OpenAsync();
        await using DbTransaction tx = await Database.BeginWriteAsync(c);
        long classId;
        long capacity;
        await using (DbCommand cmd = c.Command(tx, "SELECT id, capacity FROM classes WHERE code = @c" + db.ForUpdate + ";", ("c", code)))
        await using (DbDataReader r = await cmd.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return RegistrationOutcome.NoSuchClass;
            classId = r.GetInt64(0);
            capacity = r.GetInt64(1);
        }
        // A student the teacher renamed or merged still registers under the old ID: that is the new one's place.
        await using (DbCommand alias = c.Command(tx, "SELECT player_id FROM roster_aliases WHERE class_id = @id AND alias = @p;", ("id", classId), ("p", playerId)))
            playerId = await alias.ExecuteScalarAsync() as string ?? playerId;
        if (await c.ScalarLongAsync(tx, "SELECT 1 FROM roster WHERE class_id = @id AND player_id = @p;", ("id", classId), ("p", playerId)) != null)
            return RegistrationOutcome.AlreadyOnRoster;
        long taken = await c.ScalarLongAsync(tx, "SELECT COUNT(*) FROM roster WHERE class_id = @id;", ("id", classId)) ?? 0;
        if (taken >= capacity)
        {
            // Counted for the teacher, who otherwise would not know that a student was turned away.
            await c.ExecuteAsync(tx, "INSERT INTO refused_registrations (class_id, player_id, refused_at) VALUES (@id, @p, @t);", ("id", classId), ("p", playerId), ("t", Now));
            await tx.CommitAsync();
            return RegistrationOutcome.ClassFull;
        }
        await c.ExecuteAsync(tx, "INSERT INTO roster (class_id, player_id, game_id, registered_at) VALUES (@id, @p, @g, @t);",
            ("id", classId), ("p", playerId), ("g", gameId), ("t", Now));
        await tx.CommitAsync();
        return RegistrationOutcome.Registered;
    }

    /// <summary>
    /// Stores one game, with its class when the code names one, else without; a record whose id is stored already
    /// (sent again after its answer was lost) is stored once. True when a class took it. Answers once the record is
    /// committed, through the writer, which commits every waiting record together.
    /// </summary>
    public async Task<bool> AddGameAsync(GameRecord game) =>
        await Writer.AddAsync(game with { ClassCode = ClassCodes.Normalize(game.ClassCode) }, Now);


    /// <summary>The answers stored with a record, by kind.</summary>
    public async Task<IReadOnlyList<AnswerCount>> AnswersAsync(string recordId)
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, "SELECT kind, first_shots, first_right, later_hits, later_right FROM game_answers WHERE record_id = @rid ORDER BY kind;", ("rid", recordId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<AnswerCount>();
        while (await r.ReadAsync()) list.Add(new AnswerCount(r.GetString(0), (int)r.GetInt64(1), (int)r.GetInt64(2), (int)r.GetInt64(3), (int)r.GetInt64(4)));
        return list;
    }

    public async Task<long> UnclaimedCountAsync()
    {
        await using DbConnection c = await db.OpenAsync();
        return await c.ScalarLongAsync(null, "SELECT COUNT(*) FROM game_records WHERE class_id IS NULL;") ?? 0;
    }
}
