using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Dipole.Tests.Kit;

/// <summary>A request as the loopback server received it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (a free port), optionally over TLS, that records each request (method,
/// path, headers, body) and hands it to a handler, which writes whatever raw answer a test needs: well-formed,
/// silent, stalled, oversized. One request per connection; connections are counted even when nothing is read.
/// </summary>
internal sealed class LoopbackServer : IDisposable, IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Stream, CancellationToken, Task> handler;
    private readonly X509Certificate2? certificate;
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;
    private readonly TaskCompletionSource<ReceivedRequest> first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<ReceivedRequest> requests = new();
    private int connections;
    private bool disposed;

    public LoopbackServer(Func<ReceivedRequest, Stream, CancellationToken, Task> handler, X509Certificate2? certificate = null)
    {
        this.handler = handler;
        this.certificate = certificate;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>The requests read so far, in the order they were read.</summary>
    public IReadOnlyList<ReceivedRequest> Requests
    {
        get
        {
            lock (requests) return requests.ToArray();
        }
    }

    /// <summary>Connections accepted so far, whether or not a request was read from them.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Completes when the first request has been read.</summary>
    public Task<ReceivedRequest> FirstRequest => first.Task;

    public string Url(string path = "/") => $"{(certificate != null ? "https" : "http")}://127.0.0.1:{Port}{path}";

    /// <summary>A server that answers every request with one status, reason and body.</summary>
    public static LoopbackServer Answering(int status, string reason, string body, X509Certificate2? certificate = null) =>
        new(Answer(status, reason, body), certificate);

    /// <summary>A server that answers every request with this status and the body "ok".</summary>
    public static LoopbackServer Answering(int status = 200) => Answering(status, ReasonOf(status), "ok");

    /// <summary>A server that reads each request and then says nothing, holding the connection until it stops.</summary>
    public static LoopbackServer Silent(X509Certificate2? certificate = null) => new(Hold, certificate);

    /// <summary>An HTTPS server with a fresh self-signed certificate (trust it with <see cref="GameRig.Trust"/>).</summary>
    public static LoopbackServer Https(Func<ReceivedRequest, Stream, CancellationToken, Task> handler) =>
        new(handler, CreateSelfSignedCertificate());

    /// <summary>The certificate the server presents, or null for plain HTTP.</summary>
    public X509Certificate2? Certificate => certificate;

    /// <summary>A handler that writes one status, reason and body.</summary>
    public static Func<ReceivedRequest, Stream, CancellationToken, Task> Answer(int status, string reason, string body, string? contentType = "text/plain; charset=utf-8") =>
        (_, stream, token) => WriteResponseAsync(stream, status, reason, Encoding.UTF8.GetBytes(body), token, contentType);

    /// <summary>A handler that writes one status, reason and JSON body.</summary>
    public static Func<ReceivedRequest, Stream, CancellationToken, Task> Json(int status, string reason, string body) =>
        Answer(status, reason, body, "application/json");

    /// <summary>A handler that answers nothing until the server stops.</summary>
    public static Task Hold(ReceivedRequest _, Stream __, CancellationToken token) => Task.Delay(Timeout.Infinite, token);

    /// <summary>A port on which nothing listens (connections are refused).</summary>
    public static int ClosedPort() => ChildProcess.FreePort();

    public static async Task WriteResponseAsync(Stream stream, int status, string reason, byte[] body, CancellationToken token, string? contentType = "text/plain; charset=utf-8")
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
        if (contentType != null) head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        head.Append("Content-Length: ").Append(body.Length).Append("\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }

    /// <summary>A self-signed server certificate for localhost and 127.0.0.1, with its private key.</summary>
    public static X509Certificate2 CreateSelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener.Stop();
        try
        {
            await acceptLoop.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // the loop ends with the listener
        }
        stop.Dispose();
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref connections);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate != null)
                {
                    var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                    await tls.AuthenticateAsServerAsync(certificate, clientCertificateRequired: false, checkCertificateRevocation: false);
                    stream = tls;
                }
                await using (stream)
                {
                    ReceivedRequest request = await ReadRequestAsync(stream, stop.Token);
                    lock (requests) requests.Add(request);
                    first.TrySetResult(request);
                    await handler(request, stream, stop.Token);
                }
            }
            catch (Exception)
            {
                // a client that went away, a refused certificate, or the server stopping
            }
        }
    }

    private static async Task<ReceivedRequest> ReadRequestAsync(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, token) == 0) throw new IOException("connection closed in the request head");
            head.Add(one[0]);
            if (head.Count > 64 * 1024) throw new IOException("request head too long");
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out string? l) ? int.Parse(l) : 0;
        byte[] body = new byte[length];
        int got = 0;
        while (got < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(got), token);
            if (n == 0) throw new IOException("connection closed in the request body");
            got += n;
        }
        return new ReceivedRequest(start[0], start.Length > 1 ? start[1] : "", headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
