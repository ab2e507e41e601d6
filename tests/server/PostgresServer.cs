using System.Diagnostics;
using Npgsql;

namespace Dipole.Tests.Server;

/// <summary>
/// A real PostgreSQL server from the system's package (initdb, pg_ctl), in a temporary folder, reached only
/// through a unix socket in that folder (no TCP port, so parallel runs cannot collide). One is shared by the
/// whole run (<see cref="SharedAsync"/>); a test that stops its server starts its own. As root the server runs as
/// the "postgres" user, since PostgreSQL refuses to run as root. Missing binaries skip the tests marked
/// <see cref="PostgresFactAttribute"/>, except under CI, where they fail.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    private const int Port = 5432;
    private const string User = "dipole";

    private static readonly Lazy<Task<PostgresServer>> Shared = new(async () =>
    {
        PostgresServer server = await StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.StopNow();
        return server;
    });

    private readonly string root;
    private readonly string? runAs;
    private int databases;

    private PostgresServer(string root, string? runAs)
    {
        this.root = root;
        this.runAs = runAs;
    }

    public static string? BinFolder { get; } = FindBinFolder();

    public static bool Available => BinFolder != null;

    public static bool Required => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    private string Data => Path.Combine(root, "data");

    public static Task<PostgresServer> SharedAsync() => Shared.Value;

    /// <summary>A new server of its own (initdb and start take a second or two).</summary>
    public static async Task<PostgresServer> StartAsync()
    {
        if (BinFolder == null) throw new InvalidOperationException("PostgreSQL's initdb and pg_ctl were not found (install the postgresql package; scripts/test.sh does).");
        string root = Directory.CreateTempSubdirectory("dipole-pg-").FullName;
        string? runAs = Environment.IsPrivilegedProcess ? "postgres" : null;
        if (runAs != null) await RunAsync("chown", [runAs, root]);
        var server = new PostgresServer(root, runAs);
        await server.PgAsync("initdb", "-D", server.Data, "-U", User, "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync");
        await File.AppendAllTextAsync(Path.Combine(server.Data, "postgresql.conf"), $"""

            listen_addresses = ''
            unix_socket_directories = '{root}'
            port = {Port}
            max_connections = 200
            fsync = off
            full_page_writes = off

            """);
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>A connection string to the server's "postgres" database.</summary>
    public string AdminConnection => Connection("postgres");

    public string Connection(string database) =>
        new NpgsqlConnectionStringBuilder { Host = root, Port = Port, Username = User, Database = database, Timeout = 5, CommandTimeout = 15 }.ToString();

    /// <summary>A new empty database; answers its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // At most 40 characters; a short process id makes the text shorter than that (a cut at 40 then threw).
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref databases)}_{Guid.NewGuid():N}";
        if (name.Length > 40) name = name[..40];
        await using var connection = new NpgsqlConnection(AdminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
        await command.ExecuteNonQueryAsync();
        return Connection(name);
    }

    /// <summary>Stops the server at once (connections break as in a crash).</summary>
    public Task StopAsync() => PgAsync("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");

    public Task StartAgainAsync() => PgAsync("pg_ctl", "-D", Data, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60", "start");

    /// <summary>
    /// At the end of the run: stop and remove in a shell of its own, which finishes the job even if the test host
    /// is ended before it could wait for it.
    /// </summary>
    private void StopNow()
    {
        string pgCtl = Path.Combine(BinFolder!, "pg_ctl");
        string stop = (runAs == null ? "" : $"runuser -u {runAs} -- ") + $"'{pgCtl}' -D '{Data}' -m immediate -w stop >/dev/null 2>&1; rm -rf '{root}'";
        try
        {
            var info = new ProcessStartInfo("sh") { UseShellExecute = false };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(stop);
            using Process? p = Process.Start(info);
            p?.WaitForExit(TimeSpan.FromSeconds(20));
        }
        catch (Exception)
        {
            // the run is ending anyway
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        catch (InvalidOperationException)
        {
            // already stopped
        }
        TryDelete();
    }

    private void TryDelete()
    {
        // The server's last processes may still be removing their files for a moment after pg_ctl returns.
        for (int attempt = 0; attempt < 20 && Directory.Exists(root); attempt++)
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
            catch (UnauthorizedAccessException)
            {
                Thread.Sleep(50);
            }
        }
    }

    private Task PgAsync(string tool, params string[] args)
    {
        string exe = Path.Combine(BinFolder!, tool);
        return runAs == null ? RunAsync(exe, args) : RunAsync("runuser", ["-u", runAs, "--", exe, .. args]);
    }

    private static async Task RunAsync(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + exe);
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(timeout.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} failed ({p.ExitCode}): {await error}{await output}");
    }

    private static string? FindBinFolder()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string initdb = Path.Combine(dir, "initdb");
            if (File.Exists(initdb) && File.Exists(Path.Combine(dir, "pg_ctl")))
                return Path.GetDirectoryName(Path.GetFullPath(ResolveLink(initdb)));
        }
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        return Directory.GetDirectories(debian)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    private static string ResolveLink(string path) => new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
}

/// <summary>A test that needs PostgreSQL: skipped when it is not installed, unless CI is set (then it fails).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresServer.Available && !PostgresServer.Required) Skip = "PostgreSQL is not installed (bash scripts/test.sh installs it; with CI set this test fails instead)";
    }
}

/// <summary>The database kinds a storage test runs on: SQLite always, PostgreSQL where it is installed (always under CI).</summary>
public static class DatabaseKinds
{
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PostgresServer.Available || PostgresServer.Required) data.Add("postgres");
            return data;
        }
    }
}
