/*
 * Runs RecordDelivery against a loopback server with a clock that the tests move by hand. Submit
 * hands over a record, Tick moves the delivery on, and Settle repeats Tick until no request is in
 * flight. The fields steer each run: answers scripts the server, networkUp is the network state
 * and now is the time. Results are read from the outbox count, its files, the captured log and the
 * requests received. xunit creates a new instance for each test, so this state is not carried
 * over.
 */
using System.Collections.Concurrent;
using System.Text;


namespace Dipole.Tests.Core.Net;

/// <summary>
/// The run's delivery of records: what a failed try leaves (the record waiting in the outbox, durable), what counts as
/// delivered (2xx only), backoff and the network coming back, the next start, and the outbox's bounds.
/// </summary>
[Collection("Engine")]
public sealed class RecordDeliveryTests : IAsyncLifetime
{
    /// <summary>
    /// The data member is itself JSON inside a string. Its S17 is what a test replaces to tell two
    /// records apart.
    /// </summary>
    private const string Body = "{\"table\":\"tesmar_game_data\",\"data\":\"{\\\"playerID\\\":\\\"S17\\\"}\"}";

    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// The server takes from this queue on its own threads while the test fills it, hence the
    /// concurrent type.
    /// </summary>
    private readonly ConcurrentQueue<int> answers = new();
    private readonly LoopbackServer server;
    private bool networkUp = true;
    /// <summary>
    /// The delivery's time in seconds. It moves only when a test changes it, so a backoff passes
    /// without real waiting.
    /// </summary>
    private double now;

    public RecordDeliveryTests()
    {
        server = new LoopbackServer(async (request, stream, token) =>
        {
            // Each request uses up one scripted status, and an empty queue means 200. After
            // Enqueue(500), the first try fails and the next one succeeds.
            int status = answers.TryDequeue(out int s) ? s : 200;
            if (status == 0)
            {
                await Task.Delay(Timeout.Infinite, token); // never answers
                return;
            }
            string reason = status switch { 200 => "OK", 302 => "Found", 400 => "Bad Request", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status" };
            await LoopbackServer.WriteResponseAsync(stream, status, reason, Encoding.UTF8.GetBytes(status == 302 ? "" : "{}"), token);
        });
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        log.Dispose();
        folder.Dispose();
    }

    private string OutboxFolder => Path.Combine(folder.Path, "outbox");

    /// <summary>
    /// The text "default" stands for the usual folder because null already has a meaning here: an
    /// outbox without a folder. The URL and the network state are passed as delegates, so changing
    /// networkUp affects a delivery that already exists.
    /// </summary>
    private RecordDelivery NewDelivery(string? url = null, double timeout = 20, string? outboxFolder = "default") =>
        new("Game record", new Outbox("Game record", outboxFolder == "default" ? OutboxFolder : outboxFolder), () => url ?? server.Url("/gameData/add"), () => networkUp, timeoutSeconds: timeout);

    /// <summary>Ticks at the current (manual) time until the request in flight has its answer.</summary>
    private void Settle(RecordDelivery d)
    {
        // If no try is due, this Tick leaves Busy false and Settle returns at once. The loop
        // passes the same time again, so no backoff can run out inside it.
        d.Tick(now);
        // This limit uses real time, because the manual clock stands still while the transfer
        // runs.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (d.Busy)
        {
            Assert.True(DateTime.UtcNow < until, "the request did not end");
            Thread.Sleep(5); // the transfer runs on the machine's clock
            d.Tick(now);
        }
    }

    private int WaitingFiles => Directory.Exists(OutboxFolder) ? Directory.GetFiles(OutboxFolder, "*.record").Length : 0;

    /// <summary>
    /// Positive numbers are HTTP statuses. 0 means the server never answers, -1 a port where nobody
    /// listens, and -2 a network that is down.
    /// </summary>
    public static TheoryData<string, int> Undelivered => new()
    {
        { "a redirect", 302 },
        { "a server error", 500 },
        { "an unavailable service", 503 },
        { "a time-out before an answer", 0 },
        { "a refused connection", -1 },
        { "no network", -2 },
    };

    [Theory]
    [MemberData(nameof(Undelivered))]
    public void AnUndeliveredRecordWaitsInTheOutboxAndIsSentLaterUnchanged(string what, int answer)
    {
        string? url = answer == -1 ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/gameData/add" : null;
        // The cases -1 and -2 queue nothing: no request reaches the server in the first try, so a
        // queued status would be left over for the later one.
        if (answer > 0 || answer == 0) answers.Enqueue(answer);
        if (answer == -2) networkUp = false;
        var d = NewDelivery(url, timeout: 0.5);

        d.Submit(Body);
        Settle(d);

        Assert.True(d.Outbox.Count == 1, what);
        Assert.Equal(1, WaitingFiles);
        Assert.Contains(log.Lines, l => l.StartsWith("Erro: ", StringComparison.Ordinal));
        Assert.DoesNotContain("All OK", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("queued for a later try", StringComparison.Ordinal));

        // Later: the service answers, the network is back.
        networkUp = true;
        // The closed port is fixed in the first delivery, so this case needs a new one. It finds
        // the record through the shared folder, which also shows that the record was on disk.
        if (url != null) d = new RecordDelivery("Game record", new Outbox("Game record", OutboxFolder), () => server.Url("/gameData/add"), () => true);
        // One second past the first backoff, so a retry is due.
        now += RecordDelivery.FirstBackoffSeconds + 1;
        Settle(d);

        Assert.Equal(0, d.Outbox.Count);
        Assert.Equal(0, WaitingFiles);
        Assert.Contains("All OK", log.Lines);
        Assert.Contains("Status Code: 200", log.Lines);
        // Takes the last request because some cases, such as the 500, had already reached the
        // server once.
        Assert.Equal(Body, server.Requests.Last().BodyText); // the wire format is the record's own
    }

    [Fact]
    public void ARecordWaitingAtQuitIsSentAtTheNextStart()
    {
        networkUp = false;
        var first = NewDelivery();
        first.Submit(Body);
        first.Submit(Body.Replace("S17", "S18", StringComparison.Ordinal));
        Settle(first);
        Assert.Equal(2, WaitingFiles);

        networkUp = true;
        // A new run starts its clock from zero, so the waiting records may not depend on the time
        // of the earlier run.
        now = 0;
        var next = NewDelivery(); // a new run on the same data folder
        Assert.Equal(2, next.Outbox.Count);
        // Called once for each of the two records, since Settle returns as soon as no request is
        // in flight.
        Settle(next);
        Settle(next);

        Assert.Equal(0, WaitingFiles);
        // Reduces each body to its player ID to show that the older record is sent first.
        Assert.Equal(new[] { "S17", "S18" }, server.Requests.Select(r => r.BodyText.Contains("S17", StringComparison.Ordinal) ? "S17" : "S18"));
        Assert.Equal(2, log.Count("Status Code: 200"));
    }

    [Fact]
    public void TheNetworkComingBackCutsTheBackoffShort()
    {
        networkUp = false;
        var d = NewDelivery();
        d.Submit(Body);
        Settle(d);
        Assert.Equal(1, d.Outbox.Count);

        now += 3; // far less than the backoff
        Settle(d);
        Assert.Equal(1, d.Outbox.Count); // still down: nothing tried
        networkUp = true;
        // The last Tick saw the network down and the next one sees it up. That change starts the
        // try, as the log line checked below shows.
        now += 3;
        Settle(d);

        Assert.Equal(0, d.Outbox.Count);
        Assert.Contains(log.Lines, l => l.Contains("The network is back", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusalOfTheRecordItselfIsGivenUpWithALine()
    {
        // A 400 rejects the record itself, so it is dropped after one try, unlike the 500 and 503
        // cases, where it stays queued.
        answers.Enqueue(400);
        var d = NewDelivery();
        d.Submit(Body);
        Settle(d);

        Assert.Equal(0, d.Outbox.Count);
        Assert.Equal(0, WaitingFiles);
        Assert.Contains("Erro: HTTP/1.1 400 Bad Request", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("given up", StringComparison.Ordinal));
    }

    [Fact]
    public void TheOutboxIsBoundedAndDropsTheOldestWithALine()
    {
        var box = new Outbox("Game record", OutboxFolder, maxRecords: 3);
        // Five records into three places: 0 and 1 are dropped with a line each, and 2 becomes the
        // oldest.
        for (int i = 0; i < 5; i++) box.Add("{\"n\":" + i + "}");

        Assert.Equal(3, box.Count);
        Assert.Equal("{\"n\":2}", box.Oldest!.Body);
        Assert.Equal(3, WaitingFiles);
        Assert.Equal(2, log.Count("the outbox is full"));
        // A second Outbox on the same folder also counts three, so the dropped records are gone
        // from disk and would not return at the next start.
        Assert.Equal(3, new Outbox("Game record", OutboxFolder).Count);
    }

    [Fact]
    public void DamagedOrSpecialFilesInTheOutboxAreDroppedNotSent()
    {
        Directory.CreateDirectory(OutboxFolder);
        // The byte 0xEB opens a multi-byte sequence in UTF-8 that 0x7D cannot continue, so the
        // file is not valid text.
        File.WriteAllBytes(Path.Combine(OutboxFolder, "20260101T000000.0000000-0000-aaaaaaaa.record"), new byte[] { 0x7B, 0xEB, 0x7D }); // Latin-1
        File.WriteAllText(Path.Combine(OutboxFolder, "20260101T000001.0000000-0000-bbbbbbbb.record"), "");
        // Reading /dev/zero never reaches an end, so a link to it must be dropped without reading
        // it through. Windows has no such device.
        if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(Path.Combine(OutboxFolder, "20260101T000002.0000000-0000-cccccccc.record"), "/dev/zero");
        // The good record has the latest name, so the outbox must get past the damaged ones to
        // reach it.
        File.WriteAllText(Path.Combine(OutboxFolder, "20260101T000003.0000000-0000-dddddddd.record"), Body);

        var box = new Outbox("Game record", OutboxFolder);

        Assert.Equal(Body, Assert.Single(new[] { box.Oldest! }).Body);
        Assert.Equal(1, box.Count);
        // One file is left: the bad entries are deleted from the folder, not just skipped.
        Assert.Equal(1, WaitingFiles);
    }

    [Fact]
    public void WithoutAFolderRecordsWaitInMemoryForTheRun()
    {
        networkUp = false;
        // Null means no folder: the record is still kept for a later try, but nothing is written
        // to disk and it lasts only as long as the process.
        var d = NewDelivery(outboxFolder: null);
        d.Submit(Body);
        Settle(d);
        Assert.Equal(1, d.Outbox.Count);
        Assert.False(Directory.Exists(OutboxFolder));
        Assert.Contains(log.Lines, l => l.Contains("in memory for this run", StringComparison.Ordinal));
    }
}
