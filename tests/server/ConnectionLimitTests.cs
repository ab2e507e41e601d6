using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dipole.Tests.Server;

/// <summary>Clients that hold connections open cannot take the service down: their number and their time are bounded.</summary>
public sealed class ConnectionLimitTests
{
    private const int Limit = 60;
    private const int Held = 4 * Limit;
    private const int HeaderSeconds = 2;

    [Fact]
    public async Task Slow_header_connections_beyond_the_limit_are_closed_at_once_the_rest_after_the_header_timeout_and_the_service_serves_on()
    {
        await using ServerHost server = await ServerHost.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Dipole:MaxConnections"] = Limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Dipole:HeaderTimeoutSeconds"] = HeaderSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        var endpoint = new IPEndPoint(IPAddress.Loopback, new Uri(server.Url).Port);
        byte[] partial = Encoding.ASCII.GetBytes("GET /login HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: ");

        var clock = Stopwatch.StartNew();
        var sockets = new List<Socket>();
        try
        {
            for (int i = 0; i < Held; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(endpoint);
                await s.SendAsync(partial);
                sockets.Add(s);
            }
            // When each one is closed by the service: a read that ends (0 bytes or a reset).
            Task<double>[] closed = [.. sockets.Select(s => ClosedAfterAsync(s, clock, TimeSpan.FromSeconds(HeaderSeconds + 20)))];
            double[] times = await Task.WhenAll(closed);

            double opened = clock.Elapsed.TotalSeconds;
            int keptPastOneSecond = times.Count(t => t > 1.0);
            Assert.True(keptPastOneSecond <= Limit, $"{keptPastOneSecond} of {Held} connections were held past a second; at most {Limit} may be");
            Assert.True(times.Max() < HeaderSeconds + 4, $"the last slow connection was closed after {times.Max():0.0} s; the header timeout is {HeaderSeconds} s");
            Assert.True(opened < HeaderSeconds + 20);
        }
        finally
        {
            foreach (Socket s in sockets) s.Dispose();
        }

        // Once they are gone the service answers as before.
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.At("/login"))).StatusCode);
    }

    /// <summary>Seconds on <paramref name="clock"/> at which the service closed the connection; the cap when it never did.</summary>
    private static async Task<double> ClosedAfterAsync(Socket socket, Stopwatch clock, TimeSpan cap)
    {
        byte[] buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(cap);
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
                // a 408 or 400 answer before the close: read on to the end
            }
        }
        catch (SocketException)
        {
            // reset: closed as well
        }
        catch (OperationCanceledException)
        {
            return cap.TotalSeconds;
        }
        return clock.Elapsed.TotalSeconds;
    }
}
