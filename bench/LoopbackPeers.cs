using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Dipole.Bench;

/// <summary>
/// The services a long run talks to, all on loopback: a small game-data and class-registration server (answers
/// 200 and counts what it received) and, when moto_server is installed, the AWS emulator with an identity pool and
/// the three tables.
/// </summary>
internal sealed class LoopbackPeers : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Process? moto;
    private int gameRecords;
    private int registrations;

    public LoopbackPeers()
    {
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{port}";
        // Runs until Dispose stops the listener; requests are answered one after another.
        _ = Task.Run(ServeAsync);

        string? exe = FindOnPath("moto_server");
        // Without the emulator, MotoUrl and PoolId stay null, while BaseUrl and the counters work
        // as usual.
        if (exe == null) return;
        int motoPort = FreePort();
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["TZ"] = "UTC"; // moto computes credential expiry in local time
        foreach (string a in new[] { "-H", "127.0.0.1", "-p", motoPort.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        moto = Process.Start(info)!;
        // The output is read and dropped because a child process blocks once a redirected pipe
        // that nobody reads is full.
        moto.OutputDataReceived += (_, _) => { };
        moto.ErrorDataReceived += (_, _) => { };
        moto.BeginOutputReadLine();
        moto.BeginErrorReadLine();
        // Must be set before the first Call, which builds its request address from it.
        MotoUrl = $"http://127.0.0.1:{motoPort}";
        // An accepted connection shows that the emulator is listening. A refused one is tried
        // again after 100 ms, for up to 30 seconds; if the port is still closed then, the Call
        // below throws.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, motoPort);
                break;
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }
        using (var pool = Call("AWSCognitoIdentityService.CreateIdentityPool", "application/x-amz-json-1.1",
            JsonSerializer.Serialize(new { IdentityPoolName = "dipole-soak", AllowUnauthenticatedIdentities = true })))
        {
            PoolId = pool.RootElement.GetProperty("IdentityPoolId").GetString();
        }
        foreach (var (table, key) in new[] { ("PlayerFeedbackData", "PlayerID"), ("PlayerGameData", "PlayerID"), ("tesmar_game_data", "playerID") })
        {
            // Only success matters here: Call throws on any status but 200, and the returned
            // document is disposed unread. DynamoDB attribute names are case-sensitive, so
            // PlayerID and playerID are different keys.
            Call("DynamoDB_20120810.CreateTable", "application/x-amz-json-1.0", JsonSerializer.Serialize(new
            {
                TableName = table,
                KeySchema = new[] { new { AttributeName = key, KeyType = "HASH" } },
                AttributeDefinitions = new[] { new { AttributeName = key, AttributeType = "S" } },
                BillingMode = "PAY_PER_REQUEST",
            })).Dispose();
        }
    }

    public string BaseUrl { get; }

    public string? MotoUrl { get; }

    public string? PoolId { get; }

    public int GameRecords => Volatile.Read(ref gameRecords);

    public int Registrations => Volatile.Read(ref registrations);

    public void Dispose()
    {
        // Stopping the listener makes the pending GetContextAsync in ServeAsync throw, which ends
        // that loop.
        listener.Stop();
        if (moto != null && !moto.HasExited) moto.Kill(entireProcessTree: true);
        moto?.Dispose();
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // The body is read to its end but not examined; only the path decides what is counted.
            // AbsolutePath leaves out the query, so "/gameData/add?x=1" counts as a game record
            // too.
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) await reader.ReadToEndAsync();
            string path = ctx.Request.Url?.AbsolutePath ?? "";
            string answer = "{}";
            if (path == "/gameData/add") Interlocked.Increment(ref gameRecords);
            else if (path == "/dev/class/register")
            {
                Interlocked.Increment(ref registrations);
                answer = "{\"success\":true,\"error\":\"\"}";
            }
            byte[] body = Encoding.UTF8.GetBytes(answer);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json";
            // The length is in bytes and must match what is written, so it comes from the encoded
            // body, not from the string.
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// Posts one AWS JSON request to the emulator, with the operation named in the X-Amz-Target
    /// header. It is synchronous because the constructor cannot await. The caller owns the returned
    /// document and disposes it.
    /// </summary>
    private JsonDocument Call(string target, string contentType, string body)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var request = new HttpRequestMessage(HttpMethod.Post, MotoUrl + "/");
        request.Headers.TryAddWithoutValidation("X-Amz-Target", target);
        // DynamoDB takes its region from the signature's scope: the game's region (moto checks nothing else).
        if (target.StartsWith("DynamoDB", StringComparison.Ordinal)) request.Headers.TryAddWithoutValidation("Authorization", "AWS4-HMAC-SHA256 Credential=test/20260101/ap-southeast-2/dynamodb/aws4_request, SignedHeaders=host, Signature=x");
        request.Content = new StringContent(body, Encoding.UTF8);
        // Replaces the text/plain type with a charset that StringContent sets by default, so the
        // protocol's own type is sent exactly.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        using var response = http.Send(request);
        string text = new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{target}: HTTP {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The number must be read before Stop,
    /// which releases the port so the caller can bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when PATH is unset or no directory holds the
    /// file. The name is matched as given, with no extension added.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }
}
