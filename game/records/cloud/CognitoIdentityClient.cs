/*
 * Obtains temporary AWS credentials in two steps: GetIdAsync trades a pool id for an identity id,
 * and GetCredentialsForIdentityAsync trades that identity id for a CognitoCredentialSet. Both
 * check their argument, build a one-field JSON body and hand it to CallAsync, which applies the
 * time-out and the size cap and returns a parsed JSON object for them to pick fields from. Refused
 * arguments, error statuses and unusable answers surface as CognitoIdentityException, while the
 * caller's own cancellation stays an OperationCanceledException. Instance state is set in the
 * constructor and not changed afterwards.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dipole;

/// <summary>
/// The two unauthenticated Cognito Identity calls (GetId, GetCredentialsForIdentity). They are plain JSON POSTs
/// that need no signature, so no Cognito package is needed. Thread-safe; all instances share one HttpClient.
/// </summary>
public sealed partial class CognitoIdentityClient
{
    public const string DefaultRegion = "ap-southeast-2";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private const string ContentType = "application/x-amz-json-1.1";
    private const string TargetPrefix = "AWSCognitoIdentityService.";
    private const int MaxResponseBytes = 64 * 1024;

    /// <summary>
    /// Connections are retired after five minutes so that a long-running process picks up DNS
    /// changes. With redirects off, a 3xx answer comes back as it is and CallAsync reports it like
    /// any other status that is not 200.
    /// </summary>
    private static readonly HttpClient SharedHttp = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = false,
        UseProxy = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each call has its own bounded time-out
    };

    /// <summary>
    /// Typed as HttpClient's base class so that the internal constructor can take an invoker over
    /// any handler. It may be shared, so this class does not dispose it.
    /// </summary>
    private readonly HttpMessageInvoker http;

    /// <param name="region">Region of the identity pool, e.g. "ap-southeast-2".</param>
    /// <param name="serviceUrl">Optional endpoint override (an emulator); https, or http on a loopback address.</param>
    /// <param name="timeout">Bound for each call, connection included.</param>
    public CognitoIdentityClient(string region = DefaultRegion, string? serviceUrl = null, TimeSpan? timeout = null)
        : this(region, serviceUrl, timeout ?? DefaultTimeout, SharedHttp)
    {
    }

    internal CognitoIdentityClient(string region, string? serviceUrl, TimeSpan timeout, HttpMessageInvoker http)
    {
        // The region is checked even when serviceUrl replaces the default host, because the Region
        // property exposes it either way.
        if (string.IsNullOrEmpty(region) || !RegionPattern().IsMatch(region))
            throw new ArgumentException("region must be a region name such as ap-southeast-2", nameof(region));
        // This also refuses Timeout.InfiniteTimeSpan, which is -1 ms, so no instance can wait
        // without a bound.
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "time-out must be positive");
        Region = region;
        Timeout = timeout;
        Endpoint = string.IsNullOrEmpty(serviceUrl)
            ? new Uri($"https://cognito-identity.{region}.amazonaws.com/")
            : CheckEndpoint(serviceUrl);
        this.http = http;
    }

    public string Region { get; }

    public Uri Endpoint { get; }

    public TimeSpan Timeout { get; }

    /// <summary>
    /// Accepts an absolute https URL, or http on a loopback address (emulators, tests); throws
    /// <see cref="ArgumentException"/> for anything else.
    /// </summary>
    public static Uri CheckEndpoint(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            throw new ArgumentException("endpoint is not an absolute URL", nameof(url));
        bool loopback = uri.IsLoopback;
        // https passes for any host; http passes only where IsLoopback holds, as for localhost.
        // Other schemes such as ftp or file are refused even there.
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && loopback)) return uri;
        throw new ArgumentException("endpoint must use https (plain http only on a loopback address)", nameof(url));
    }

    /// <summary>True when <paramref name="identityPoolId"/> has the form region:id.</summary>
    public static bool IsWellFormedPoolId(string? identityPoolId) =>
        !string.IsNullOrEmpty(identityPoolId) && identityPoolId.Length <= 55 && PoolIdPattern().IsMatch(identityPoolId);

    /// <summary>GetId: a new (or the pool's existing) unauthenticated identity of the pool.</summary>
    public async Task<string> GetIdAsync(string identityPoolId, CancellationToken cancellationToken = default)
    {
        // A blank id gets its own error type, so a caller can tell a missing setting from a
        // malformed one. Neither case sends a request, so StatusCode stays 0.
        if (string.IsNullOrWhiteSpace(identityPoolId))
            throw new CognitoIdentityException("no identity pool is configured", "NotConfigured");
        if (!IsWellFormedPoolId(identityPoolId))
            throw new CognitoIdentityException("the identity pool id is not well-formed (expected region:id)", "InvalidParameterException");
        byte[] body = JsonBody("IdentityPoolId", identityPoolId);
        using JsonDocument answer = await CallAsync("GetId", body, identityPoolId, cancellationToken).ConfigureAwait(false);
        // The string is copied out of the document here, before the using declaration disposes it.
        return RequiredString(answer.RootElement, "IdentityId", "GetId");
    }

    /// <summary>GetCredentialsForIdentity: temporary credentials for an unauthenticated identity.</summary>
    public async Task<CognitoCredentialSet> GetCredentialsForIdentityAsync(string identityId, CancellationToken cancellationToken = default)
    {
        // Only emptiness and length are checked here; the form of the id is left to the service.
        if (string.IsNullOrEmpty(identityId) || identityId.Length > 55)
            throw new CognitoIdentityException("the identity id is empty or too long", "InvalidParameterException");
        byte[] body = JsonBody("IdentityId", identityId);
        using JsonDocument answer = await CallAsync("GetCredentialsForIdentity", body, null, cancellationToken).ConfigureAwait(false);
        JsonElement root = answer.RootElement;
        if (!root.TryGetProperty("Credentials", out JsonElement c) || c.ValueKind != JsonValueKind.Object)
            throw new CognitoIdentityException("GetCredentialsForIdentity answered without Credentials", "InvalidResponse", 200);
        // Every value must be read before the method returns, since a JsonElement is unusable once
        // its document is disposed. One missing field fails the whole set, so a partly filled set
        // is not returned.
        return new CognitoCredentialSet(
            RequiredString(c, "AccessKeyId", "GetCredentialsForIdentity"),
            RequiredString(c, "SecretKey", "GetCredentialsForIdentity"),
            RequiredString(c, "SessionToken", "GetCredentialsForIdentity"),
            ReadExpiration(c));
    }

    /// <summary>
    /// Sends one operation and returns its JSON object; the caller owns the document and must
    /// dispose it. The secret, which may be null, is only used to cut that text out of a service
    /// error's message.
    /// </summary>
    private async Task<JsonDocument> CallAsync(string operation, byte[] body, string? secret, CancellationToken cancellationToken)
    {
        // One token covers both sending and reading, and fires on the caller's cancellation or the
        // time-out, whichever comes first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, Endpoint);
        // Both operations post to the same URL; this header alone selects one, for example
        // "AWSCognitoIdentityService.GetId".
        request.Headers.TryAddWithoutValidation("X-Amz-Target", TargetPrefix + operation);
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
        try
        {
            using HttpResponseMessage response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            byte[] bytes = await ReadCappedAsync(response.Content, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // The body is read before the status is judged because an error's type and message are
            // in it. Any status but 200 fails, other 2xx codes included.
            if (response.StatusCode != HttpStatusCode.OK) throw ServiceError(operation, status, bytes, secret);
            try
            {
                // No using here: on success the document passes to the caller, so the branch that
                // rejects it has to dispose it by hand.
                JsonDocument doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    doc.Dispose();
                    throw new CognitoIdentityException($"{operation} answered JSON that is not an object", "InvalidResponse", status);
                }
                return doc;
            }
            catch (JsonException e)
            {
                throw new CognitoIdentityException($"{operation} answered text that is not JSON", "InvalidResponse", status, e);
            }
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // The filter above lets a cancellation by the caller through unchanged, even if the
            // time-out has fired as well. The invariant format gives "1.5 s" under any culture.
            throw new CognitoIdentityException(
                $"{operation} timed out after {Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s", "TimeOut", 0, e);
        }
        catch (HttpRequestException e)
        {
            throw new CognitoIdentityException($"{operation} could not reach {Endpoint.Host}: {e.Message}", null, 0, e);
        }
    }

    private static async Task<byte[]> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the cap: exactly 65536 bytes
            // pass, one more throws.
            if (buffer.Length + n > MaxResponseBytes)
                throw new CognitoIdentityException($"the answer is larger than {MaxResponseBytes} bytes", "InvalidResponse");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Builds the exception for CallAsync to throw, for example "GetId failed: HTTP 400
    /// ResourceNotFoundException: some text". Type and message are optional, so an empty or
    /// unreadable body still gives the operation and status.
    /// </summary>
    private static CognitoIdentityException ServiceError(string operation, int status, byte[] body, string? secret)
    {
        string? type = null;
        string? message = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty("__type", out JsonElement t) && t.ValueKind == JsonValueKind.String)
                {
                    type = t.GetString();
                    // Keeps what follows the last '#': "ns#NotFound" becomes "NotFound", and a
                    // type without '#' stays whole.
                    int hash = type?.LastIndexOf('#') ?? -1;
                    if (hash >= 0) type = type![(hash + 1)..];
                }
                // The capitalised name is tried only when the lower-case one is absent; a
                // "message" that is not a string gives no text.
                if ((doc.RootElement.TryGetProperty("message", out JsonElement m) || doc.RootElement.TryGetProperty("Message", out m))
                    && m.ValueKind == JsonValueKind.String)
                {
                    message = m.GetString();
                }
            }
        }
        catch (JsonException)
        {
            // not JSON (a proxy's page, an emulator's crash page): the status alone says enough
        }
        var text = new StringBuilder();
        text.Append(operation).Append(" failed: HTTP ").Append(status.ToString(CultureInfo.InvariantCulture));
        if (type != null) text.Append(' ').Append(Sanitize(type, secret));
        if (!string.IsNullOrEmpty(message)) text.Append(": ").Append(Sanitize(message, secret));
        return new CognitoIdentityException(text.ToString(), type, status);
    }

    /// <summary>One line, bounded, with the pool id (a secret of the finished game) cut out.</summary>
    private static string Sanitize(string text, string? secret)
    {
        // The replacement must come before the cut at 200 characters; otherwise an id straddling
        // the cut would no longer match and its first part would stay in the message.
        if (!string.IsNullOrEmpty(secret)) text = text.Replace(secret, "<pool>", StringComparison.Ordinal);
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (char ch in text)
        {
            if (sb.Length >= 200) break;
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }
        return sb.ToString();
    }

    private static byte[] JsonBody(string name, string value)
    {
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer; calling ToArray
        // earlier would miss bytes.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString(name, value);
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Expects obj to be a JSON object, since TryGetProperty throws on other kinds. An absent
    /// field, a non-string and an empty string are all treated as missing. The status is given as
    /// 200 because CallAsync returns only for that code.
    /// </summary>
    private static string RequiredString(JsonElement obj, string name, string operation)
    {
        if (obj.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String)
        {
            string? s = v.GetString();
            if (!string.IsNullOrEmpty(s)) return s;
        }
        throw new CognitoIdentityException($"{operation} answered without {name}", "InvalidResponse", 200);
    }

    /// <summary>
    /// Returns a UTC time from either form. The numeric bounds reject zero, negatives and oversized
    /// values: 1700000000 passes, but the same moment in milliseconds, 1700000000000, does not.
    /// </summary>
    private static DateTime ReadExpiration(JsonElement credentials)
    {
        if (credentials.TryGetProperty("Expiration", out JsonElement e))
        {
            // The service answers epoch seconds (a JSON number); accept an ISO text too.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double seconds) && seconds > 0 && seconds < 32503680000d)
                return DateTime.UnixEpoch.AddSeconds(seconds);
            // Text without an offset is taken as UTC and text with one is converted, so
            // 10:00+02:00 becomes 08:00 UTC.
            if (e.ValueKind == JsonValueKind.String
                && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime parsed))
                return DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        }
        throw new CognitoIdentityException("GetCredentialsForIdentity answered without a usable Expiration", "InvalidResponse", 200);
    }

    /// <summary>
    /// Lower case only: "ap-southeast-2" matches, "AP-SOUTHEAST-2" does not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9-]{1,32}$")]
    private static partial Regex RegionPattern();

    /// <summary>
    /// Exactly one colon can match, as neither side admits another. The part after it takes
    /// lower-case hex digits and hyphens, so "ap-southeast-2:12ab-34" passes and
    /// "ap-southeast-2:12AB" fails. The length limit is in IsWellFormedPoolId.
    /// </summary>
    [GeneratedRegex(@"^[\w-]+:[0-9a-f-]+$")]
    private static partial Regex PoolIdPattern();
}
