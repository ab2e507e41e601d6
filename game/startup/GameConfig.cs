using System.Collections;
using System.Net;
using System.Text.Json;

namespace Dipole;

/// <summary>
/// Settings of the finished game: the online services' endpoints and credentials and the game's identifier.
/// <see cref="Load"/> reads dipole.json (beside the program by default), then lets DIPOLE_* environment variables and
/// then command-line options override it. Endpoints must be absolute https URLs, except http or https on a loopback
/// host (127.0.0.0/8, localhost, ::1); any other value is refused with a log line and the service counts as not
/// configured. An empty value, or a URL whose host ends in ".invalid" (the shipped placeholders), means "not
/// configured": calls to such a service fail the way calls to an unreachable one do.
/// The API key and the identity pool id never appear in log lines or in <see cref="ToString"/>.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "dipole.json";
    public const string DefaultGameId = "GAMEID";

    /// <summary>Largest dipole.json read; the real one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Longest value taken from any source; a longer one is refused with a line that does not repeat it.</summary>
    public const int MaxValueLength = 2048;

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    private static readonly string[] KnownKeys =
    {
        nameof(GameDataUrl), nameof(ClassRegistrationUrl), nameof(ClassRegistrationApiKey),
        nameof(IdentityPoolId), nameof(GameId), nameof(AwsServiceUrl),
    };

    /// <summary>The settings in force (defaults until the program loads its own).</summary>
    public static GameConfig Current { get; set; } = new();

    /// <summary>The game-data endpoint (path "/gameData/add"); "" when not configured.</summary>
    public string GameDataUrl { get; init; } = "";

    /// <summary>The class-registration endpoint (path "/dev/class/register"); "" when not configured.</summary>
    public string ClassRegistrationUrl { get; init; } = "";

    /// <summary>The "x-api-key" value for the class registration; "" when not configured. A secret.</summary>
    public string ClassRegistrationApiKey { get; init; } = "";

    /// <summary>The Cognito identity pool; "" when not configured. A secret.</summary>
    public string IdentityPoolId { get; init; } = "";

    /// <summary>The game's short identifier.</summary>
    public string GameId { get; init; } = DefaultGameId;

    /// <summary>Endpoint override for Cognito Identity and DynamoDB (an emulator); "" for the real services.</summary>
    public string AwsServiceUrl { get; init; } = "";

    public bool HasGameData => GameDataUrl.Length > 0;

    public bool HasClassRegistration => ClassRegistrationUrl.Length > 0;

    public bool HasCloud => IdentityPoolId.Length > 0;

    /// <summary>
    /// Builds the settings from <paramref name="jsonPath"/> (null: dipole.json beside the program), the environment
    /// <paramref name="env"/> (as <see cref="Environment.GetEnvironmentVariables()"/> answers it) and the command line.
    /// A missing or damaged file gives the defaults and one log line; the other sources still apply.
    /// </summary>
    public static GameConfig Load(string? jsonPath, IDictionary env, AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(options);
        string path = jsonPath ?? Path.Combine(AppContext.BaseDirectory, FileName);
        var values = new Dictionary<string, (string Value, string Source)>(StringComparer.Ordinal);

        ReadFile(path, values);

        Take(values, nameof(GameDataUrl), env["DIPOLE_GAME_DATA_URL"] as string, "DIPOLE_GAME_DATA_URL");
        Take(values, nameof(ClassRegistrationUrl), env["DIPOLE_CLASS_REGISTRATION_URL"] as string, "DIPOLE_CLASS_REGISTRATION_URL");
        Take(values, nameof(ClassRegistrationApiKey), env["DIPOLE_CLASS_REGISTRATION_API_KEY"] as string, "DIPOLE_CLASS_REGISTRATION_API_KEY");
        Take(values, nameof(IdentityPoolId), env["DIPOLE_IDENTITY_POOL_ID"] as string, "DIPOLE_IDENTITY_POOL_ID");
        Take(values, nameof(GameId), env["DIPOLE_GAME_ID"] as string, "DIPOLE_GAME_ID");
        Take(values, nameof(AwsServiceUrl), env["DIPOLE_AWS_SERVICE_URL"] as string, "DIPOLE_AWS_SERVICE_URL");

        // An option given on the command line counts even when empty: it switches a service off.
        Put(values, nameof(GameDataUrl), options.GameDataUrl, "--game-data-url");
        Put(values, nameof(ClassRegistrationUrl), options.ClassRegistrationUrl, "--class-registration-url");
        Put(values, nameof(ClassRegistrationApiKey), options.ClassRegistrationApiKey, "--class-registration-api-key");
        Put(values, nameof(IdentityPoolId), options.IdentityPoolId, "--identity-pool-id");
        Put(values, nameof(GameId), options.GameId, "--game-id");
        Put(values, nameof(AwsServiceUrl), options.AwsServiceUrl, "--aws-service-url");

        string gameId = Get(values, nameof(GameId));
        return new GameConfig
        {
            GameDataUrl = CheckedUrl(values, nameof(GameDataUrl)),
            ClassRegistrationUrl = CheckedUrl(values, nameof(ClassRegistrationUrl)),
            ClassRegistrationApiKey = Get(values, nameof(ClassRegistrationApiKey)),
            IdentityPoolId = Get(values, nameof(IdentityPoolId)),
            GameId = gameId.Length > 0 ? gameId : DefaultGameId,
            AwsServiceUrl = CheckedUrl(values, nameof(AwsServiceUrl)),
        };
    }

    /// <summary>True for "localhost", 127.0.0.0/8 and ::1.</summary>
    public static bool IsLoopbackHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        string bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out IPAddress? ip) && IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);
    }

    /// <summary>
    /// Why <paramref name="url"/> is not an acceptable endpoint, or null when it is. <paramref name="placeholder"/> is
    /// set for an empty value or a host ending in ".invalid".
    /// </summary>
    public static string? CheckEndpoint(string url, out bool placeholder)
    {
        placeholder = false;
        if (url.Length == 0)
        {
            placeholder = true;
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.IsFile || string.IsNullOrEmpty(uri.Host))
            return "it is not an absolute URL";
        if (uri.Host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase))
        {
            placeholder = true;
            return null;
        }
        if (uri.UserInfo.Length > 0) return "it carries a user name or password, which do not belong in a URL";
        bool loopback = IsLoopbackHost(uri.Host);
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return loopback ? null : $"it uses http on the host '{uri.Host}'; only https is allowed, http only on a loopback host";
        return $"its scheme '{uri.Scheme}' is not https";
    }

    /// <summary>A summary for the log: endpoints without their query, the secrets only as "set" or "not set".</summary>
    public override string ToString() =>
        $"GameDataUrl={Show(GameDataUrl)}, ClassRegistrationUrl={Show(ClassRegistrationUrl)}, "
        + $"ClassRegistrationApiKey={(ClassRegistrationApiKey.Length > 0 ? "set" : "not set")}, "
        + $"IdentityPoolId={(IdentityPoolId.Length > 0 ? "set" : "not set")}, GameId={GameId}, "
        + $"AwsServiceUrl={(AwsServiceUrl.Length > 0 ? Show(AwsServiceUrl) : "not set")}";

    private static string Show(string url)
    {
        if (url.Length == 0) return "not configured";
        return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.GetLeftPart(UriPartial.Path) : "set";
    }

    private static void ReadFile(string path, Dictionary<string, (string Value, string Source)> values)
    {
        byte[] bytes;
        switch (RegularFile.TryRead(path, MaxFileBytes, out bytes, out string? problem))
        {
            case RegularFile.Status.Missing:
                Log.Info($"Config: no {FileName} at '{path}'; using the defaults (online services not configured unless the environment or the command line sets them).");
                return;
            case RegularFile.Status.Unreadable:
                Log.Warning($"Config: cannot read '{path}' ({problem}); using the defaults.");
                return;
            case RegularFile.Status.NotARegularFile:
            case RegularFile.Status.TooLarge:
                Log.Warning($"Config: '{path}' is damaged ({problem}); it is ignored and the defaults are used.");
                return;
        }
        try
        {
            StrictUtf8.GetCharCount(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            Log.Warning($"Config: '{path}' is damaged (it is not UTF-8 text; save it as UTF-8); it is ignored and the defaults are used.");
            return;
        }

        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        var unknown = new List<string>();
        try
        {
            ReadOnlySpan<byte> span = bytes;
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            using JsonDocument doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not a JSON object");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(KnownKeys, p.Name) < 0)
                {
                    unknown.Add(p.Name.Length > 40 ? p.Name[..40] + "..." : p.Name);
                    continue;
                }
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"the value of '{p.Name}' is not a string");
                read[p.Name] = p.Value.GetString() ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            string reason = e switch
            {
                JsonException => "not valid JSON",
                InvalidOperationException => "it holds text that cannot be read, such as a lone surrogate",
                _ => e.Message,
            };
            Log.Warning($"Config: '{path}' is damaged ({reason}); using the defaults.");
            return;
        }

        foreach (KeyValuePair<string, string> kv in read) Take(values, kv.Key, kv.Value, FileName);
        if (unknown.Count > 0) Log.Warning($"Config: {FileName} has unknown settings, ignored: {string.Join(", ", unknown)}.");
    }

    /// <summary>Takes a value from the file or the environment: empty counts as not given.</summary>
    private static void Take(Dictionary<string, (string Value, string Source)> values, string key, string? value, string source)
    {
        if (string.IsNullOrWhiteSpace(value)) return;
        if (TooLong(key, value, source)) return;
        values[key] = (value.Trim(), source);
    }

    private static bool TooLong(string key, string value, string source)
    {
        if (value.Length <= MaxValueLength) return false;
        Log.Warning($"Config: {key} (from {source}) is refused: it is {value.Length} characters long, more than the {MaxValueLength} allowed.");
        return true;
    }

    private static void Put(Dictionary<string, (string Value, string Source)> values, string key, string? value, string source)
    {
        if (value == null) return;
        if (TooLong(key, value, source)) return;
        values[key] = (value.Trim(), source);
    }

    private static string Get(Dictionary<string, (string Value, string Source)> values, string key) =>
        values.TryGetValue(key, out var v) ? v.Value : "";

    private static string CheckedUrl(Dictionary<string, (string Value, string Source)> values, string key)
    {
        if (!values.TryGetValue(key, out var v)) return "";
        string? problem = CheckEndpoint(v.Value, out bool placeholder);
        if (placeholder) return "";
        if (problem == null) return v.Value;
        Log.Warning($"Config: {key} (from {v.Source}) refused because {problem}; that service is not configured.");
        return "";
    }
}
