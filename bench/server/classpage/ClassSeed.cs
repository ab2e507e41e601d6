using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Dipole.Bench.ClassPage;

/// <summary>
/// A class's games written straight into the service's tables (the schema its migrations made), as the game's
/// records leave them: 30 students on the roster, each game with its ending, level, molecule, score, time played
/// and two to four atom kinds answered (the answers' totals on the game's row too), over lesson days of about six
/// games per student, the latest ending yesterday. Same seed, same class.
/// </summary>
public static class ClassSeed
{
    public const int Students = 30;
    private const long DayMs = 86_400_000;
    private const int Chunk = 500;

    private static readonly string[] Molecules =
    [
        "Water_S", "Ammonia_S", "Methane_S", "Carbon_Dioxide_S", "Hydrogen_Chloride_S", "Hydrogen_Fluoride_S", "Formaldehyde_S", "Methanol_S",
        "Ethanol_S", "Acetone_S", "Acetic_Acid_S", "Hydrogen_Peroxide_S", "Nitrogen_Trifluoride_S", "Boron_Trifluoride_S", "Carbon_Monoxide_S",
        "Ozone_S", "Sulfur_Dioxide_S", "Hydrogen_Sulfide_S", "Phosphine_S", "Urea_S",
    ];

    private static readonly string[] Kinds =
        ["O in C=O", "H on O", "H on N", "O in O–H", "N in N–H", "C in C=O", "F in C–F", "Cl in C–Cl", "S in S=O", "H on C", "B in B–F", "P in P–H"];

    private static readonly (string Ending, int Weight)[] Endings =
        [("death", 70), ("quitToMenu", 10), ("endGame", 9), ("restart", 6), ("windowClosed", 3), ("victory", 2)];

    /// <summary>Writes the roster and <paramref name="games"/> games of class <paramref name="classId"/>.</summary>
    public static async Task WriteAsync(DbConnection c, long classId, string code, int games, bool postgres)
    {
        var random = new Random(7);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        int lessons = Math.Clamp(games / (Students * 6), 1, 180);
        // Lessons on school days (Monday to Friday), the last one yesterday.
        var days = new List<long>();
        for (long d = now / DayMs - 1; days.Count < lessons; d--)
            if ((d + 3) % 7 < 5) days.Add(d);
        days.Reverse();
        int[] skill = Enumerable.Range(0, Students).Select(_ => random.Next(1, 8)).ToArray();

        await using DbTransaction tx = await c.BeginTransactionAsync();
        var sql = new StringBuilder();
        for (int s = 0; s < Students; s++)
            sql.Append(CultureInfo.InvariantCulture, $"INSERT INTO roster (class_id, player_id, game_id, registered_at) VALUES ({classId}, '{Player(s)}', 'G{s}', {days[0] * DayMs});");
        await ExecuteAsync(c, tx, sql.ToString());

        var rows = new StringBuilder();
        var answers = new StringBuilder();
        int inChunk = 0;
        for (int i = 0; i < games; i++)
        {
            long id = i + 1;
            int s = random.Next(Students);
            int level = Math.Clamp(skill[s] + random.Next(-2, 2), 1, 8);
            int defeated = (level - 1) * 10 + random.Next(10);
            string ending = Pick(random);
            if (ending == "victory") (level, defeated) = (8, 71);
            string molecule = Molecules[(defeated + s) % Molecules.Length];
            long receivedAt = days[(int)((long)i * days.Count / games)] * DayMs + 8 * 3_600_000L + random.Next(6 * 3_600_000);
            string recordId = $"00000000-0000-4000-8000-{id:D12}";
            (long shots, long right, long allRight) = (0, 0, 0);
            int kinds = random.Next(2, 5), first = random.Next(Kinds.Length);
            for (int k = 0; k < kinds; k++)
            {
                int fs = random.Next(1, 6), fr = random.Next(fs + 1), lh = random.Next(4), lr = random.Next(lh + 1);
                shots += fs;
                right += fr;
                allRight += fr + lr;
                answers.Append(answers.Length == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                    $"('{recordId}', '{Kinds[(first + k) % Kinds.Length]}', {fs}, {fr}, {lh}, {lr}, {id})");
            }
            rows.Append(rows.Length == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"({id}, {classId}, '{code}', '{recordId}', '{Player(s)}', '{DateTimeOffset.FromUnixTimeMilliseconds(receivedAt):MM/dd/yyyy HH:mm:ss.fff}', {30 + defeated * 12 + random.Next(60)}.5, '{molecule}', {defeated}, {defeated * 50 + random.Next(50)}, {receivedAt}, '{ending}', {level}, {(random.Next(4) == 0 ? 1 : 0)}, {shots}, {right}, {allRight})");
            if (++inChunk == Chunk || i == games - 1)
            {
                await ExecuteAsync(c, tx, "INSERT INTO game_records (id, class_id, class_code, record_id, player_id, entry_time, time_played, molecule_name, molecules_defeated, score, received_at, ending, level, chemist_mode, first_shots, first_right, answers_right) VALUES " + rows + ";");
                await ExecuteAsync(c, tx, "INSERT INTO game_answers (record_id, kind, first_shots, first_right, later_hits, later_right, game_id) VALUES " + answers + ";");
                rows.Clear();
                answers.Clear();
                inChunk = 0;
            }
        }
        if (postgres) await ExecuteAsync(c, tx, "SELECT setval(pg_get_serial_sequence('game_records', 'id'), (SELECT MAX(id) FROM game_records));");
        await tx.CommitAsync();
        // PostgreSQL's planner figures, as its autovacuum leaves them on a database in use (the service never runs
        // SQLite's ANALYZE, so SQLite plans without them).
        if (postgres) await ExecuteAsync(c, null, "ANALYZE;");
    }

    private static string Player(int s) => "student" + (s + 1).ToString("D2", CultureInfo.InvariantCulture);

    private static string Pick(Random random)
    {
        int roll = random.Next(100);
        foreach ((string ending, int weight) in Endings)
        {
            if (roll < weight) return ending;
            roll -= weight;
        }
        return "death";
    }

    private static async Task ExecuteAsync(DbConnection c, DbTransaction? tx, string sql)
    {
        await using DbCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.CommandTimeout = 300;
        await cmd.ExecuteNonQueryAsync();
    }
}
