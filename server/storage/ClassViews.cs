using System.Data.Common;
using System.Globalization;

namespace Dipole.Server.Storage;

/// <summary>
/// The figures of the class and student pages, each one query whose answer is already summed up by the database
/// (a row per student, per molecule, per atom kind, per day, or one page of games): what a page reads stays the
/// same size however many games a class has. Every query takes the chosen days as a <see cref="DateRange"/>; over
/// all days the students, molecules, atom kinds and endings come from the class's totals (<see cref="ClassTotals"/>),
/// folded up to date first, so they read no game at all.
/// </summary>
public sealed class ClassViews
{
    private const string LevelSql = ClassTotals.LevelSql;
    private const long FarthestScale = ClassTotals.FarthestScale;

    private const string InRange = "g.class_id = @c AND g.received_at >= @from AND g.received_at < @to";

    private readonly Database db;

    public ClassViews(Database db) => this.db = db;

    /// <summary>
    /// One row per student on the roster and per ID that sent games in the range without being on it; games played
    /// since <paramref name="todayMs"/> counted apart. <paramref name="playerId"/>, when given, answers that student only.
    /// </summary>
    public async Task<IReadOnlyList<StudentFigures>> StudentsAsync(long classId, DateRange range, long todayMs, string? playerId = null)
    {
        string only = playerId == null ? "" : " AND g.player_id = @p";
        string onlyIds = playerId == null ? "" : " WHERE ids.player_id = @p";
        // A row per student from the totals, or one pass over the range's games grouped by student; the roster
        // adds those without games.
        string agg = await WholeAsync(range)
            ? $"""
                SELECT g.player_id, g.games AS n, g.best, g.lvl, g.broken, g.played, g.last_at AS last, g.first_shots AS fs, g.first_right AS fr,
                       g.answers_right AS rr, g.farthest AS far
                FROM class_player_totals g WHERE g.class_id = @c{only}
                """
            : $"""
                SELECT g.player_id, COUNT(*) AS n, MAX(g.score) AS best, MAX({LevelSql}) AS lvl, SUM(g.molecules_defeated) AS broken,
                       SUM(g.time_played) AS played, MAX(g.received_at) AS last, SUM(g.first_shots) AS fs, SUM(g.first_right) AS fr, SUM(g.answers_right) AS rr,
                       MAX(g.molecules_defeated * {FarthestScale} + g.received_at) AS far
                FROM game_records g WHERE {InRange}{only} GROUP BY g.player_id
                """;
        string sql = $"""
            WITH agg AS ({agg}),
            ids AS (
                SELECT player_id FROM roster WHERE class_id = @c
                UNION SELECT player_id FROM agg
            ),
            today AS (
                SELECT g.player_id, COUNT(*) AS n FROM game_records g WHERE g.class_id = @c AND g.received_at >= @today{only} GROUP BY g.player_id
            )
            SELECT ids.player_id,
                   CASE WHEN EXISTS (SELECT 1 FROM roster r WHERE r.class_id = @c AND r.player_id = ids.player_id) THEN 1 ELSE 0 END,
                   COALESCE(agg.n, 0), COALESCE(agg.best, 0), COALESCE(agg.lvl, 0),
                   (SELECT f.molecule_name FROM game_records f WHERE f.class_id = @c AND f.received_at = agg.far % {FarthestScale}
                    AND f.player_id = ids.player_id AND f.molecules_defeated = agg.far / {FarthestScale} ORDER BY f.id DESC LIMIT 1),
                   COALESCE(agg.broken, 0), COALESCE(agg.played, 0), agg.last,
                   COALESCE(today.n, 0),
                   COALESCE(agg.fs, 0), COALESCE(agg.fr, 0), COALESCE(agg.rr, 0)
            FROM ids LEFT JOIN agg ON agg.player_id = ids.player_id LEFT JOIN today ON today.player_id = ids.player_id{onlyIds};
            """;
        await using DbConnection c = await db.OpenViewsAsync();
        await using DbCommand cmd = c.Command(null, sql, Range(classId, range, ("today", todayMs), ("p", playerId ?? "")));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<StudentFigures>();
        while (await r.ReadAsync())
        {
            int games = (int)N(r, 2);
            list.Add(new StudentFigures(
                r.GetString(0), N(r, 1) != 0, games,
                games == 0 ? null : (int)N(r, 3), games == 0 ? null : (int)N(r, 4),
                r.IsDBNull(5) ? "" : r.GetString(5), (int)N(r, 6), D(r, 7),
                r.IsDBNull(8) ? null : DateTimeOffset.FromUnixTimeMilliseconds(N(r, 8)),
                (int)N(r, 9), (int)N(r, 10), (int)N(r, 11), (int)N(r, 12)));
        }
        return list;
    }

    /// <summary>Per molecule a game ended on: its games, students, endings and scores; the most games first.</summary>
    public async Task<IReadOnlyList<MoleculeFigures>> MoleculesAsync(long classId, DateRange range, string? playerId = null)
    {
        string player = playerId == null ? "" : " AND g.player_id = @p";
        // Over all days: a row per molecule and student in the totals.
        string sql = await WholeAsync(range) ? $"""
            SELECT g.molecule_name, MIN(g.lvl), SUM(g.games), COUNT(*), SUM(g.deaths), SUM(g.quits), SUM(g.wins), SUM(g.score_sum) * 1.0 / SUM(g.games), MAX(g.best)
            FROM class_molecule_totals g WHERE g.class_id = @c{player}
            GROUP BY g.molecule_name
            ORDER BY SUM(g.games) DESC, MIN(g.lvl), g.molecule_name;
            """
        // PostgreSQL counts distinct students by sorting every game; grouped by molecule and student first, both
        // levels are hash aggregates (a fifth of the time at 100,000 games). SQLite has no hash aggregate: there
        // the extra level only adds a sort, so it counts them in one.
            : db.Kind == DatabaseKind.PostgreSql ? $"""
            WITH m AS (
                SELECT g.molecule_name, g.player_id, MIN({LevelSql}) AS lvl, COUNT(*) AS n,
                       SUM(CASE WHEN g.ending = 'death' THEN 1 ELSE 0 END) AS deaths,
                       SUM(CASE WHEN g.ending IN {ClassTotals.QuitEndings} THEN 1 ELSE 0 END) AS quits,
                       SUM(CASE WHEN g.ending = 'victory' THEN 1 ELSE 0 END) AS wins,
                       SUM(g.score) AS total, MAX(g.score) AS best
                FROM game_records g WHERE {InRange}{player}
                GROUP BY g.molecule_name, g.player_id
            )
            SELECT molecule_name, MIN(lvl), SUM(n), COUNT(*), SUM(deaths), SUM(quits), SUM(wins), SUM(total) * 1.0 / SUM(n), MAX(best)
            FROM m GROUP BY molecule_name
            ORDER BY SUM(n) DESC, MIN(lvl), molecule_name;
            """ : $"""
            SELECT g.molecule_name, MIN({LevelSql}), COUNT(*), COUNT(DISTINCT g.player_id),
                   SUM(CASE WHEN g.ending = 'death' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN g.ending IN {ClassTotals.QuitEndings} THEN 1 ELSE 0 END),
                   SUM(CASE WHEN g.ending = 'victory' THEN 1 ELSE 0 END),
                   AVG(g.score * 1.0), MAX(g.score)
            FROM game_records g WHERE {InRange}{player}
            GROUP BY g.molecule_name
            ORDER BY COUNT(*) DESC, MIN({LevelSql}), g.molecule_name;
            """;
        await using DbConnection c = await db.OpenViewsAsync();
        await using DbCommand cmd = c.Command(null, sql, Range(classId, range, ("p", playerId ?? "")));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<MoleculeFigures>();
        while (await r.ReadAsync())
        {
            list.Add(new MoleculeFigures(r.GetString(0), (int)N(r, 1), (int)N(r, 2), (int)N(r, 3), (int)N(r, 4), (int)N(r, 5),
                (int)N(r, 6), D(r, 7), (int)N(r, 8)));
        }
        return list;
    }

    /// <summary>The atom kinds with the most like-charge first shots (at most <paramref name="limit"/>), from the games' answers.</summary>
    public async Task<IReadOnlyList<KindFigures>> StrugglesAsync(long classId, DateRange range, int limit, string? playerId = null)
    {
        string player = playerId == null ? "" : " AND g.player_id = @p";
        // Over all days: a row per kind and student in the totals. As with the molecules: on PostgreSQL by kind
        // and student first (hash aggregates), then by kind.
        string sql = await WholeAsync(range) ? $"""
            SELECT g.kind, SUM(g.shots), SUM(g.wrong), SUM(g.missed), COUNT(*)
            FROM class_kind_totals g WHERE g.class_id = @c{player}
            GROUP BY g.kind
            HAVING SUM(g.wrong) > 0
            ORDER BY SUM(g.wrong) DESC, g.kind
            LIMIT @n;
            """
            : db.Kind == DatabaseKind.PostgreSql ? $"""
            WITH k AS (
                SELECT a.kind, g.player_id, SUM(a.first_shots) AS shots, SUM(a.first_shots - a.first_right) AS wrong,
                       MAX(CASE WHEN a.first_shots > a.first_right THEN 1 ELSE 0 END) AS missed
                FROM game_records g JOIN game_answers a ON a.game_id = g.id
                WHERE {InRange}{player}
                GROUP BY a.kind, g.player_id
            )
            SELECT kind, SUM(shots), SUM(wrong), SUM(missed), COUNT(*)
            FROM k GROUP BY kind
            HAVING SUM(wrong) > 0
            ORDER BY SUM(wrong) DESC, kind
            LIMIT @n;
            """ : $"""
            SELECT a.kind, SUM(a.first_shots), SUM(a.first_shots - a.first_right),
                   COUNT(DISTINCT CASE WHEN a.first_shots > a.first_right THEN g.player_id END),
                   COUNT(DISTINCT g.player_id)
            FROM game_records g JOIN game_answers a ON a.game_id = g.id
            WHERE {InRange}{player}
            GROUP BY a.kind
            HAVING SUM(a.first_shots - a.first_right) > 0
            ORDER BY SUM(a.first_shots - a.first_right) DESC, a.kind
            LIMIT @n;
            """;
        await using DbConnection c = await db.OpenViewsAsync();
        await using DbCommand cmd = c.Command(null, sql, Range(classId, range, ("p", playerId ?? ""), ("n", (long)limit)));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<KindFigures>();
        while (await r.ReadAsync())
            list.Add(new KindFigures(r.GetString(0), (int)N(r, 1), (int)N(r, 2), (int)N(r, 3), (int)N(r, 4)));
        return list;
    }

    /// <summary>Games by how they ended ("death", "endGame", …; "" for games that did not say).</summary>
    public async Task<IReadOnlyList<(string Ending, int Games)>> EndingsAsync(long classId, DateRange range)
    {
        string sql = await WholeAsync(range)
            ? "SELECT g.ending, SUM(g.games) FROM class_ending_totals g WHERE g.class_id = @c GROUP BY g.ending ORDER BY SUM(g.games) DESC, g.ending;"
            : $"SELECT COALESCE(g.ending, ''), COUNT(*) FROM game_records g WHERE {InRange} GROUP BY COALESCE(g.ending, '') ORDER BY COUNT(*) DESC, COALESCE(g.ending, '');";
        await using DbConnection c = await db.OpenViewsAsync();
        await using DbCommand cmd = c.Command(null, sql, Range(classId, range));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<(string, int)>();
        while (await r.ReadAsync()) list.Add((r.GetString(0), (int)N(r, 1)));
        return list;
    }

    /// <summary>
    /// Each student's games per day of the school's calendar, over the last <paramref name="days"/> days with play
    /// in the range (the plot's points: days times students, never games).
    /// </summary>
    public async Task<IReadOnlyList<DayFigures>> DaysAsync(long classId, DateRange range, TimeZoneInfo zone, int days, string? playerId = null)
    {
        await using DbConnection c = await db.OpenViewsAsync();
        string player = playerId == null ? "" : " AND g.player_id = @p";
        // The latest days with play: the sum below then reads only those days' games, not the whole range's.
        (long First, long Last)? span = db.Kind == DatabaseKind.Sqlite
            ? await LatestDaysByStepsAsync(c, Range(classId, range, ("p", playerId ?? "")), player, range, zone, days)
            : await LatestDaysByWindowAsync(c, classId, player, playerId, range, zone, days);
        if (span is not (long first, long last)) return [];
        var shown = new DateRange(first, range.ToMs);
        string day = LocalDays.Sql("g.received_at", zone, first, last + 1);
        string sql = $"""
            SELECT {day} AS day, g.player_id, COUNT(*), MAX(g.score), AVG(g.score * 1.0)
            FROM game_records g WHERE {InRange}{player}
            GROUP BY {day}, g.player_id
            ORDER BY 1, g.player_id;
            """;
        await using DbCommand cmd = c.Command(null, sql, Range(classId, shown, ("p", playerId ?? "")));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<DayFigures>();
        while (await r.ReadAsync())
            list.Add(new DayFigures(N(r, 0), r.GetString(1), (int)N(r, 2), (int)N(r, 3), D(r, 4)));
        return list;
    }

    /// <summary>
    /// SQLite: the latest days with play one index lookup each (the latest game before the day found last); in the
    /// service's own process a lookup costs microseconds. Answers the first moment shown and the latest game's.
    /// </summary>
    private static async Task<(long First, long Last)?> LatestDaysByStepsAsync(DbConnection c, (string, object?)[] values, string player, DateRange range, TimeZoneInfo zone, int days)
    {
        long first = range.ToMs, last = 0;
        int found = 0;
        await using DbCommand latest = c.Command(null, $"SELECT MAX(g.received_at) FROM game_records g WHERE {InRange}{player};", values);
        for (; found < days; found++)
        {
            object? at = await latest.ExecuteScalarAsync();
            if (at is null or DBNull) break;
            long moment = Convert.ToInt64(at, CultureInfo.InvariantCulture);
            if (found == 0) last = moment;
            first = Math.Max(range.FromMs, LocalDays.StartOf(LocalDays.DayOf(moment, zone), zone));
            latest.Parameters["@to"].Value = first;
        }
        return found == 0 ? null : (first, last);
    }

    /// <summary>
    /// PostgreSQL, where each lookup is a round trip: the distinct days of the last weeks' games, read from the
    /// index alone, over a window that grows until it holds enough days or reaches the first game (one or two
    /// queries whatever the class's size).
    /// </summary>
    private static async Task<(long First, long Last)?> LatestDaysByWindowAsync(DbConnection c, long classId, string player, string? playerId, DateRange range, TimeZoneInfo zone, int days)
    {
        long earliest, last;
        await using (DbCommand ends = c.Command(null, $"SELECT MIN(g.received_at), MAX(g.received_at) FROM game_records g WHERE {InRange}{player};", Range(classId, range, ("p", playerId ?? ""))))
        await using (DbDataReader e = await ends.ExecuteReaderAsync())
        {
            if (!await e.ReadAsync() || e.IsDBNull(1)) return null;
            (earliest, last) = (N(e, 0), N(e, 1));
        }
        for (long window = Math.Max(2, days * 2) * LocalDays.DayMs; ; window *= 4)
        {
            long since = Math.Max(earliest, last - window);
            string dayOf = LocalDays.Sql("g.received_at", zone, since, last + 1);
            await using DbCommand recent = c.Command(null, $"SELECT DISTINCT {dayOf} FROM game_records g WHERE {InRange}{player} ORDER BY 1 DESC LIMIT @n;",
                Range(classId, new DateRange(since, last + 1), ("p", playerId ?? ""), ("n", (long)days)));
            var found = new List<long>(days);
            await using (DbDataReader d = await recent.ExecuteReaderAsync())
            {
                while (await d.ReadAsync()) found.Add(N(d, 0));
            }
            if (found.Count >= days || since == earliest) return (Math.Max(range.FromMs, LocalDays.StartOf(found[^1], zone)), last);
        }
    }

    /// <summary>One page of games, the newest first (or the oldest), and how many there are in all.</summary>
    public async Task<(IReadOnlyList<GameLine> Games, int Total)> GamesAsync(long classId, DateRange range, int page, int pageSize, string? playerId = null, bool oldestFirst = false)
    {
        string player = playerId == null ? "" : " AND g.player_id = @p";
        await using DbConnection c = await db.OpenViewsAsync();
        long total = await c.ScalarLongAsync(null, $"SELECT COUNT(*) FROM game_records g WHERE {InRange}{player};", Range(classId, range, ("p", playerId ?? ""))) ?? 0;
        string sql = $"""
            SELECT g.id, g.player_id, g.received_at, g.entry_time, g.score, {LevelSql}, g.molecule_name, g.molecules_defeated, COALESCE(g.ending, ''), g.time_played,
                   g.first_shots, g.first_right
            FROM game_records g
            WHERE {InRange}{player}
            ORDER BY {(oldestFirst ? "g.received_at, g.id" : "g.received_at DESC, g.id DESC")}
            LIMIT @n OFFSET @o;
            """;
        await using DbCommand cmd = c.Command(null, sql, Range(classId, range, ("p", playerId ?? ""), ("n", (long)pageSize), ("o", (long)Math.Max(0, page) * pageSize)));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<GameLine>();
        while (await r.ReadAsync())
        {
            list.Add(new GameLine(N(r, 0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(N(r, 2)), r.GetString(3), (int)N(r, 4), (int)N(r, 5),
                r.GetString(6), (int)N(r, 7), r.GetString(8), D(r, 9),
                (int)N(r, 10), (int)N(r, 11)));
        }
        return (list, (int)total);
    }

    /// <summary>
    /// True when the range is all days, whose figures the totals hold: folded up to date first. A database that
    /// cannot take the fold's write (full, read-only, locked too long) is read the long way, over the games.
    /// </summary>
    private async Task<bool> WholeAsync(DateRange range)
    {
        if (range != DateRange.All) return false;
        try
        {
            await ClassTotals.FoldAsync(db);
            return true;
        }
        catch (Exception e) when (Database.IsUnavailable(e))
        {
            return false;
        }
    }

    // PostgreSQL sums BIGINT columns as NUMERIC and averages as NUMERIC; SQLite answers INTEGER or REAL.
    private static long N(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    private static double D(DbDataReader r, int i) => Convert.ToDouble(r.GetValue(i), CultureInfo.InvariantCulture);

    private static (string, object?)[] Range(long classId, DateRange range, params (string, object?)[] more) =>
        [("c", classId), ("from", range.FromMs), ("to", range.ToMs), .. more];
}
