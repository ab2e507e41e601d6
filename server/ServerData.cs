using System.Security.Cryptography;
using Dipole.Server.Storage;

namespace Dipole.Server;

/// <summary>The database, the store and the files of the data folder, for the server and for the commands alike.</summary>
public sealed class ServerData : IAsyncDisposable
{
    public const string DatabaseFile = "dipole.db";
    public const string ApiKeyFile = "api-key";

    private ServerData(ServerSettings settings, string folder, Database database, ClassStore store, SessionStore sessions, IReadOnlyList<int> applied, TimeProvider? clock)
    {
        Sessions = sessions;
        Edits = new ClassEdits(database, clock);
        Views = new ClassViews(database);
        Time = new Web.SchoolTime(settings.TimeZone, clock);
        Settings = settings;
        Folder = folder;
        Database = database;
        Store = store;
        MigrationsApplied = applied;
    }

    public ServerSettings Settings { get; }

    public string Folder { get; }

    public Database Database { get; }

    public ClassStore Store { get; }

    public SessionStore Sessions { get; }

    /// <summary>The teacher's changes to a class after making it.</summary>
    public ClassEdits Edits { get; }

    /// <summary>The figures of the class and student pages.</summary>
    public ClassViews Views { get; }

    /// <summary>The school's time zone.</summary>
    public Web.SchoolTime Time { get; }

    public IReadOnlyList<int> MigrationsApplied { get; }

    /// <summary>Opens the data folder (made private when new) and the database, and brings the schema up to date.</summary>
    public static async Task<ServerData> OpenAsync(ServerSettings settings, TimeProvider? clock = null)
    {
        settings.Validate();
        string folder = settings.ResolveDataFolder();
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Database db = string.IsNullOrWhiteSpace(settings.PostgreSql)
            ? Database.Sqlite(Path.Combine(folder, DatabaseFile), settings.SqliteTimeoutSeconds)
            : Database.PostgreSql(settings.PostgreSql);
        try
        {
            IReadOnlyList<int> applied = await Migrations.RunAsync(db);
            return new ServerData(settings, folder, db, new ClassStore(db, clock), new SessionStore(db, clock), applied, clock);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>The API key: the setting, else the one kept in the data folder, else a new one stored there. True when it came from the setting.</summary>
    public (string Key, bool FromSetting) ApiKey()
    {
        if (!string.IsNullOrWhiteSpace(Settings.ApiKey)) return (Settings.ApiKey.Trim(), true);
        string file = Path.Combine(Folder, ApiKeyFile);
        if (File.Exists(file))
        {
            string stored = File.ReadAllText(file).Trim();
            if (stored.Length > 0) return (stored, false);
        }
        string key = NewApiKey();
        WritePrivate(file, key + "\n");
        return (key, false);
    }

    /// <summary>A key of 40 letters and digits, the form the game's setting takes.</summary>
    public static string NewApiKey() => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 40);

    /// <summary>A password to hand to a teacher: 16 letters and digits that read unambiguously.</summary>
    public static string NewPassword() => RandomNumberGenerator.GetString("abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789", 16);

    /// <summary>Writes a file only its owner can read.</summary>
    public static void WritePrivate(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        // A file that was there before keeps its mode: make it private too.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }

    public async ValueTask DisposeAsync()
    {
        await Store.StopAsync();
        await Database.DisposeAsync();
    }
}
