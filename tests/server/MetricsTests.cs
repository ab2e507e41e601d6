using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Dipole.Tests.Server;

using Dipole.Server.Api;
using Dipole.Server.Storage;

/// <summary>
/// The metrics an IT person reads: requests, their durations, stored and refused records, the queue. Run alone:
/// a meter provider takes every meter of its names in the process, so services of tests running beside it would
/// add to its counts.
/// </summary>
[Collection(MetricsTests.Alone)]
public sealed class MetricsTests
{
    public const string Alone = "metrics, alone";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The sum of the samples of <paramref name="name"/> that carry every one of <paramref name="labels"/> (in any order).</summary>
    private static double Value(string metrics, string name, params string[] labels)
    {
        var samples = Regex.Matches(metrics, "^" + Regex.Escape(name) + "(\\{[^}]*\\})? ([0-9.e+]+)$", RegexOptions.Multiline)
            .Where(m => labels.All(l => m.Groups[1].Value.Contains(l, StringComparison.Ordinal))).ToList();
        Assert.True(samples.Count > 0, $"no {name} with {string.Join(", ", labels)} in the metrics:\n{metrics}");
        return samples.Sum(m => double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task The_prometheus_endpoint_counts_requests_stored_and_refused_records_and_shows_the_queue_to_this_machine_only()
    {
        await using ServerHost server = await ServerHost.StartAsync(settings: new Dictionary<string, string?> { ["Dipole:TrustedProxies:0"] = "127.0.0.1" });
        ClassSummary c = await server.CreateClassAsync();
        string url = server.At(GameEndpoints.GameDataPath);
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await Http.PostAsync(url, new StringContent(GameEndpointTests.Record(c.Code, player: "S" + i), Encoding.UTF8, "application/json"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Http.PostAsync(url, new StringContent(GameEndpointTests.Record("NOSUCH"), Encoding.UTF8, "application/json"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Http.PostAsync(url, new StringContent(GameEndpointTests.Record(c.Code, player: "S\u00001"), Encoding.UTF8, "application/json"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Http.PostAsync(url, new StringContent("{oops", Encoding.UTF8, "application/json"))).StatusCode);

        string metrics = await Http.GetStringAsync(server.At("/metrics"));

        Assert.Equal(5, Value(metrics, "dipole_records_stored_total", "class=\"found\""));
        Assert.Equal(1, Value(metrics, "dipole_records_stored_total", "class=\"none\""));
        Assert.Equal(1, Value(metrics, "dipole_records_refused_total", "reason=\"nul\""));
        Assert.Equal(1, Value(metrics, "dipole_records_refused_total", "reason=\"unreadable\""));
        Assert.Equal(0, Value(metrics, "dipole_records_waiting"));
        // The platform's request meter: counts and durations by route and status.
        Assert.Equal(6, Value(metrics, "http_server_request_duration_seconds_count", "http_response_status_code=\"200\"", "http_route=\"/gameData/add\""));
        Assert.Contains("http_server_request_duration_seconds_bucket{", metrics, StringComparison.Ordinal);

        // A client elsewhere, through the trusted proxy, is not shown them.
        using var outside = new HttpRequestMessage(HttpMethod.Get, server.At("/metrics"));
        outside.Headers.Add("X-Forwarded-For", "203.0.113.9");
        Assert.Equal(HttpStatusCode.NotFound, (await Http.SendAsync(outside)).StatusCode);
    }
}
