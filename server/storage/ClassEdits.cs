using System.Data.Common;

namespace Dipole.Server.Storage;

/// <summary>
/// What a teacher changes in a class after making it: its name and places, its roster (remove, rename, merge) and
/// the settings it gives its students' games; and the registrations a full class refused. Every change checks that
/// the class is the teacher's inside its own transaction. A renamed or merged student ID stays as an alias of the
/// new one, so the games and registrations that the student's copy still sends under the old ID reach the new one.
/// </summary>
public sealed class ClassEdits
{
    public const string Remove = "remove";
    public const string Rename = "rename";
    public const string Merge = "merge";

    private readonly Database db;
    private readonly TimeProvider clock;

    public ClassEdits(Database db, TimeProvider? clock = null)
    {
        this.db = db;
        this.clock = clock ?? TimeProvider.System;
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static DateTimeOffset Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs);

    public async Task<RosterEditOutcome> RenameClassAsync(long teacherId, long classId, string name) =>
        await InClassAsync(teacherId, classId, async (c, tx) =>
        {
            await c.ExecuteAsync(tx, "UPDATE classes SET name = @n WHERE id = @id;", ("n", name), ("id", classId));
            return RosterEditOutcome.Done;
        });

    /// <summary>Sets the number of places; never below the students on the roster.</summary>
    public async Task<RosterEditOutcome> SetPlacesAsync(long teacherId, long classId, int places) =>
        await InClassAsync(teacherId, classId, async (c, tx) =>
        {
            long taken = await c.ScalarLongAsync(tx, "SELECT COUNT(*) FROM roster WHERE class_id = @id;", ("id", classId)) ?? 0;
            if (places < taken) return RosterEditOutcome.TooFewPlaces;
            await c.ExecuteAsync(tx, "UPDATE classes SET capacity = @p WHERE id = @id;", ("p", (long)places), ("id", classId));
            return RosterEditOutcome.Done;
        });

    /// <summary>Takes the student off the roster with their games; the place is free again.</summary>
    public async Task<RosterEditOutcome> RemoveStudentAsync(long teacherId, long classId, string playerId) =>
        await InClassAsync(teacherId, classId, async (c, tx) =>
        {
            if (!await KnownAsync(c, tx, classId, playerId)) return RosterEditOutcome.NoSuchStudent;
            await c.ExecuteAsync(tx, "DELETE FROM game_answers WHERE record_id IN (SELECT record_id FROM game_records WHERE class_id = @id AND player_id = @p);", ("id", classId), ("p", playerId));
            await c.ExecuteAsync(tx, "DELETE FROM game_records WHERE class_id = @id AND player_id = @p;", ("id", classId), ("p", playerId));
            await c.ExecuteAsync(tx, "DELETE FROM roster WHERE class_id = @id AND player_id = @p;", ("id", classId), ("p", playerId));
            await c.ExecuteAsync(tx, "DELETE FROM roster_aliases WHERE class_id = @id AND player_id = @p;", ("id", classId), ("p", playerId));
            await ClassTotals.RecountClassAsync(db, c, tx, classId);
            await LogAsync(c, tx, classId, Remove, playerId, "");
            return RosterEditOutcome.Done;
        });

    /// <summary>Gives the student a new ID; their games follow. The new ID must be new to the class (else merge).</summary>
    public async Task<RosterEditOutcome> RenameStudentAsync(long teacherId, long classId, string playerId, string newId) =>
        await InClassAsync(teacherId, classId, async (c, tx) =>
        {
            if (!await KnownAsync(c, tx, classId, playerId)) return RosterEditOutcome.NoSuchStudent;
            if (newId == playerId || await KnownAsync(c, tx, classId, newId)) return RosterEditOutcome.Taken;
            await c.ExecuteAsync(tx, "UPDATE roster SET player_id = @n WHERE class_id = @id AND player_id = @p;", ("n", newId), ("id", classId), ("p", playerId));
            await MoveAsync(c, tx, classId, playerId, newId);
            await LogAsync(c, tx, classId, Rename, playerId, newId);
            return RosterEditOutcome.Done;
        });

    /// <summary>
    /// Makes two IDs one student: the games of <paramref name="playerId"/> become <paramref name="intoId"/>'s and
    /// its roster entry goes (freeing its place); the earlier registration of the two is kept.
    /// </summary>
    public async Task<RosterEditOutcome> MergeStudentsAsync(long teacherId, long classId, string playerId, string intoId) =>
        await InClassAsync(teacherId, classId, async (c, tx) =>
        {
            if (playerId == intoId) return RosterEditOutcome.Taken;
            if (!await KnownAsync(c, tx, classId, playerId) || !await KnownAsync(c, tx, classId, intoId)) return RosterEditOutcome.NoSuchStudent;
            long? from = await c.ScalarLongAsync(tx, "SELECT registered_at FROM roster WHERE class_id = @id AND player_id = @p;", ("id", classId), ("p", playerId));
            long? into = await c.ScalarLongAsync(tx, "SELECT registered_at FROM roster WHERE class_id = @id AND player_id = @p;", ("id", classId), ("p", intoId));
            if (from != null)
            {
                if (into == null)
                    await c.ExecuteAsync(tx, "INSERT INTO roster (class_id, player_id, game_id, registered_at) SELECT class_id, @n, game_id, registered_at FROM roster WHERE class_id = @id AND player_id = @p;",
                        ("n", intoId), ("id", classId), ("p", playerId));
                else if (from < into)
                    await c.ExecuteAsync(tx, "UPDATE roster SET registered_at = @t WHERE class_id = @id AND player_id = @n;", ("t", from), ("id", classId), ("n", intoId));
                await c.ExecuteAsync(tx, "DELETE FROM roster WHERE class_id = @id AND player_id = @p;", ("id", classId), ("p", playerId));
            }
            await MoveAsync(c, tx, classId, playerId, intoId);
            await LogAsync(c, tx, classId, Merge, playerId, intoId);
            return RosterEditOutcome.Done;
        });

    public async Task<IReadOnlyList<RosterChange>> ChangesAsync(long classId, int limit)
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null, "SELECT kind, player_id, new_id, changed_at FROM roster_changes WHERE class_id = @id ORDER BY changed_at DESC, id DESC LIMIT @n;",
            ("id", classId), ("n", (long)limit));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<RosterChange>();
        while (await r.ReadAsync()) list.Add(new RosterChange(r.GetString(0), r.GetString(1), r.GetString(2), Time(r.GetInt64(3))));
        return list;
    }

    public async Task<RefusedRegistrations> RefusedAsync(long classId)
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null,
            "SELECT COUNT(*), COUNT(DISTINCT player_id), MIN(refused_at), MAX(refused_at) FROM refused_registrations WHERE class_id = @id;", ("id", classId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        int n = (int)r.GetInt64(0);
        return new RefusedRegistrations(n, (int)r.GetInt64(1), n == 0 ? null : Time(r.GetInt64(2)), n == 0 ? null : Time(r.GetInt64(3)));
    }

    // ---- class settings ----

    public async Task<ClassGameSettings?> SettingsAsync(long classId)
    {
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.Command(null,
            "SELECT chemist_mode, attack_speed_percent, more_health, tutorial_waits, text_scale_percent FROM class_settings WHERE class_id = @id;", ("id", classId));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new ClassGameSettings(r.GetInt64(0) != 0, (int)r.GetInt64(1), r.GetInt64(2) != 0, r.GetInt64(3) != 0, (int)r.GetInt64(4));
    }

    /// <summary>The settings of the class with this code (as the game types it), or null when it sets none or there is no such class.</summary>
    public async Task<ClassGameSettings?> SettingsForCodeAsync(string classCode)
    {
        string code = ClassCodes.Normalize(classCode);
        await using DbConnection c = await db.OpenAsync();
        long? id = await c.ScalarLongAsync(null, "SELECT id FROM classes WHERE code = @c;", ("c", code));
        return id == null ? null : await SettingsAsync(id.Value);
    }

    /// <summary>Sets what the class gives its games; null lets each game keep its own settings.</summary>
    public async Task<RosterEditOutcome> SetSettingsAsync(long teacherId, long classId, ClassGameSettings? settings) =>
        await InClassAsync(teacherId, classId, async (c, tx) =>
        {
            await c.ExecuteAsync(tx, "DELETE FROM class_settings WHERE class_id = @id;", ("id", classId));
            if (settings != null)
            {
                await c.ExecuteAsync(tx, """
                    INSERT INTO class_settings (class_id, chemist_mode, attack_speed_percent, more_health, tutorial_waits, text_scale_percent, changed_at)
                    VALUES (@id, @c, @a, @h, @w, @s, @t);
                    """, ("id", classId), ("c", settings.ChemistMode ? 1L : 0L), ("a", (long)settings.AttackSpeedPercent), ("h", settings.MoreHealth ? 1L : 0L),
                    ("w", settings.TutorialWaits ? 1L : 0L), ("s", (long)settings.TextScalePercent), ("t", Now));
            }
            return RosterEditOutcome.Done;
        });

    public async Task<bool> OwnsAsync(long teacherId, long classId)
    {
        await using DbConnection c = await db.OpenAsync();
        return await c.ScalarLongAsync(null, "SELECT id FROM classes WHERE id = @id AND teacher_id = @t;", ("id", classId), ("t", teacherId)) != null;
    }

    // ---- parts ----

    private async Task<RosterEditOutcome> InClassAsync(long teacherId, long classId, Func<DbConnection, DbTransaction, Task<RosterEditOutcome>> change)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync();
        await using DbConnection c = await db.OpenAsync();
        await using DbTransaction tx = await Database.BeginWriteAsync(c);
        long? own = await c.ScalarLongAsync(tx, "SELECT id FROM classes WHERE id = @id AND teacher_id = @t" + db.ForUpdate + ";", ("id", classId), ("t", teacherId));
        if (own == null) return RosterEditOutcome.NoSuchClass;
        RosterEditOutcome outcome = await change(c, tx);
        if (outcome == RosterEditOutcome.Done) await tx.CommitAsync();
        return outcome;
    }

    /// <summary>On the roster, or the sender of games of the class.</summary>
    private static async Task<bool> KnownAsync(DbConnection c, DbTransaction tx, long classId, string playerId) =>
        await c.ScalarLongAsync(tx, "SELECT 1 FROM roster WHERE class_id = @id AND player_id = @p;", ("id", classId), ("p", playerId)) != null
        || await c.ScalarLongAsync(tx, "SELECT 1 FROM game_records WHERE class_id = @id AND player_id = @p LIMIT 1;", ("id", classId), ("p", playerId)) != null;

    /// <summary>The games of one ID become another's, and so does every alias: later games under the old ID follow.</summary>
    private async Task MoveAsync(DbConnection c, DbTransaction tx, long classId, string from, string to)
    {
        await c.ExecuteAsync(tx, "UPDATE game_records SET player_id = @n WHERE class_id = @id AND player_id = @p;", ("n", to), ("id", classId), ("p", from));
        await c.ExecuteAsync(tx, "UPDATE roster_aliases SET player_id = @n WHERE class_id = @id AND player_id = @p;", ("n", to), ("id", classId), ("p", from));
        // The new ID is a student's own again, not an alias of anyone.
        await c.ExecuteAsync(tx, "DELETE FROM roster_aliases WHERE class_id = @id AND alias = @n;", ("id", classId), ("n", to));
        await c.ExecuteAsync(tx, "DELETE FROM roster_aliases WHERE class_id = @id AND alias = @p;", ("id", classId), ("p", from));
        await c.ExecuteAsync(tx, "INSERT INTO roster_aliases (class_id, alias, player_id) VALUES (@id, @p, @n);", ("id", classId), ("p", from), ("n", to));
        await ClassTotals.RecountClassAsync(db, c, tx, classId);
    }

    private async Task LogAsync(DbConnection c, DbTransaction tx, long classId, string kind, string playerId, string newId) =>
        await c.ExecuteAsync(tx, "INSERT INTO roster_changes (class_id, kind, player_id, new_id, changed_at) VALUES (@id, @k, @p, @n, @t);",
            ("id", classId), ("k", kind), ("p", playerId), ("n", newId), ("t", Now));
}
