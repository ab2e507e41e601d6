namespace Dipole.Server;

/// <summary>
/// The service's settings, section "Dipole" of appsettings.json; environment variables (Dipole__ApiKey, …) and
/// command-line options (--Dipole:ApiKey=…) override the file.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Dipole";

    /// <summary>Where the database file, the generated API key and the sign-in keys live; empty for the user's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The key the game sends as "x-api-key"; empty to generate one on first start and keep it in the data folder.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>A PostgreSQL connection string (Host=…;Database=…;Username=…;Password=…); empty for SQLite in the data folder.</summary>
    public string PostgreSql { get; set; } = "";

    /// <summary>How long an SQLite write waits for a lock held elsewhere before the request is answered 503.</summary>
    public int SqliteTimeoutSeconds { get; set; } = 5;

    /// <summary>Requests a client address may make to each game endpoint per minute. A school's students often share one address.</summary>
    public int GameRequestsPerMinute { get; set; } = 600;

    /// <summary>Sign-in attempts a client address may make per minute.</summary>
    public int SignInAttemptsPerMinute { get; set; } = 10;

    /// <summary>Largest body the game endpoints read (a game record is a few hundred bytes).</summary>
    public int MaxGameBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Largest number of students a teacher may give a class.</summary>
    public int MaxClassCapacity { get; set; } = 500;

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto headers are believed. Empty: the
    /// headers are ignored and the connection's own address counts.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>
    /// The school's time zone as an IANA id ("Europe/Berlin"); the pages and files give every time in it and say
    /// so. Empty: the zone of the computer the service runs on.
    /// </summary>
    public string TimeZone { get; set; } = "";

    /// <summary>The name of the teacher account made on a first start with no account.</summary>
    public string FirstTeacherName { get; set; } = "teacher";

    /// <summary>The data folder in use: the setting, or the user's local data folder.</summary>
    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder)) return Path.GetFullPath(DataFolder);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "DipoleServer");
    }

    /// <summary>Settings outside their range are refused at start rather than misread.</summary>
    public void Validate()
    {
        static void Positive(int value, string name)
        {
            if (value <= 0) throw new InvalidOperationException($"The setting {Section}:{name} must be a positive number (it is {value}).");
        }
        Positive(SqliteTimeoutSeconds, nameof(SqliteTimeoutSeconds));
        Positive(GameRequestsPerMinute, nameof(GameRequestsPerMinute));
        Positive(SignInAttemptsPerMinute, nameof(SignInAttemptsPerMinute));
        Positive(MaxGameBodyBytes, nameof(MaxGameBodyBytes));
        Positive(MaxClassCapacity, nameof(MaxClassCapacity));
        if (!string.IsNullOrEmpty(ApiKey) && ApiKey.Any(c => c is '\r' or '\n' or '\0'))
            throw new InvalidOperationException($"The setting {Section}:ApiKey holds a line break.");
        if (!string.IsNullOrWhiteSpace(TimeZone) && !TimeZoneInfo.TryFindSystemTimeZoneById(TimeZone.Trim(), out _))
            throw new InvalidOperationException($"The setting {Section}:TimeZone is '{TimeZone}', which is not a time zone this computer knows (use an IANA id such as Europe/Berlin).");
        if (string.IsNullOrWhiteSpace(FirstTeacherName)) throw new InvalidOperationException($"The setting {Section}:FirstTeacherName is empty.");
    }
}
