using System.Data.Common;
using System.Security.Cryptography;

namespace Dipole.Server.Storage;

/// <summary>
/// The teachers' sessions and failed sign-ins, in the database so that every instance of the service sees the
/// same: a session ended on one (signing out) is ended on all, and failures counted on one count on all.
/// </summary>
public sealed class SessionStore
{
    /// <summary>A session is never kept longer than this, however often it is used.</summary>
    public static readonly TimeSpan LongestSession = TimeSpan.FromDays(7);

    /// <summary>Failed sign-ins are kept this long, then removed.</summary>
    public static readonly TimeSpan FailuresKept = TimeSpan.FromDays(1);

    private readonly Database db;
    private readonly TimeProvider clock;

    public SessionStore(Database db, TimeProvider? clock = null)
    {
        this.db = db;
        this.clock = clock ?? TimeProvider.System;
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A new session of the teacher; answers its id, which the session cookie carries.</summary>
    public async Task<string> StartAsync(long teacherId)
    {
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        await using IAsyncDisposable gate = await db.WriteGateAsync();
        await using DbConnection c = await db.OpenAsync();
        await using DbTransaction tx = await Database.BeginWriteAsync(c);
        await c.ExecuteAsync(tx, "DELETE FROM teacher_sessions WHERE teacher_id = @t AND created_at < @old;", ("t", teacherId), ("old", Now - (long)LongestSession.TotalMilliseconds));
        await c.ExecuteAsync(tx, "INSERT INTO teacher_sessions (id, teacher_id, created_at) VALUES (@id, @t, @now);", ("id", id), ("t", teacherId), ("now", Now));
        await tx.CommitAsync();
        return id;
    }

    /// <summary>
    /// True while the session stands: not ended, not older than <see cref="LongestSession"/>, of a teacher who
    /// still exists and whose password has not been set anew since (the stamp).
    /// </summary>
    public async Task<bool> IsValidAsync(string sessionId, long teacherId, string stamp)
    {
        await using DbConnection c = await db.OpenAsync();
        long? found = await c.ScalarLongAsync(null, """
            SELECT 1 FROM teacher_sessions s JOIN teachers t ON t.id = s.teacher_id
            WHERE s.id = @s AND s.teacher_id = @t AND t.session_stamp = @stamp AND s.created_at >= @old;
            """, ("s", sessionId), ("t", teacherId), ("stamp", stamp), ("old", Now - (long)LongestSession.TotalMilliseconds));
        return found != null;
    }

    /// <summary>Ends one session: its cookie, wherever it was copied, no longer signs anyone in.</summary>
    public async Task EndAsync(string sessionId)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync();
        await using DbConnection c = await db.OpenAsync();
        await c.ExecuteAsync(null, "DELETE FROM teacher_sessions WHERE id = @s;", ("s", sessionId));
    }

    /// <summary>
    /// The teacher an account of the school's provider signs in as: the one linked to it before; else the local
    /// account named by its e-mail address (so her classes follow her whichever way she signs in), which is then
    /// linked; else a new account of that name (its password unknown to anyone until the IT person sets one).
    /// </summary>
    public async Task<TeacherAccount> TeacherOfLoginAsync(string issuer, string subject, string email, Func<string> unusableHash)
    {
        for (int attempt = 0; ; attempt++)
        {
            await using IAsyncDisposable gate = await db.WriteGateAsync();
            await using DbConnection c = await db.OpenAsync();
            await using DbTransaction tx = await Database.BeginWriteAsync(c);
            TeacherAccount? linked = await ReadTeacherAsync(c, tx, """
                SELECT t.id, t.name, t.password_hash, t.session_stamp FROM teacher_logins l JOIN teachers t ON t.id = l.teacher_id
                WHERE l.issuer = @i AND l.subject = @s;
                """, ("i", issuer), ("s", subject));
            if (linked != null) return linked;
            string key = ClassStore.NameKey(email);
            TeacherAccount? named = await ReadTeacherAsync(c, tx, "SELECT id, name, password_hash, session_stamp FROM teachers WHERE name_key = @k;", ("k", key));
            if (named == null)
            {
                await c.ExecuteAsync(tx, "INSERT INTO teachers (name, name_key, password_hash, session_stamp, created_at) VALUES (@n, @k, @h, @s, @t) ON CONFLICT (name_key) DO NOTHING;",
                    ("n", email.Trim()), ("k", key), ("h", unusableHash()), ("s", Convert.ToHexString(RandomNumberGenerator.GetBytes(16))), ("t", Now));
                named = await ReadTeacherAsync(c, tx, "SELECT id, name, password_hash, session_stamp FROM teachers WHERE name_key = @k;", ("k", key));
            }
            int added = await c.ExecuteAsync(tx, "INSERT INTO teacher_logins (issuer, subject, teacher_id, created_at) VALUES (@i, @s, @t, @now) ON CONFLICT (issuer, subject) DO NOTHING;",
                ("i", issuer), ("s", subject), ("t", named!.Id), ("now", Now));
            await tx.CommitAsync();
            // Another instance linked the same account a moment before: take its link.
            if (added == 1 || attempt > 0) return named;
        }
    }

    private static async Task<TeacherAccount?> ReadTeacherAsync(DbConnection c, DbTransaction tx, string sql, params (string, object?)[] values)
    {
        await using DbCommand cmd = c.Command(tx, sql, values);
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new TeacherAccount(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)) : null;
    }

    /// <summary>Failed sign-ins of the account name within <paramref name="accountWindow"/>, and from the address within <paramref name="addressWindow"/>.</summary>
    public async Task<(long ForAccount, long FromAddress)> FailuresAsync(string accountKey, TimeSpan accountWindow, string address, TimeSpan addressWindow)
    {
        await using DbConnection c = await db.OpenAsync();
        long account = await c.ScalarLongAsync(null, "SELECT COUNT(*) FROM sign_in_failures WHERE account_key = @k AND failed_at >= @since;",
            ("k", accountKey), ("since", Now - (long)accountWindow.TotalMilliseconds)) ?? 0;
        long from = await c.ScalarLongAsync(null, "SELECT COUNT(*) FROM sign_in_failures WHERE address = @a AND failed_at >= @since;",
            ("a", address), ("since", Now - (long)addressWindow.TotalMilliseconds)) ?? 0;
        return (account, from);
    }

    public async Task AddFailureAsync(string accountKey, string address)
    {
        await using IAsyncDisposable gate = await db.WriteGateAsync();
        await using DbConnection c = await db.OpenAsync();
        await using DbTransaction tx = await Database.BeginWriteAsync(c);
        await c.ExecuteAsync(tx, "DELETE FROM sign_in_failures WHERE failed_at < @old;", ("old", Now - (long)FailuresKept.TotalMilliseconds));
        await c.ExecuteAsync(tx, "INSERT INTO sign_in_failures (account_key, address, failed_at) VALUES (@k, @a, @now);", ("k", accountKey), ("a", address), ("now", Now));
        await tx.CommitAsync();
    }
}
