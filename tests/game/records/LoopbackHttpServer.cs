/*
 * Accepts loopback connections in a background loop and serves each one in its own task, reading
 * one request, recording it and then sending a fixed answer or nothing. The constructor starts
 * listening, so the port and URL are usable as soon as it returns. The tasks share the request
 * list, the list of accepted clients and the connection counter with the test thread, which is why
 * the lists are locked and the counter is atomic. Dispose cancels pending reads and closes the
 * accepted clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dipole.Tests.Game.Records;

/// <summary>
/// A minimal HTTP/1.1 server on a free loopback port that records each request (method, path, headers, body
/// bytes) and answers with a fixed status, or stays silent. Connections are counted even when nothing is read.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Request> requests = new();
    /// <summary>
    /// Accepted clients are held here so that Dispose can close those that Serve left open, such as
    /// the ones of a silent server.
    /// </summary>
    private readonly List<TcpClient> open = new();
    private int connections;

    public LoopbackHttpServer(int status = 200, bool silent = false)
    {
        Status = status;
        Silent = silent;
        listener.Start();
        // The real port is known only after Start; before that the endpoint still says 0.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    public int Port { get; }

    public int Status { get; }

    public bool Silent { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public int Connections => Volatile.Read(ref connections);

    public IReadOnlyList<Request> Requests
    {
        // Hands out a copy taken under the lock, so a test can go through it while Serve is still
        // adding requests.
        get
        {
            lock (requests) return requests.ToArray();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (open)
        {
            foreach (TcpClient c in open) c.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Counted at accept, before a byte is read, so a client that connects and sends
            // nothing shows in Connections but not in Requests.
            Interlocked.Increment(ref connections);
            lock (open) open.Add(client);
            // Not awaited, so a slow or silent connection does not hold up the next accept.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reads one byte at a time in order to stop exactly after the blank line; a larger
            // read could swallow the start of the body, which is read separately below.
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
                head.Add(one[0]);
                // Gives up on a head of more than 65,536 bytes without recording it, so endless
                // input cannot grow the list without limit.
                if (head.Count > 64 * 1024) return;
            }
            string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            string[] first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            int length = headers.TryGetValue("Content-Length", out string? l) ? int.Parse(l) : 0;
            byte[] body = new byte[length];
            int read = 0;
            // One read may return only part of the body, so the loop continues at the offset
            // reached until the declared length has arrived or the client closes.
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
                if (n == 0) break;
                read += n;
            }
            // Recorded before the answer is written, so a client that has seen the answer will
            // find its request in Requests.
            lock (requests) requests.Add(new Request(first[0], first.Length > 1 ? first[1] : "", headers, body));
            if (Silent) return; // keep the connection open and say nothing
            string reason = Status == 200 ? "OK" : Status == 500 ? "Internal Server Error" : "Status";
            byte[] answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} {reason}\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
            await stream.WriteAsync(answer, stop.Token);
            await stream.FlushAsync(stop.Token);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // the client went away or the server is stopping
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
