using System.Globalization;
using System.Text;
using Dipole.Core.Logging;

namespace Dipole.Core.Net;

/// <summary>
/// Delivers records to one HTTP endpoint for the whole run, outliving scenes: a record handed to
/// <see cref="Submit"/> is kept in the <see cref="Outbox"/> first (so quitting or a crash never loses it), then
/// posted; the frame loop calls <see cref="Tick"/>, which looks at the request in flight and starts the next one.
/// A record counts as delivered only on a 2xx answer. Only an answer that says the record itself is bad (400, 413,
/// 422) gives it up; everything else — no network, a refused connection, a time-out, a 5xx, a 3xx (a redirect, often a
/// network's sign-in page), and the other 4xx (a school proxy asking for a password, a web filter, a mistyped address:
/// passing troubles of the network, not of the record) — leaves it waiting, tried again with a growing pause and at
/// once when the network comes back. One request at a time, oldest record first; a record whose try failed goes behind
/// the others, so one the service keeps refusing never holds back those queued after it.
/// Log lines: "Erro: " and the error after each failed try, "All OK" and "Status Code: " after a delivery, and one
/// line each when a record is queued, sent after waiting, or given up.
/// </summary>
public sealed class RecordDelivery
{
    /// <summary>Pause after the first failed try; it doubles up to <see cref="MaxBackoffSeconds"/>.</summary>
    public const double FirstBackoffSeconds = 15;

    public const double MaxBackoffSeconds = 30 * 60;

    /// <summary>A record still waiting this long after it was queued is given up.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(30);

    private const double ReachabilityPollSeconds = 2;

    /// <summary>How often records kept in memory (their file could not be written) are tried on the disk again.</summary>
    private const double SaveRetrySeconds = 10;

    private readonly Func<string> url;
    private readonly string contentType;
    private readonly Func<bool> reachable;
    private readonly string name;
    private HttpRequest? inFlight;
    private OutboxRecord? sending;
    private double nextTryAt;
    private double backoff;
    private double lastReachabilityCheck = double.NegativeInfinity;
    private bool wasReachable = true;
    private double lastSaveTry = double.NegativeInfinity;

    /// <param name="name">What a record is, for log lines ("Game record").</param>
    /// <param name="outbox">Where records wait.</param>
    /// <param name="url">The endpoint, asked at each try (a setting).</param>
    /// <param name="reachable">Whether the network can be reached now.</param>
    /// <param name="contentType">The Content-Type of every post.</param>
    /// <param name="timeoutSeconds">Limit on one try.</param>
    public RecordDelivery(string name, Outbox outbox, Func<string> url, Func<bool> reachable, string contentType = "application/json", double timeoutSeconds = 20)
    {
        this.name = name;
        Outbox = outbox;
        this.url = url;
        this.reachable = reachable;
        this.contentType = contentType;
        TimeoutSeconds = timeoutSeconds;
    }

    public Outbox Outbox { get; }

    /// <summary>Limit on one try, in seconds.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>True while a request is on its way.</summary>
    public bool Busy => inFlight != null;

    /// <summary>Records delivered in this run.</summary>
    public int Delivered { get; private set; }

    /// <summary>Records given up in this run.</summary>
    public int GivenUp { get; private set; }

    /// <summary>
    /// Keeps <paramref name="body"/> and tries the outbox (oldest record first) at the next <see cref="Tick"/>: a new
    /// record is a good moment to try again. <paramref name="url"/> is where this run sends it (null: the endpoint
    /// setting); a record left for the next start goes to the endpoint set then. With no endpoint at all there is
    /// nowhere to deliver to: the try fails as an unreachable service does and the record is not kept.
    /// </summary>
    public void Submit(string body, string? url = null)
    {
        if (string.IsNullOrEmpty(url ?? this.url()))
        {
            Log.Info("Erro: " + HttpRequest.ErrorCannotResolve);
            return;
        }
        OutboxRecord? record = Outbox.Add(body);
        if (record == null) return;
        record.Url = url;
        nextTryAt = double.NegativeInfinity;
        backoff = 0;
    }

    /// <summary>
    /// Called every frame with the real time since start-up. Allocates nothing while the outbox is empty or a record
    /// waits for its time.
    /// </summary>
    public void Tick(double now)
    {
        if (inFlight != null)
        {
            if (inFlight.IsDone) Finish(now);
            return;
        }
        if (Outbox.Count == 0) return;
        if (Outbox.Unsaved > 0 && now - lastSaveTry >= SaveRetrySeconds)
        {
            lastSaveTry = now;
            Outbox.SaveUnsaved();
        }
        if (now < nextTryAt)
        {
            // The network coming back cuts the pause short.
            if (now - lastReachabilityCheck < ReachabilityPollSeconds) return;
            lastReachabilityCheck = now;
            bool up = reachable();
            bool cameBack = up && !wasReachable;
            wasReachable = up;
            if (!cameBack) return;
            Log.Info($"The network is back: trying the {Outbox.Count} waiting {name.ToLowerInvariant()}(s) now.");
            backoff = 0;
        }
        Start(now);
    }

    private void Start(double now)
    {
        OutboxRecord record = Outbox.Oldest!;
        if (DateTime.UtcNow - record.Queued > MaxAge)
        {
            Outbox.Remove(record);
            GivenUp++;
            Log.Warning($"{name} given up: it has waited since {record.Queued.ToLocalTime():yyyy-MM-dd} without being delivered.");
            return;
        }
        record.Attempts++;
        sending = record;
        if (!reachable())
        {
            wasReachable = false;
            // What the transfer itself would end with on a device without a network; nothing is sent.
            Failed(now, HttpRequest.ErrorCannotResolve, retry: true);
            return;
        }
        wasReachable = true;
        var request = HttpRequest.Post(record.Url ?? url() ?? "", Encoding.UTF8.GetBytes(record.Body));
        request.TimeoutSeconds = TimeoutSeconds;
        request.SetRequestHeader("Content-Type", contentType);
        request.Send();
        inFlight = request;
    }

    private void Finish(double now)
    {
        HttpRequest request = inFlight!;
        inFlight = null;
        long code = request.ResponseCode;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Failed(now, request.Error, retry: !RefusesTheRecord(code));
            return;
        }
        if (code < 200 || code >= 300)
        {
            // A redirect is not a delivery: the record did not reach the service.
            Failed(now, request.StatusLineText ?? $"HTTP {code.ToString(CultureInfo.InvariantCulture)}", retry: true);
            return;
        }
        OutboxRecord record = sending!;
        sending = null;
        Outbox.Remove(record);
        Delivered++;
        backoff = 0;
        nextTryAt = now; // the next waiting record goes at once
        Log.Info("All OK");
        Log.Info("Status Code: " + code.ToString(CultureInfo.InvariantCulture));
        if (record.Attempts > 1 || record.Queued < DateTime.UtcNow.AddMinutes(-5))
            Log.Info($"{name} sent after waiting since {record.Queued.ToLocalTime():yyyy-MM-dd HH:mm} ({record.Attempts} tries in this run); {Outbox.Count} still waiting.");
    }

    /// <summary>An answer that says the record itself is bad; sending it again would only be refused again.</summary>
    public static bool RefusesTheRecord(long code) => code is 400 or 413 or 422;

    private void Failed(double now, string error, bool retry)
    {
        OutboxRecord record = sending!;
        sending = null;
        Log.Info("Erro: " + error);
        if (!retry)
        {
            Outbox.Remove(record);
            GivenUp++;
            Log.Warning($"{name} given up: the service refused it ({error}); it will not be sent again.");
            nextTryAt = now;
            return;
        }
        backoff = backoff <= 0 ? FirstBackoffSeconds : Math.Min(MaxBackoffSeconds, backoff * 2);
        nextTryAt = now + backoff;
        Outbox.PutLast(record);
        if (record.Attempts == 1)
            Log.Info($"{name} queued for a later try ({error}); {Outbox.Count} waiting{(Outbox.Folder != null ? " in the outbox" : " in memory for this run")}, next try in {backoff:0} s.");
    }
}
