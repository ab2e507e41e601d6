namespace Dipole.Tests.Game.Records;

/// <summary>The headers a post of the game carries on the wire.</summary>
internal static class WireHeaders
{
    /// <summary>
    /// The request carries the named headers and, beside them, only the two that HTTP/1.1 itself requires of a
    /// request with a body, each with the value it must have: Host (the endpoint's address) and Content-Length
    /// (the body's size in bytes). Nothing else: no User-Agent, no Expect, no Connection.
    /// </summary>
    public static void AssertExactly(ReceivedRequest request, LoopbackServer server, params string[] own)
    {
        string[] expected = own.Append("Host").Append("Content-Length").Select(h => h.ToLowerInvariant()).Order(StringComparer.Ordinal).ToArray();
        string[] sent = request.Headers.Keys.Select(h => h.ToLowerInvariant()).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, sent);
        Assert.Equal($"127.0.0.1:{server.Port}", request.Headers["Host"]);
        Assert.Equal(request.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Headers["Content-Length"]);
    }
}
