/*
 * Runs a private PostgreSQL server for the benchmark by driving its command-line tools. StartAsync
 * makes a temporary folder, initialises a data directory in it, appends settings, and waits for
 * the server to accept connections. CreateDatabaseAsync can then be called, once per database, and
 * hands back a connection string. Tools that touch the data directory go through ToolAsync, which
 * switches user when needed. DisposeAsync stops the server before deleting the folder that holds
 * its data, log and socket.
 */
using System.Diagnostics;

namespace Dipole.Bench.ClassPage;

/// <summary>
/// A throwaway PostgreSQL from the system's package in a temporary folder, reached through a unix socket there,
/// at the default durability (fsync and synchronous commit on). As root it runs as the "postgres" user.
/// </summary>
public sealed class PostgresInstance : IAsyncDisposable
{
    private const string User = "bench";
    private readonly string root;
    private readonly string bin;
    /// <summary>
    /// Null when the current user runs the tools directly; otherwise the account ToolAsync hands to
    /// runuser.
    /// </summary>
    private readonly string? runAs;

    private PostgresInstance(string root, string bin, string? runAs)
    {
        this.root = root;
        this.bin = bin;
        this.runAs = runAs;
    }

    public string Version { get; private set; } = "";

    public static async Task<PostgresInstance> StartAsync()
    {
        string bin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderByDescending(b => b).FirstOrDefault()
            ?? throw new InvalidOperationException("PostgreSQL's server binaries were not found (Debian: postgresql)");
        string root = Directory.CreateTempSubdirectory("classpage-pg-").FullName;
        string? runAs = Environment.IsPrivilegedProcess ? "postgres" : null;
        // The temporary folder belongs to root with access for its owner alone, and initdb refuses
        // to run as root, so the folder must change hands before the first tool runs.
        if (runAs != null) await RunAsync("chown", runAs, root);
        var pg = new PostgresInstance(root, bin, runAs);
        await pg.ToolAsync("initdb", "-D", pg.Data, "-U", User, "--auth=trust", "-E", "UTF8", "--no-locale");
        // Where a setting appears twice in postgresql.conf the last one counts, so appending
        // overrides what initdb wrote.
        await File.AppendAllTextAsync(Path.Combine(pg.Data, "postgresql.conf"), $"\nlisten_addresses = ''\nunix_socket_directories = '{root}'\nmax_connections = 200\n");
        // The -w makes pg_ctl return once the server is ready. The -l sends the server's output to
        // a file; otherwise it would inherit the redirected pipes and RunAsync would wait for
        // their end while the server lives.
        await pg.ToolAsync("pg_ctl", "-D", pg.Data, "-l", Path.Combine(root, "log"), "-w", "start");
        pg.Version = (await RunAsync(Path.Combine(bin, "postgres"), "--version")).Split(' ').Last().Trim();
        return pg;
    }

    private string Data => Path.Combine(root, "data");

    /// <summary>
    /// A Host that is an absolute path makes Npgsql look for a unix socket in that folder.
    /// </summary>
    public string Connection(string database) => $"Host={root};Username={User};Database={database};Maximum Pool Size=50";

    public async Task<string> CreateDatabaseAsync(string name)
    {
        await using var c = new Npgsql.NpgsqlConnection(Connection("postgres"));
        await c.OpenAsync();
        // An identifier cannot be a command parameter, so the name goes into the SQL text
        // unquoted: pass a plain lower-case name, such as page100.
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return Connection(name);
    }

    private Task<string> ToolAsync(string tool, params string[] args) =>
        runAs == null ? RunAsync(Path.Combine(bin, tool), args) : RunAsync("runuser", ["-u", runAs, "--", Path.Combine(bin, tool), .. args]);

    private static async Task<string> RunAsync(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + exe);
        // Both pipes are drained while the process runs; a child that filled an unread pipe would
        // block and never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed: {await error}{await output}");
        return await output;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Fast mode disconnects open sessions instead of waiting for them, and -w holds back
            // the folder's deletion until the server is down.
            await ToolAsync("pg_ctl", "-D", Data, "-m", "fast", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // already stopped
        }
        Directory.Delete(root, recursive: true);
    }
}
