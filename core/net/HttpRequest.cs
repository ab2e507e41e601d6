using System.Buffers;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Dipole.Core.Net;

/// <summary>
/// One HTTP request that a timed routine can wait on: build it, set headers, <see cref="Send"/> it and
/// <c>yield return</c> the answer of <see cref="Send"/>. The transfer runs on the thread pool; the main loop only
/// polls <see cref="IsDone"/>. Afterwards <see cref="Error"/> is null on success, or a short text:
/// "Cannot resolve destination host", "Cannot connect to destination host", "Unable to complete SSL connection",
/// "Request timeout", "Request aborted", "Failed to receive data", "Response too large", or the status line
/// (e.g. "HTTP/1.1 500 Internal Server Error") for a status of 400 or more. <see cref="ResponseCode"/> is the status
/// (0 when no answer arrived) and <see cref="Text"/> the answer's body as UTF-8 text, also for error statuses.
/// Redirects are not followed (a 3xx is reported as it is). The body is read with a cap of
/// <see cref="MaxResponseBytes"/>.
/// </summary>
public sealed class HttpRequest
{
    public const double DefaultTimeoutSeconds = 30;
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    public const string ErrorCannotResolve = "Cannot resolve destination host";
    public const string ErrorCannotConnect = "Cannot connect to destination host";
    public const string ErrorSsl = "Unable to complete SSL connection";
    public const string ErrorTimeout = "Request timeout";
    public const string ErrorAborted = "Request aborted";
    public const string ErrorReceive = "Failed to receive data";
    public const string ErrorTooLarge = "Response too large";
    public const string ErrorMalformedUrl = "Malformed URL";

    private static readonly string[] ForbiddenHeaders =
    {
        "Content-Length", "Transfer-Encoding", "Host", "Connection", "Keep-Alive", "Upgrade", "TE", "Trailer",
    };

    private static readonly SocketsHttpHandler Handler = new()
    {
        UseProxy = true, // school networks often require the system's proxy; redirects stay off, so no header is forwarded
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServerCertificate },
    };

    private static readonly HttpClient Client = CreateClient();

    private static volatile X509Certificate2? trustedCertificate;

    private readonly object gate = new();
    private readonly byte[] body;
    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HttpRequestOperation? operation;
    private CancellationTokenSource? cancel;
    private bool aborted;
    private int done;
    private string? error;
    private long responseCode;
    private byte[] data = Array.Empty<byte>();
    private string? text;
    private string? statusLine;

    private HttpRequest(string method, string url, byte[]? body)
    {
        Method = method;
        Url = url ?? "";
        this.body = body ?? Array.Empty<byte>();
    }

    /// <summary>
    /// A certificate the shared client accepts from a server even though it does not validate (a self-signed test
    /// server on loopback). Only the exact certificate is accepted.
    /// </summary>
    public static X509Certificate2? TrustedCertificate
    {
        get => trustedCertificate;
        set => trustedCertificate = value;
    }

    /// <summary>The one client all requests share (other engine services may send through it too).</summary>
    public static HttpClient SharedClient => Client;

    public string Method { get; }

    public string Url { get; }

    /// <summary>Limit on the whole transfer, in seconds; zero or less means none.</summary>
    public double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Largest answer body accepted; a longer one ends the request with "Response too large".</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>True once the request has finished, well or not.</summary>
    public bool IsDone => Volatile.Read(ref done) != 0;

    /// <summary>Null while running and on success; otherwise the error text.</summary>
    public string? Error => IsDone ? error : null;

    /// <summary>The HTTP status of the answer; 0 while running and when no answer arrived.</summary>
    public long ResponseCode => IsDone ? responseCode : 0;

    /// <summary>The answer's body as UTF-8 text ("" while running or when there is none).</summary>
    public string Text
    {
        get
        {
            if (!IsDone) return "";
            return text ??= Decode(data);
        }
    }

    /// <summary>The answer's status line ("HTTP/1.1 302 Found"), for any status; null while running or without an answer.</summary>
    public string? StatusLineText => IsDone ? statusLine : null;

    /// <summary>
    /// The answer's body as text when it is well-formed UTF-8; null otherwise (or while running). Answers that are read
    /// as data (a registration's JSON) take this one: a damaged answer is damage, not text with replacement marks.
    /// </summary>
    public string? StrictText
    {
        get
        {
            if (!IsDone) return null;
            ReadOnlySpan<byte> span = data;
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            try
            {
                return StrictUtf8.GetString(span);
            }
            catch (DecoderFallbackException)
            {
                return null;
            }
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The answer's body bytes (empty while running or when there is none).</summary>
    public ReadOnlyMemory<byte> Data => IsDone ? data : ReadOnlyMemory<byte>.Empty;

    /// <summary>Completes when the request is done (tests and background callers).</summary>
    internal Task Completion => completion.Task;

    /// <summary>A POST of <paramref name="body"/> (raw bytes, null for none) to <paramref name="url"/>.</summary>
    public static HttpRequest Post(string url, byte[]? body) => new("POST", url, body);

    /// <summary>Sets (or replaces) a request header; "Content-Type" and the other content headers go with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || !IsToken(name)) throw new ArgumentException($"Invalid header name '{name}'.", nameof(name));
        foreach (string forbidden in ForbiddenHeaders)
        {
            if (string.Equals(name, forbidden, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"The header '{name}' is set by the client itself.", nameof(name));
        }
        foreach (char c in value)
        {
            if (c is '\r' or '\n' or '\0') throw new ArgumentException($"The value of header '{name}' holds a line break or NUL.", nameof(value));
        }
        lock (gate)
        {
            if (operation != null) throw new InvalidOperationException("Headers cannot change after Send.");
            int i = headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
            var pair = new KeyValuePair<string, string>(name, value);
            if (i >= 0) headers[i] = pair;
            else headers.Add(pair);
        }
    }

    /// <summary>The value set for a request header, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        lock (gate)
        {
            foreach (KeyValuePair<string, string> h in headers)
            {
                if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
            }
            return null;
        }
    }

    /// <summary>Starts the transfer in the background and answers the wait a timed routine yields. Once per request.</summary>
    public HttpRequestOperation Send()
    {
        HttpRequestOperation op;
        lock (gate)
        {
            if (operation != null) throw new InvalidOperationException("This request was already sent.");
            op = operation = new HttpRequestOperation(this);
            if (aborted)
            {
                Finish(ErrorAborted, 0, Array.Empty<byte>());
                return op;
            }
            if (!TryParseUrl(Url, out Uri? uri, out string? urlError))
            {
                Finish(urlError, 0, Array.Empty<byte>());
                return op;
            }
            cancel = new CancellationTokenSource();
            if (TimeoutSeconds > 0 && TimeoutSeconds < int.MaxValue / 1000.0) cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            CancellationToken token = cancel.Token;
            long cap = Math.Max(0, MaxResponseBytes);
            _ = Task.Run(() => TransferAsync(uri, cap, token));
        }
        return op;
    }

    /// <summary>Stops a running request; it ends with "Request aborted". No effect once done.</summary>
    public void Abort()
    {
        lock (gate)
        {
            if (IsDone) return;
            aborted = true;
            _ = cancel?.CancelAsync();
        }
    }

    // No default headers: a request carries the headers its caller sets and what HTTP itself needs (Host,
    // Content-Length), so the services see exactly what the game means to send.
    private static HttpClient CreateClient() => new(Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    private static bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        X509Certificate2? trusted = trustedCertificate;
        return trusted != null && certificate != null && certificate.GetRawCertData().AsSpan().SequenceEqual(trusted.RawData);
    }

    private static bool TryParseUrl(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri, out string? problem)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = ErrorCannotResolve; // an endpoint that is not configured fails like an unreachable one
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed) || (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp))
        {
            problem = ErrorMalformedUrl;
            return false;
        }
        uri = parsed;
        problem = null;
        return true;
    }

    private static bool IsToken(string name)
    {
        foreach (char c in name)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                || "!#$%&'*+-.^_`|~".Contains(c);
            if (!ok) return false;
        }
        return true;
    }

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        string line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode}";
        return string.IsNullOrEmpty(response.ReasonPhrase) ? line : line + " " + response.ReasonPhrase;
    }

    private static string Describe(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError: return ErrorCannotResolve;
            case HttpRequestError.SecureConnectionError: return ErrorSsl;
            case HttpRequestError.ConnectionError:
            case HttpRequestError.ProxyTunnelError:
            case HttpRequestError.UserAuthenticationError:
                return ErrorCannotConnect;
            case HttpRequestError.ResponseEnded:
            case HttpRequestError.InvalidResponse:
            case HttpRequestError.HttpProtocolError:
            case HttpRequestError.ConfigurationLimitExceeded:
                return ErrorReceive;
        }
        for (Exception? inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException se)
            {
                return se.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain
                    ? ErrorCannotResolve
                    : ErrorCannotConnect;
            }
            if (inner is System.Security.Authentication.AuthenticationException) return ErrorSsl;
        }
        return ErrorCannotConnect;
    }

    private async Task TransferAsync(Uri uri, long cap, CancellationToken token)
    {
        long code = 0;
        byte[]? buffer = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            var content = new ByteArrayContent(body);
            message.Content = content;
            lock (gate)
            {
                foreach (KeyValuePair<string, string> h in headers)
                {
                    if (message.Headers.TryAddWithoutValidation(h.Key, h.Value)) continue;
                    content.Headers.Remove(h.Key);
                    content.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
            }

            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            lock (gate) statusLine = StatusLine(response);
            long? declared = response.Content.Headers.ContentLength;
            if (declared > cap)
            {
                Finish(ErrorTooLarge, code, Array.Empty<byte>());
                return;
            }

            using var received = new MemoryStream(declared.HasValue ? (int)declared.Value : 0);
            await using (Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
                int n;
                while ((n = await stream.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false)) > 0)
                {
                    if (received.Length + n > cap)
                    {
                        Finish(ErrorTooLarge, code, Array.Empty<byte>());
                        return;
                    }
                    received.Write(buffer, 0, n);
                }
            }
            Finish(code >= 400 ? StatusLine(response) : null, code, received.ToArray());
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Finish(aborted ? ErrorAborted : ErrorTimeout, code, Array.Empty<byte>());
        }
        catch (HttpRequestException e)
        {
            Finish(token.IsCancellationRequested ? (aborted ? ErrorAborted : ErrorTimeout) : Describe(e), code, Array.Empty<byte>());
        }
        catch (IOException)
        {
            Finish(token.IsCancellationRequested ? (aborted ? ErrorAborted : ErrorTimeout) : ErrorReceive, code, Array.Empty<byte>());
        }
        catch (Exception e)
        {
            Finish($"Unknown Error ({e.GetType().Name})", code, Array.Empty<byte>());
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
            lock (gate)
            {
                cancel?.Dispose();
                cancel = null;
            }
        }
    }

    private void Finish(string? errorText, long code, byte[] bytes)
    {
        lock (gate)
        {
            if (done != 0) return;
            error = errorText;
            responseCode = code;
            data = bytes;
            Volatile.Write(ref done, 1);
        }
        completion.TrySetResult();
    }
}
