namespace Dipole.Server;

/// <summary>
/// The service's settings, section "Dipole" of appsettings.json; environment variables (Dipole__ApiKey, …) and
/// command-line options (--Dipole:ApiKey=…) override the file.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Dipole";

    /// <summary>Where the SQLite database file and the generated API key live; empty for the user's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The key the game sends as "x-api-key"; empty to generate one on first start and keep it in the data folder.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>A PostgreSQL connection string (Host=…;Database=…;Username=…;Password=…); empty for SQLite in the data folder.</summary>
    public string PostgreSql { get; set; } = "";

    /// <summary>How long an SQLite write waits for a lock held elsewhere before the request is answered 503.</summary>
    public int SqliteTimeoutSeconds { get; set; } = 5;

    /// <summary>Requests a client address may make to each game endpoint per minute. A school's students often share one address.</summary>
    public int GameRequestsPerMinute { get; set; } = 600;

    /// <summary>Failed sign-ins a client address may make per minute; then it waits. Successes never count (staff share a school's address).</summary>
    public int SignInAttemptsPerMinute { get; set; } = 10;

    /// <summary>Failed sign-ins one account name may have within <see cref="SignInLockMinutes"/>, from any addresses; then it waits.</summary>
    public int SignInFailuresPerAccount { get; set; } = 10;

    public int SignInLockMinutes { get; set; } = 15;

    /// <summary>Whom a teacher asks for a new password, named on the sign-in page; empty for the school's IT person.</summary>
    public string PasswordContact { get; set; } = "";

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
    /// Connections held at once; more are closed as they come. Each one costs a file descriptor and memory, so a
    /// client holding thousands open would otherwise exhaust both and end the process.
    /// </summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>Seconds a client may take to send a request's headers before its connection is closed.</summary>
    public int HeaderTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds an idle connection is kept open for the client's next request.</summary>
    public int KeepAliveSeconds { get; set; } = 30;

    /// <summary>Slowest body upload kept (bytes per second, after a grace of five seconds); a slower one is cut.</summary>
    public int MinBodyBytesPerSecond { get; set; } = 240;

    /// <summary>Sign-in with the school's own accounts (OpenID Connect), beside the local accounts; off while its issuer is empty.</summary>
    public SchoolSignInSettings SchoolSignIn { get; set; } = new();

    /// <summary>Where the Prometheus metrics are served.</summary>
    public string MetricsPath { get; set; } = "/metrics";

    /// <summary>Client addresses that may read the metrics; empty for this machine only (loopback).</summary>
    public string[] MetricsAllowedFrom { get; set; } = [];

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
        Positive(SignInFailuresPerAccount, nameof(SignInFailuresPerAccount));
        Positive(SignInLockMinutes, nameof(SignInLockMinutes));
        Positive(MaxGameBodyBytes, nameof(MaxGameBodyBytes));
        Positive(MaxClassCapacity, nameof(MaxClassCapacity));
        Positive(MaxConnections, nameof(MaxConnections));
        Positive(HeaderTimeoutSeconds, nameof(HeaderTimeoutSeconds));
        Positive(KeepAliveSeconds, nameof(KeepAliveSeconds));
        Positive(MinBodyBytesPerSecond, nameof(MinBodyBytesPerSecond));
        if (!string.IsNullOrEmpty(ApiKey) && ApiKey.Any(c => c is '\r' or '\n' or '\0'))
            throw new InvalidOperationException($"The setting {Section}:ApiKey holds a line break.");
        SchoolSignIn.Validate(Section + ":" + nameof(SchoolSignIn));
        if (!MetricsPath.StartsWith('/')) throw new InvalidOperationException($"The setting {Section}:MetricsPath must start with '/'.");
        if (!string.IsNullOrWhiteSpace(TimeZone) && !TimeZoneInfo.TryFindSystemTimeZoneById(TimeZone.Trim(), out _))
            throw new InvalidOperationException($"The setting {Section}:TimeZone is '{TimeZone}', which is not a time zone this computer knows (use an IANA id such as Europe/Berlin).");
        if (string.IsNullOrWhiteSpace(FirstTeacherName)) throw new InvalidOperationException($"The setting {Section}:FirstTeacherName is empty.");
    }
}
