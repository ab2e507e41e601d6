/*
 * Drives the delivery of records and its outbox against a loopback server whose status codes are
 * queued by the test, with 200 once the queue is empty. Time is split: pauses between tries follow
 * a manual clock that the tests advance, while the transfer itself runs in real time. A typical
 * test sets the network and the answers, submits a body, settles, and then checks the outbox
 * count, the files on disk, the log lines and the requests received. Building a second delivery or
 * outbox on the same folder stands for the next start of the game. Some tests use the outbox alone
 * for its bounds and its handling of damaged files.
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
    /// Tests swap S17 for another player to make records they can tell apart in the server's
    /// requests.
    /// </summary>
    private const string Body = "{\"table\":\"tesmar_game_data\",\"data\":\"{\\\"playerID\\\":\\\"S17\\\"}\"}";

    /// <summary>
    /// Put in place of the player, this text makes the server answer 500 without taking a queued
    /// status, so the answers meant for other records stay in line.
    /// </summary>
    private const string Poison = "S-POISON";

    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// The server's handler takes from this while the test thread adds to it, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<int> answers = new();
    private readonly LoopbackServer server;
    /// <summary>
    /// Read through a lambda at the time of asking, so a test can change it after the delivery is
    /// built.
    /// </summary>
    private bool networkUp = true;
    /// <summary>
    /// Seconds handed to Tick. It moves only when a test moves it, so long pauses cost no real
    /// time.
    /// </summary>
    private double now;

    public RecordDeliveryTests()
    {
        server = new LoopbackServer(async (request, stream, token) =>
        {
            // A record the service can never take: it always fails, whatever else is answered.
            int status = request.BodyText.Contains(Poison, StringComparison.Ordinal) ? 500 : answers.TryDequeue(out int s) ? s : 200;
            // Status 0 stands for silence: the connection is held until the server's token is
            // cancelled, which leaves the client to reach its own time limit.
            if (status == 0)
            {
                await Task.Delay(Timeout.Infinite, token); // never answers
                return;
            }
            // The reason is part of what is tested: a refusal is expected in the log as the status
            // line, such as HTTP/1.1 413 Content Too Large.
            string reason = status switch
            {
                200 => "OK", 302 => "Found", 400 => "Bad Request", 401 => "Unauthorized", 403 => "Forbidden", 404 => "Not Found",
                407 => "Proxy Authentication Required", 413 => "Content Too Large", 422 => "Unprocessable Content",
                500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status",
            };
            await LoopbackServer.WriteResponseAsync(stream, status, reason, Encoding.UTF8.GetBytes(status == 302 ? "" : "{}"), token);
        });
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The server stops first, while the log and the folder its requests may still lead to
        // exist.
        await server.DisposeAsync();
        log.Dispose();
        folder.Dispose();
    }

    private string OutboxFolder => Path.Combine(folder.Path, "outbox");

    /// <summary>
    /// The word default selects the usual folder because null already has a meaning of its own: an
    /// outbox kept in memory only. Without a url the address is asked of the server on each call.
    /// </summary>
    private RecordDelivery NewDelivery(string? url = null, double timeout = 20, string? outboxFolder = "default") =>
        new("Game record", new Outbox("Game record", outboxFolder == "default" ? OutboxFolder : outboxFolder), () => url ?? server.Url("/gameData/add"), () => networkUp, timeoutSeconds: timeout);

    /// <summary>Ticks at the current (manual) time until the request in flight has its answer.</summary>
    private void Settle(RecordDelivery d)
    {
        // The first tick starts a try if one is due. If none is, Busy stays false and the method
        // returns at once, so tests also call it to show that nothing was sent. Ticking on at the
        // same time lets the answer be handled without any pause running out. The 30 s limit is
        // real time and keeps a stuck request from hanging the run.
        d.Tick(now);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (d.Busy)
        {
            Assert.True(DateTime.UtcNow < until, "the request did not end");
            Thread.Sleep(5); // the transfer runs on the machine's clock
            d.Tick(now);
        }
    }

    /// <summary>
    /// A folder that was never created counts as holding no files.
    /// </summary>
    private int WaitingFiles => Directory.Exists(OutboxFolder) ? Directory.GetFiles(OutboxFolder, "*.record").Length : 0;

    /// <summary>
    /// Positive numbers are statuses the server sends. The rest choose a failure without one: 0 is
    /// silence, -1 a closed port and -2 a network reported as down. None of these may cost the
    /// record.
    /// </summary>
    public static TheoryData<string, int> Undelivered => new()
    {
        { "a redirect", 302 },
        { "a service asking who we are", 401 },
        { "a web filter", 403 },
        { "a mistyped address", 404 },
        { "a school proxy asking for a password", 407 },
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
        // For -1 the fixed address replaces the server's, so no status is queued; one left in the
        // queue would answer the later try instead.
        string? url = answer == -1 ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/gameData/add" : null;
        if (answer > 0 || answer == 0) answers.Enqueue(answer);
        if (answer == -2) networkUp = false;
        // Only the silent service needs a short limit; every other try keeps the ordinary one, so that a loaded
        // machine's slow answer is not taken for a time-out.
        var d = NewDelivery(url, timeout: answer == 0 ? 0.5 : 20);

        d.Submit(Body);
        Settle(d);

        // The failed try must leave the record both in memory and as a file, with an error in the
        // log and no line claiming success.
        Assert.True(d.Outbox.Count == 1, what);
        Assert.Equal(1, WaitingFiles);
        Assert.Contains(log.Lines, l => l.StartsWith("Erro: ", StringComparison.Ordinal));
        Assert.DoesNotContain("All OK", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("queued for a later try", StringComparison.Ordinal));

        // Later: the service answers, the network is back.
        networkUp = true;
        // The closed port was fixed into the first delivery, so a new one with the working address
        // is built. It gets the record from the folder, having never been given it.
        if (url != null) d = new RecordDelivery("Game record", new Outbox("Game record", OutboxFolder), () => server.Url("/gameData/add"), () => true);
        // The silent case began with a limit of 0.5 s, which a slow but good answer could exceed.
        d.TimeoutSeconds = 20;
        // One second past the first pause, so the next tick is free to try again.
        now += RecordDelivery.FirstBackoffSeconds + 1;
        Settle(d);

        Assert.Equal(0, d.Outbox.Count);
        Assert.Equal(0, WaitingFiles);
        Assert.Contains("All OK", log.Lines);
        Assert.Contains("Status Code: 200", log.Lines);
        Assert.Equal(Body, server.Requests.Last().BodyText); // the wire format is the record's own
    }

    [Fact]
    public void ARecordWaitingAtQuitIsSentAtTheNextStart()
    {
        networkUp = false;
        var first = NewDelivery();
        // With the network down neither record is sent, and both have to survive as files.
        first.Submit(Body);
        first.Submit(Body.Replace("S17", "S18", StringComparison.Ordinal));
        Settle(first);
        Assert.Equal(2, WaitingFiles);

        networkUp = true;
        now = 0;
        var next = NewDelivery(); // a new run on the same data folder
        Assert.Equal(2, next.Outbox.Count);
        // One call may end after a single request, so there is one for each of the two records.
        Settle(next);
        Settle(next);

        Assert.Equal(0, WaitingFiles);
        // The order is checked as well as the number: the record queued first goes first, also
        // after a restart.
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

        // The clock stands at 3 s, then at 6 s once the network is up. Only the change of network
        // can explain a try this early.
        now += 3; // far less than the backoff
        Settle(d);
        Assert.Equal(1, d.Outbox.Count); // still down: nothing tried
        networkUp = true;
        now += 3;
        Settle(d);

        Assert.Equal(0, d.Outbox.Count);
        Assert.Contains(log.Lines, l => l.Contains("The network is back", StringComparison.Ordinal));
    }

    /// <summary>
    /// These statuses judge the record itself, so sending it again would bring the same answer.
    /// That sets them apart from 401, 403, 404 and 407 above, which come from the access or the
    /// route and keep the record waiting.
    /// </summary>
    [Theory]
    [InlineData(400, "Bad Request")]
    [InlineData(413, "Content Too Large")]
    [InlineData(422, "Unprocessable Content")]
    public void ARefusalOfTheRecordItselfIsGivenUpWithALine(int code, string reason)
    {
        answers.Enqueue(code);
        var d = NewDelivery();
        d.Submit(Body);
        Settle(d);

        Assert.Equal(0, d.Outbox.Count);
        Assert.Equal(0, WaitingFiles);
        Assert.Contains($"Erro: HTTP/1.1 {code} {reason}", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("given up", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecordTheServiceKeepsFailingDoesNotHoldBackTheOnesQueuedAfterIt()
    {
        var d = NewDelivery();
        // The failing record goes in first, so a queue that insisted on its oldest entry would
        // never reach the other two.
        d.Submit(Body.Replace("S17", Poison, StringComparison.Ordinal));
        d.Submit(Body.Replace("S17", "S18", StringComparison.Ordinal));
        d.Submit(Body.Replace("S17", "S19", StringComparison.Ordinal));
        // Each round moves the clock past the longest pause, so a try is due whatever the backoff
        // has grown to. Six rounds leave room for the two good records between retries of the
        // failing one.
        for (int i = 0; i < 6; i++)
        {
            Settle(d);
            now += RecordDelivery.MaxBackoffSeconds + 1;
        }

        // The failing record's own requests are left out, as their number depends on how the
        // retries fall.
        string[] delivered = server.Requests.Select(r => r.BodyText).Where(b => !b.Contains(Poison, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, delivered.Length);
        Assert.Contains("S18", delivered[0], StringComparison.Ordinal);
        Assert.Contains("S19", delivered[1], StringComparison.Ordinal);
        Assert.Contains(Poison, Assert.Single(new[] { d.Outbox.Oldest! }).Body, StringComparison.Ordinal); // it waits on
        Assert.Equal(1, d.Outbox.Count);
    }

    [Fact]
    public void ThePauseDoublesAfterEachFailedTryUpToItsCap()
    {
        // Twenty failures outlast the eleven tries made here, one at first and ten in the loop; an
        // early 200 would empty the outbox and end the retries.
        for (int i = 0; i < 20; i++) answers.Enqueue(500);
        var d = NewDelivery();
        d.Submit(Body);
        Settle(d);
        Assert.Single(server.Requests);

        double pause = RecordDelivery.FirstBackoffSeconds;
        for (int failure = 1; failure <= 10; failure++)
        {
            int tries = server.Requests.Count;
            // Each pause is tested from both sides: one second before its end nothing may be sent,
            // and two seconds later exactly one more request must have been. The next pause then
            // counts from that try.
            now += pause - 1;
            Settle(d);
            Assert.True(server.Requests.Count == tries, $"tried again {pause - 1} s after failure {failure}, before its pause of {pause} s");
            now += 2;
            Settle(d);
            Assert.True(server.Requests.Count == tries + 1, $"not tried again {pause + 1} s after failure {failure}");
            // The test works out the expected pause itself. Ten doublings multiply the first one
            // by up to 1024, which has to be enough to reach the cap.
            pause = Math.Min(RecordDelivery.MaxBackoffSeconds, pause * 2);
        }
        Assert.Equal(RecordDelivery.MaxBackoffSeconds, pause); // the cap was reached within the ten failures
    }

    [Fact]
    public void ARecordWaitingMoreThanThirtyDaysIsGivenUpUnsent()
    {
        Directory.CreateDirectory(OutboxFolder);
        // The age has to come from the file's name, since the file itself is written just now. The
        // name starts with the UTC time of queueing, so this format must match the outbox's. The
        // two files lie a day either side of the limit, at 31 and 29 days.
        string queued = DateTime.UtcNow.AddDays(-31).ToString("yyyyMMdd'T'HHmmss.fffffff", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(OutboxFolder, queued + "-0000-aaaaaaaa.record"), Body);
        string recent = DateTime.UtcNow.AddDays(-29).ToString("yyyyMMdd'T'HHmmss.fffffff", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(OutboxFolder, recent + "-0000-bbbbbbbb.record"), Body.Replace("S17", "S18", StringComparison.Ordinal));

        var d = NewDelivery();
        Settle(d);
        Settle(d);

        Assert.Equal(0, d.Outbox.Count);
        // The old record must not reach the server at all, not even for a last try.
        Assert.Contains("S18", Assert.Single(server.Requests).BodyText, StringComparison.Ordinal);
        Assert.Equal(1, d.GivenUp);
        Assert.Contains(log.Lines, l => l.Contains("given up: it has waited since", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecordOverTheSizeCapIsNotKeptAndAFileOverItIsDropped()
    {
        var box = new Outbox("Game record", OutboxFolder);
        // The cap itself is still allowed; one byte more is refused, which Add reports with null.
        Assert.NotNull(box.Add(new string('a', Outbox.MaxRecordBytes)));
        Assert.Null(box.Add(new string('a', Outbox.MaxRecordBytes + 1)));
        // This letter takes two bytes in UTF-8, so half the cap plus one letters pass it although
        // their number is far below.
        Assert.Null(box.Add(new string('é', Outbox.MaxRecordBytes / 2 + 1))); // bytes, not characters
        Assert.Equal(1, box.Count);
        Assert.Equal(1, WaitingFiles);

        File.WriteAllText(Path.Combine(OutboxFolder, "20260101T000000.0000000-0000-aaaaaaaa.record"), new string('a', Outbox.MaxRecordBytes + 1));
        // Opening the folder drops the oversized file from disk too, and the record of exactly the
        // cap stays.
        Assert.Equal(1, new Outbox("Game record", OutboxFolder).Count);
        Assert.Equal(1, WaitingFiles);
    }

    [Fact]
    public void TheOutboxIsBoundedInBytesToo()
    {
        var box = new Outbox("Game record", OutboxFolder, maxBytes: Outbox.MaxRecordBytes);
        // Each record is a little over a third of the cap. With a cap of 300 it would be 101 bytes
        // plus the digit: two make 204 and fit, three make 306 and do not. Of records 0 to 3 the
        // first two are therefore dropped, each with its own line.
        string record = new('a', Outbox.MaxRecordBytes / 3 + 1);
        for (int i = 0; i < 4; i++) box.Add(i + record);

        Assert.Equal(2, box.Count); // three would pass the cap
        Assert.True(box.Bytes <= Outbox.MaxRecordBytes);
        Assert.StartsWith("2", box.Oldest!.Body, StringComparison.Ordinal);
        Assert.Equal(2, log.Count("the outbox is full"));
        Assert.Equal(2, WaitingFiles);
    }

    [Fact]
    public void ARecordWhoseFileCouldNotBeWrittenIsSavedWhenTheDiskTakesItAgain()
    {
        // A file where the outbox's parent folder should be: no record file can be written until it goes, as on a
        // full disk until space comes back.
        string blocker = Path.Combine(folder.Path, "full");
        File.WriteAllText(blocker, "");
        string outbox = Path.Combine(blocker, "outbox");
        // The network stays down so that the records are still waiting when the disk takes files
        // again.
        networkUp = false;
        var d = NewDelivery(outboxFolder: outbox);
        d.Submit(Body);
        d.Submit(Body.Replace("S17", "S18", StringComparison.Ordinal));
        Settle(d);
        Assert.Equal(2, d.Outbox.Unsaved);

        File.Delete(blocker);
        // The disk is tried again by the manual clock too, and 11 s is enough for that try to be
        // due.
        now += 11;
        Settle(d);
        Assert.Equal(0, d.Outbox.Unsaved);
        Assert.Equal(2, Directory.GetFiles(outbox, "*.record").Length);
        Assert.Equal(2, new Outbox("Game record", outbox).Count); // the next start finds them

        // The same at quit: a record kept in memory gets one more try on the disk.
        File.Delete(Directory.GetFiles(outbox, "*.record")[0]);
        Directory.Delete(outbox, recursive: true);
        File.WriteAllText(blocker + "2", "");
        var late = new Outbox("Game record", Path.Combine(blocker + "2", "outbox"));
        late.Add(Body);
        Assert.Equal(1, late.Unsaved);
        File.Delete(blocker + "2");
        // The result is how many are still unsaved, so 0 means that the one record reached the
        // disk.
        Assert.Equal(0, late.SaveUnsaved());
        Assert.Single(Directory.GetFiles(Path.Combine(blocker + "2", "outbox"), "*.record"));
    }

    [Fact]
    public void AWriteCutOffLeavesAWholeRecordThatIsSentAndAPartOneThatIsDropped()
    {
        Directory.CreateDirectory(OutboxFolder);
        // What a kill between the temporary file's flush and its rename leaves, and a kill during the write itself.
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fffffff", System.Globalization.CultureInfo.InvariantCulture);
        // A temporary file is named after the record's final name, then a GUID and the suffix.
        // Both leftovers have this form, so only their content tells the whole one from the part.
        string whole = Path.Combine(OutboxFolder, stamp + "-0000-aaaaaaaa.record." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix);
        File.WriteAllText(whole, Body);
        string cut = Path.Combine(OutboxFolder, stamp + "-0001-bbbbbbbb.record." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix);
        // Twenty characters stop inside the table's name, which leaves JSON that cannot be parsed.
        File.WriteAllText(cut, Body[..20]);

        var d = NewDelivery();
        Assert.Equal(1, d.Outbox.Count);
        // Opening the outbox settles both leftovers before anything is sent: one becomes a waiting
        // record, the other is gone.
        Assert.Empty(Directory.GetFiles(OutboxFolder, "*" + AtomicFile.TempSuffix));
        Settle(d);

        Assert.Equal(Body, Assert.Single(server.Requests).BodyText);
        Assert.Contains(log.Lines, l => l.Contains("cut off part-way", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(OutboxFolder));
    }

    [Fact]
    public void AnOutboxThatIsALinkIsReplacedAndItsTargetNeverTouched()
    {
        if (OperatingSystem.IsWindows()) return; // links need rights there that a student does not have
        using var outside = new TempFolder();
        // A valid record behind the link would be sent or deleted if the link were followed, and
        // the last two checks would show the deletion.
        File.WriteAllText(outside.File("20260101T000000.0000000-0000-aaaaaaaa.record"), Body);
        Directory.CreateSymbolicLink(OutboxFolder, outside.Path);

        networkUp = false;
        var d = NewDelivery();
        d.Submit(Body.Replace("S17", "S18", StringComparison.Ordinal));
        Settle(d);

        // A null LinkTarget shows that the path is now a real folder.
        Assert.Null(new DirectoryInfo(OutboxFolder).LinkTarget);
        Assert.Equal(1, WaitingFiles); // only this run's record, in a folder of the game's own
        Assert.Equal(new[] { "20260101T000000.0000000-0000-aaaaaaaa.record" }, Directory.GetFiles(outside.Path).Select(Path.GetFileName).ToArray());
        Assert.Equal(Body, File.ReadAllText(outside.File("20260101T000000.0000000-0000-aaaaaaaa.record")));
    }

    [Fact]
    public void TheOutboxIsBoundedAndDropsTheOldestWithALine()
    {
        var box = new Outbox("Game record", OutboxFolder, maxRecords: 3);
        for (int i = 0; i < 5; i++) box.Add("{\"n\":" + i + "}");

        Assert.Equal(3, box.Count);
        // Records 0 and 1 made room for 3 and 4, so 2 is now the oldest.
        Assert.Equal("{\"n\":2}", box.Oldest!.Body);
        Assert.Equal(3, WaitingFiles);
        Assert.Equal(2, log.Count("the outbox is full"));
        // Reopening the folder counts the files anew and shows that the dropped records left the
        // disk as well.
        Assert.Equal(3, new Outbox("Game record", OutboxFolder).Count);
    }

    [Fact]
    public void DamagedOrSpecialFilesInTheOutboxAreDroppedNotSent()
    {
        Directory.CreateDirectory(OutboxFolder);
        // These bytes are not valid UTF-8, so they cannot be read as text without changing the
        // record.
        File.WriteAllBytes(Path.Combine(OutboxFolder, "20260101T000000.0000000-0000-aaaaaaaa.record"), new byte[] { 0x7B, 0xEB, 0x7D }); // Latin-1
        File.WriteAllText(Path.Combine(OutboxFolder, "20260101T000001.0000000-0000-bbbbbbbb.record"), "");
        // Reading through this link would never come to an end, so the file has to be dropped
        // without reading it whole.
        if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(Path.Combine(OutboxFolder, "20260101T000002.0000000-0000-cccccccc.record"), "/dev/zero");
        // The good record sorts last by name, so finding it as the oldest proves that the ones
        // before it are gone.
        File.WriteAllText(Path.Combine(OutboxFolder, "20260101T000003.0000000-0000-dddddddd.record"), Body);

        var box = new Outbox("Game record", OutboxFolder);

        Assert.Equal(Body, Assert.Single(new[] { box.Oldest! }).Body);
        Assert.Equal(1, box.Count);
        Assert.Equal(1, WaitingFiles);
    }

    [Fact]
    public void WithoutAFolderRecordsWaitInMemoryForTheRun()
    {
        networkUp = false;
        // A null folder is a supported choice: the record still waits for a later try, but no
        // folder is made and the log says that it lasts only for this run.
        var d = NewDelivery(outboxFolder: null);
        d.Submit(Body);
        Settle(d);
        Assert.Equal(1, d.Outbox.Count);
        Assert.False(Directory.Exists(OutboxFolder));
        Assert.Contains(log.Lines, l => l.Contains("in memory for this run", StringComparison.Ordinal));
    }
}
