using System.Diagnostics.Metrics;
using Dipole.Server.Storage;

namespace Dipole.Server;

/// <summary>
/// The service's own meter, "Dipole.Server", beside the platform's (requests and their durations in
/// "Microsoft.AspNetCore.Hosting", connections in "Microsoft.AspNetCore.Server.Kestrel"): records stored (with or
/// without a class), records refused (by reason), registrations (by outcome) and the records waiting for their
/// commit. Read with dotnet-counters or on the Prometheus endpoint (README, "Metrics").
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Dipole.Server";

    private readonly Meter meter;
    private readonly Counter<long> stored;
    private readonly Counter<long> refused;
    private readonly Counter<long> registrations;

    /// <summary>The meter is made by the application's factory: two services in one process (tests) count apart.</summary>
    public ServerMetrics(ClassStore store, IMeterFactory meters)
    {
        meter = meters.Create(MeterName);
        stored = meter.CreateCounter<long>("dipole.records.stored", "{record}", "Game records stored, with a class or kept apart");
        refused = meter.CreateCounter<long>("dipole.records.refused", "{record}", "Game records not stored, by reason");
        registrations = meter.CreateCounter<long>("dipole.registrations", "{registration}", "Class registrations, by outcome");
        meter.CreateObservableGauge("dipole.records.waiting", () => store.RecordsWaiting, "{record}", "Game records waiting for their commit");
    }

    public void Stored(bool withClass) => stored.Add(1, new KeyValuePair<string, object?>("class", withClass ? "found" : "none"));

    /// <summary>A record not stored: "unreadable", "nul", "too_large", "not_json", "rate_limited", "unavailable".</summary>
    public void Refused(string reason) => refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Registration(string outcome) => registrations.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void Dispose() => meter.Dispose();
}
