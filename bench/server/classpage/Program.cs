/*
 * Measures the class page for each database and size, and prints one table row per pair. Each pair
 * gets a new data folder and service process; the PostgreSQL server is started once and shared.
 * Within a pair the order matters: the class is made through the service, its records are written
 * straight into the same database, then come the first load, the timed loads, the untimed warm-up
 * and the steady loads. The plain query is timed before and after all of these, on a connection of
 * this process.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Dipole.Bench.ClassPage;
using Microsoft.Data.Sqlite;
using Npgsql;

// The class page at each size, on SQLite and PostgreSQL: a class seeded with that many games, loaded through the
// real service over HTTP, signed in; beside it one plain GROUP BY of the same records from this process. The
// service's resident memory after the first load and after the loads that follow it; the page's time both over
// those loads (the service just started, its code not yet compiled to its fastest) and, after a warm-up, steady.
// Usage: dotnet ClassPage.dll SERVICE_DLL [--sizes 100,10000,100000] [--loads 20] [--warmup 300] [--databases sqlite,postgres]
if (args.Length == 0) return Usage();
string dll = Path.GetFullPath(args[0]);
int[] sizes = Option("--sizes", "100,10000,100000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
int loads = int.Parse(Option("--loads", "20"), CultureInfo.InvariantCulture);
int warmup = int.Parse(Option("--warmup", "300"), CultureInfo.InvariantCulture);
string[] databases = Option("--databases", "sqlite,postgres").Split(',');
// Runs per batch. There are two batches, so the reported median is taken over 18 times.
const int groupByRuns = 9;
const string groupBySql = "SELECT player_id, COUNT(*), MAX(score) FROM game_records WHERE class_id = @c GROUP BY player_id;";

PostgresInstance? pg = databases.Contains("postgres") ? await PostgresInstance.StartAsync() : null;
var lines = new List<string>();
try
{
    Console.WriteLine($"machine: {Environment.ProcessorCount} cores; .NET {Environment.Version}; {loads} loads a size" + (pg == null ? "" : $"; PostgreSQL {pg.Version}"));
    foreach (string kind in databases)
    {
        foreach (int size in sizes)
        {
            // A new folder and database for each pair keep records of one size out of the next.
            // The database name carries the size, so the sizes in the list must differ.
            string data = Directory.CreateTempSubdirectory("classpage-").FullName;
            string postgres = kind == "postgres" ? await pg!.CreateDatabaseAsync($"page{size}") : "";
            try
            {
                // The client, the database connection and this process are disposed in reverse
                // order when the try block ends, before the finally deletes the folder they use.
                await using ServiceProcess service = await ServiceProcess.StartAsync(dll, data, postgres);
                using TeacherClient teacher = await TeacherClient.SignInAsync(service.Url, data);
                (string path, string code) = await teacher.CreateClassAsync("Bench");
                // The class id is the last segment of the page's path: a path ending in "/7" gives
                // 7.
                long classId = long.Parse(path[(path.LastIndexOf('/') + 1)..], CultureInfo.InvariantCulture);
                // A second connection to the database the service itself uses, so the seeded
                // records are the ones the page shows.
                await using DbConnection db = kind == "postgres"
                    ? new NpgsqlConnection(postgres)
                    : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "dipole.db") }.ToString());
                await db.OpenAsync();
                // Seeding needs the id and code of an existing class, so it comes after the class
                // is made.
                await ClassSeed.WriteAsync(db, classId, code, size, kind == "postgres");

                var groupBy = new List<double>();
                for (int i = 0; i < groupByRuns; i++) groupBy.Add(await TimeAsync(() => ReadAllAsync(db, groupBySql, classId)));

                byte[] html = [];
                // Making the class already fetched this page once to read its code, so this is the
                // first load with the seeded records, not the service's first request for the
                // page.
                double first = await TimeAsync(async () => html = await teacher.LoadAsync(path));
                // Read at once, before further loads, because the table reports growth from this
                // point.
                double afterFirst = service.ResidentMb();
                var times = new List<double>();
                for (int i = 0; i < loads; i++) times.Add(await TimeAsync(async () => html = await teacher.LoadAsync(path)));
                double afterAll = service.ResidentMb();
                // Untimed loads that let the runtime recompile the busy code before the steady
                // times are taken.
                for (int i = 0; i < warmup; i++) await teacher.LoadAsync(path);
                var steady = new List<double>();
                for (int i = 0; i < loads; i++) steady.Add(await TimeAsync(async () => html = await teacher.LoadAsync(path)));
                // The second batch falls after the page loads, so a machine that slows down or
                // speeds up during the run shifts both sides of the ratio.
                for (int i = 0; i < groupByRuns; i++) groupBy.Add(await TimeAsync(() => ReadAllAsync(db, groupBySql, classId)));

                double page = Median(steady), plain = Median(groupBy);
                // The ratio divides the two medians: 12 ms against 4 ms prints 3.00. Memory growth
                // carries its sign, so 180 MB rising to 195 MB prints "195 MB (+15 MB)". The HTML
                // size is that of the last load.
                string line = string.Create(CultureInfo.InvariantCulture,
                    $"| {(kind == "postgres" ? "PostgreSQL" : "SQLite")} | {size:N0} | {page:0.0} ms | {plain:0.00} ms | {page / plain:0.00} | {html.Length / 1024.0:0.0} KB | {afterFirst:0} MB | {afterAll:0} MB ({afterAll - afterFirst:+0;-0} MB) | {first:0} ms | {Median(times):0.0} ms |");
                Console.WriteLine(line);
                // Kept as well as printed, so the full table can follow the progress output in one
                // piece.
                lines.Add(line);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
finally
{
    // Runs even when a measurement throws; otherwise the server process and its folder would
    // outlive the benchmark.
    if (pg != null) await pg.DisposeAsync();
}
Console.WriteLine();
Console.WriteLine($"| database | games | page (median of {loads} after {warmup}) | GROUP BY (median of {2 * groupByRuns}) | ratio | HTML | resident after the first load | after {loads} more | first load | page over those {loads} |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
foreach (string line in lines) Console.WriteLine(line);
return 0;

// Finds the option's name among the arguments and answers the one after it. With "--loads 5" it
// gives "5"; a name in last place, with nothing after it, gives the fallback.
string Option(string name, string fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}

static async Task<double> TimeAsync(Func<Task> work)
{
    long start = Stopwatch.GetTimestamp();
    await work();
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

// Reads every row and column, so the time covers fetching the whole result and not just starting
// the query. GetValue accepts whichever numeric type the provider returns.
static async Task ReadAllAsync(DbConnection db, string sql, long classId)
{
    await using DbCommand cmd = db.CreateCommand();
    cmd.CommandText = sql;
    DbParameter p = cmd.CreateParameter();
    p.ParameterName = "@c";
    p.Value = classId;
    cmd.Parameters.Add(p);
    await using DbDataReader r = await cmd.ExecuteReaderAsync();
    while (await r.ReadAsync())
    {
        _ = r.GetString(0);
        _ = r.GetValue(1);
        _ = r.GetValue(2);
    }
}

// Sorts a copy and takes the middle value, or the mean of the middle two: 4, 1, 3, 2 gives 2.5. It
// needs at least one value, so --loads must be 1 or more.
static double Median(List<double> values)
{
    double[] sorted = [.. values.Order()];
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static int Usage()
{
    Console.Error.WriteLine("usage: dotnet ClassPage.dll SERVICE_DLL [--sizes 100,10000,100000] [--loads 20] [--databases sqlite,postgres]");
    return 2;
}
