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
    private const int HeaderSeconds = 5;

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

        // Each connection is timed from its own opening, and watched from then on: on a loaded machine opening all of
        // them takes a while, and a connection closed at once must not look held because it was looked at late.
        var clock = Stopwatch.StartNew();
        var sockets = new List<Socket>();
        var closed = new List<Task<double>>();
        try
        {
            for (int i = 0; i < Held; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(endpoint);
                double openedAt = clock.Elapsed.TotalSeconds;
                sockets.Add(s);
                try
                {
                    await s.SendAsync(partial);
                }
                catch (SocketException)
                {
                    // closed by the service before the first bytes went: refused at once
                }
                closed.Add(ClosedAfterAsync(s, clock, openedAt, TimeSpan.FromSeconds(HeaderSeconds + 20)));
            }
            double[] times = await Task.WhenAll(closed);

            // "At once" and "at the header timeout" are told apart by half the timeout.
            int kept = times.Count(t => t > HeaderSeconds / 2.0);
            Assert.True(kept <= Limit, $"{kept} of {Held} connections were held past {HeaderSeconds / 2.0} s; at most {Limit} may be");
            Assert.True(times.Max() < HeaderSeconds + 4, $"a slow connection was closed {times.Max():0.0} s after it opened; the header timeout is {HeaderSeconds} s");
        }
        finally
        {
            foreach (Socket s in sockets) s.Dispose();
        }

        // Once they are gone the service answers as before.
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.At("/login"))).StatusCode);
    }

    /// <summary>Seconds from <paramref name="openedAt"/> until the service closed the connection; the cap when it never did.</summary>
    private static async Task<double> ClosedAfterAsync(Socket socket, Stopwatch clock, double openedAt, TimeSpan cap)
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
        return clock.Elapsed.TotalSeconds - openedAt;
    }
}
