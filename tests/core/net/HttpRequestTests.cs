/*
 * Drives HttpRequest against a loopback server inside the test process. A test builds a request
 * with Post, sets headers, a time-out or a size cap, calls Send, and awaits Completion before it
 * reads Error, ResponseCode and Text. The server's handler decides how each answer goes out, so it
 * can be held back, cut short or endless. Failed transfers and unusable URLs end as an Error text
 * on a finished request, while wrong use of the API throws. The TLS tests also change the static
 * HttpRequest.TrustedCertificate and must put it back to null.
 */
using System.Diagnostics;
using System.Text;

namespace Dipole.Tests.Core.Net;

public sealed class HttpRequestTests
{
    /// <summary>
    /// Limits each await, so a request that never completes fails its test with a TimeoutException
    /// instead of hanging the run. It is longer than the largest time-out set on a request here, 10
    /// seconds, so the request's own error comes first.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task APostSendsBodyAndHeadersWithoutBlockingAndReportsCodeAndText()
    {
        // RunContinuationsAsynchronously keeps SetResult from running the waiting server handler
        // inline on the test's thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler answers only after release is set, which gives the test a stretch of time
        // where the request is surely in flight.
        await using var server = new LoopbackServer(async (_, stream, token) =>
        {
            await release.Task.WaitAsync(token);
            await LoopbackServer.WriteResponseAsync(stream, 200, "OK", Encoding.UTF8.GetBytes("{\"success\":true,\"error\":\"é中\"}"), token);
        });
        byte[] body = Encoding.UTF8.GetBytes("{\"playerID\":\"S17\",\"gameID\":\"GAMEID\",\"classID\":\"ÄB\"}");
        var request = HttpRequest.Post(server.Url("/dev/class/register"), body);
        request.SetRequestHeader("Content-Type", "text/plain");
        request.SetRequestHeader("content-type", "application/json"); // replaces, whatever the case
        request.SetRequestHeader("x-api-key", "k-123");

        HttpRequestOperation wait = request.Send();
        // Once this returns, the request has reached the server and only the answer is missing, so
        // the checks below look at a request in mid-flight.
        ReceivedRequest received = await server.FirstRequest.WaitAsync(Bound);

        Assert.True(wait.KeepWaiting); // the answer is held back: the caller was not blocked
        Assert.False(request.IsDone);
        // Until an answer comes there is no error, code 0 and an empty text. Code 0 therefore
        // means that no status has arrived, not that the request succeeded.
        Assert.Null(request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);

        release.SetResult();
        await request.Completion.WaitAsync(Bound);

        Assert.False(wait.KeepWaiting);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"success\":true,\"error\":\"é中\"}", request.Text);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/dev/class/register", received.Path);
        Assert.Equal(body, received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("k-123", received.Headers["x-api-key"]);
        // The length counts bytes, not characters: Ä takes two bytes in UTF-8, so a character
        // count would be one too low.
        Assert.Equal(body.Length.ToString(), received.Headers["Content-Length"]);
    }

    [Theory]
    [InlineData(400, "Bad Request")]
    [InlineData(403, "Forbidden")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(503, "Service Unavailable")]
    public async Task AnErrorStatusIsAnErrorTextWithItsCodeAndTheAnswerText(int status, string reason)
    {
        await using var server = LoopbackServer.Answering(status, reason, "{\"message\":\"nope\"}");
        var request = HttpRequest.Post(server.Url("/gameData/add"), Encoding.UTF8.GetBytes("{}"));

        request.Send();
        await request.Completion.WaitAsync(Bound);

        // The error is the status line, for example "HTTP/1.1 503 Service Unavailable". Code and
        // body stay readable beside it, so a caller can still show the server's own message.
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("{\"message\":\"nope\"}", request.Text);
    }

    [Theory]
    [InlineData(201, "Created")]
    [InlineData(204, "No Content")]
    [InlineData(302, "Found")] // redirects are reported, not followed
    public async Task StatusesBelow400AreNotErrors(int status, string reason)
    {
        await using var server = new LoopbackServer(async (_, stream, token) =>
        {
            // Written by hand because the answer needs a Location header. A client that followed
            // the 302 would go on to port 1 and could not report 302 as its result.
            byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nLocation: http://127.0.0.1:1/elsewhere\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, token);
        });
        // A null body is allowed for a POST.
        var request = HttpRequest.Post(server.Url(), null);

        request.Send();
        await request.Completion.WaitAsync(Bound);

        Assert.Null(request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task ARefusedConnectionCannotConnect()
    {
        // Nothing listens on this port, so the attempt ends before any HTTP exchange. That is why
        // the code stays 0 and the text empty.
        var request = HttpRequest.Post($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/gameData/add", new byte[] { 1 });

        request.Send();
        await request.Completion.WaitAsync(Bound);

        Assert.Equal(HttpRequest.ErrorCannotConnect, request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ASilentOrStalledServerTimesOut(bool sendHeadersFirst)
    {
        // Covers two kinds of stall: no answer at all, or a head that promises 100 bytes followed
        // by only 11. The second case shows that the time-out also covers reading the body, not
        // just waiting for the headers.
        await using var server = new LoopbackServer(async (_, stream, token) =>
        {
            if (sendHeadersFirst)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly a part"), token);
                await stream.FlushAsync(token);
            }
            await Task.Delay(Timeout.Infinite, token);
        });
        var request = HttpRequest.Post(server.Url(), new byte[] { 1 });
        request.TimeoutSeconds = 0.5;
        var clock = Stopwatch.StartNew();

        request.Send();
        await request.Completion.WaitAsync(Bound);

        Assert.Equal(HttpRequest.ErrorTimeout, request.Error);
        // The lower bound leaves some slack under the 0.5 seconds for timer precision. The upper
        // one leaves room for a slow machine and still shows that the short time-out was used.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 10);
    }

    [Fact]
    public async Task AbortEndsARunningRequest()
    {
        await using var server = new LoopbackServer((_, _, token) => Task.Delay(Timeout.Infinite, token));
        var request = HttpRequest.Post(server.Url(), new byte[] { 1 });

        request.Send();
        // Abort waits until the server has the request, so this test covers one in flight.
        // Aborting before Send takes another path and has its own test.
        await server.FirstRequest.WaitAsync(Bound);
        request.Abort();
        await request.Completion.WaitAsync(Bound);

        Assert.Equal(HttpRequest.ErrorAborted, request.Error);
        request.Abort(); // no effect once done
        Assert.Equal(HttpRequest.ErrorAborted, request.Error);
    }

    /// <summary>
    /// The ways an answer can show where its body ends: a Content-Length, the closing of the
    /// connection, a final empty chunk, or no end at all. They differ in whether the client can
    /// know the size before it reads.
    /// </summary>
    public enum Framing
    {
        Declared,
        CloseDelimited,
        Chunked,
        Endless,
    }

    /// <summary>
    /// The cap is 1000 bytes and is inclusive: 1000 passes and 1001 fails in each framing that
    /// ends. Endless ignores the length; its body has no end, so the cap has to be checked while
    /// reading and not after the last byte.
    /// </summary>
    [Theory]
    [InlineData(Framing.Declared, 1000, false)]
    [InlineData(Framing.Declared, 1001, true)]
    [InlineData(Framing.Declared, 5_000_000, true)]
    [InlineData(Framing.CloseDelimited, 1000, false)]
    [InlineData(Framing.CloseDelimited, 1001, true)]
    [InlineData(Framing.Chunked, 1000, false)]
    [InlineData(Framing.Chunked, 1001, true)]
    [InlineData(Framing.Endless, 0, true)]
    public async Task AnAnswerOverTheCapEndsAsAnError(Framing framing, int length, bool tooLarge)
    {
        await using var server = new LoopbackServer(async (_, stream, token) =>
        {
            byte[] chunk = Encoding.ASCII.GetBytes(new string('z', 100));
            switch (framing)
            {
                case Framing.Declared:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"), token);
                    await stream.WriteAsync(new byte[Math.Min(length, 10_000)], token); // never more than the client wants
                    break;
                case Framing.CloseDelimited:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), token);
                    await stream.WriteAsync(new byte[length], token);
                    break;
                case Framing.Chunked:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), token);
                    for (int sent = 0; sent < length; sent += 100)
                    {
                        // The last chunk takes the remainder: 1001 bytes go out as ten chunks of
                        // 100 and one of 1. Chunk sizes are written in hexadecimal, so 100 becomes
                        // "64".
                        int n = Math.Min(100, length - sent);
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"), token);
                        await stream.WriteAsync(chunk.AsMemory(0, n), token);
                        await stream.WriteAsync("\r\n"u8.ToArray(), token);
                    }
                    // A chunk of size zero tells the client that the body is complete.
                    await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
                    break;
                case Framing.Endless:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), token);
                    while (!token.IsCancellationRequested) await stream.WriteAsync(chunk, token); // ends when the client hangs up
                    break;
            }
        });
        var request = HttpRequest.Post(server.Url(), new byte[] { 1 });
        request.MaxResponseBytes = 1000;
        // Leaves ample time for the transfer, so an oversized answer has to end through the cap
        // and not as a time-out.
        request.TimeoutSeconds = 10;

        request.Send();
        await request.Completion.WaitAsync(Bound);

        if (tooLarge)
        {
            Assert.Equal(HttpRequest.ErrorTooLarge, request.Error);
            // The status arrived before the body grew too large, so the code is kept, but the part
            // already read is not offered as Text.
            Assert.Equal(200, request.ResponseCode);
            Assert.Equal("", request.Text);
        }
        else
        {
            Assert.Null(request.Error);
            Assert.Equal(length, request.Data.Length);
        }
    }

    /// <summary>
    /// These URLs are rejected inside Send, so the operation is already done when it returns and
    /// nothing needs awaiting. Blank text counts as a host that cannot be resolved; text that is no
    /// URL, or has a scheme other than HTTP, counts as malformed.
    /// </summary>
    [Theory]
    [InlineData("", HttpRequest.ErrorCannotResolve)] // a service that is not configured fails like an unreachable one
    [InlineData("   ", HttpRequest.ErrorCannotResolve)]
    [InlineData("not a url", HttpRequest.ErrorMalformedUrl)]
    [InlineData("ftp://127.0.0.1/file", HttpRequest.ErrorMalformedUrl)]
    public void AMissingOrUnusableUrlIsDoneAtOnceWithAnError(string url, string error)
    {
        var request = HttpRequest.Post(url, new byte[] { 1 });

        HttpRequestOperation wait = request.Send();

        Assert.False(wait.KeepWaiting);
        Assert.Equal(error, request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void AbortBeforeSendEndsTheRequestAtSend()
    {
        var request = HttpRequest.Post("http://127.0.0.1:1/", null);
        // The abort is remembered: Send then finishes the request at once, which is why IsDone is
        // read without an await.
        request.Abort();
        request.Send();
        Assert.True(request.IsDone);
        Assert.Equal(HttpRequest.ErrorAborted, request.Error);
    }

    [Fact]
    public void ARequestIsSentOnceAndItsHeadersCannotChangeAfterwards()
    {
        // With an empty URL, Send ends in an error without using the network. The request still
        // counts as sent, so a second Send and a later header change both throw.
        var request = HttpRequest.Post("", null);
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("x-api-key", "k"));
    }

    /// <summary>
    /// Three groups are refused: values with line breaks, which would start a header line of their
    /// own; names that are empty or contain a space; and headers that the client sets itself. The
    /// lower-case "transfer-encoding" shows that case does not matter for the last group.
    /// </summary>
    [Theory]
    [InlineData("x-api-key", "a\r\nInjected: yes")]
    [InlineData("x-api-key", "a\nb")]
    [InlineData("bad name", "v")]
    [InlineData("", "v")]
    [InlineData("Content-Length", "5")]
    [InlineData("Host", "elsewhere")]
    [InlineData("transfer-encoding", "chunked")]
    public void UnsafeOrClientOwnedHeadersAreRefused(string name, string value)
    {
        var request = HttpRequest.Post("http://127.0.0.1:1/", null);
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
        // A refused value must not be stored either; for the first two cases it would show up
        // under this name.
        Assert.Null(request.GetRequestHeader("x-api-key"));
    }

    [Fact]
    public async Task ManyRequestsInFlightAllComplete()
    {
        // Echoes the body, so a mix-up between requests would show: request 7 must get "n7" back.
        await using var server = new LoopbackServer(async (r, stream, token) =>
            await LoopbackServer.WriteResponseAsync(stream, 200, "OK", r.Body, token));
        // ToList is needed because a lazy query would build new requests on each pass, and the
        // Completion tasks awaited below would belong to requests that were never sent.
        var requests = Enumerable.Range(0, 20).Select(i => HttpRequest.Post(server.Url(), Encoding.UTF8.GetBytes($"n{i}"))).ToList();

        foreach (HttpRequest r in requests) r.Send();
        await Task.WhenAll(requests.Select(r => r.Completion)).WaitAsync(Bound);

        for (int i = 0; i < requests.Count; i++)
        {
            Assert.Null(requests[i].Error);
            Assert.Equal($"n{i}", requests[i].Text);
        }
    }
}

/// <summary>
/// TrustedCertificate is shared by the whole process. xunit runs the classes of one collection one
/// after another, so the others in "Engine" do not overlap with these changes.
/// </summary>
[Collection("Engine")]
public sealed class HttpRequestTlsTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task ASelfSignedServerIsRefusedUnlessItsCertificateIsTrusted()
    {
        // The same server is tried with no trusted certificate, with a different one and with its
        // own. Each try needs a new request, since a request can be sent only once, and the
        // certificate is set before Send.
        using var certificate = LoopbackServer.CreateSelfSignedCertificate();
        await using var server = LoopbackServer.Answering(200, "OK", "{\"success\":true}", certificate);
        try
        {
            HttpRequest.TrustedCertificate = null;
            var refused = HttpRequest.Post(server.Url("/gameData/add"), new byte[] { 1 });
            refused.Send();
            await refused.Completion.WaitAsync(Bound);
            Assert.Equal(HttpRequest.ErrorSsl, refused.Error);
            // The TLS handshake failed before any HTTP answer, so there is no status to report.
            Assert.Equal(0, refused.ResponseCode);

            using var other = LoopbackServer.CreateSelfSignedCertificate();
            HttpRequest.TrustedCertificate = other; // trusting some other certificate does not help
            var stillRefused = HttpRequest.Post(server.Url("/gameData/add"), new byte[] { 1 });
            stillRefused.Send();
            await stillRefused.Completion.WaitAsync(Bound);
            Assert.Equal(HttpRequest.ErrorSsl, stillRefused.Error);

            HttpRequest.TrustedCertificate = certificate;
            var accepted = HttpRequest.Post(server.Url("/gameData/add"), new byte[] { 1 });
            accepted.Send();
            await accepted.Completion.WaitAsync(Bound);
            Assert.Null(accepted.Error);
            Assert.Equal(200, accepted.ResponseCode);
            Assert.Equal("{\"success\":true}", accepted.Text);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit the trust. The
            // certificate is disposed when the method ends, and the static property must not keep
            // hold of it.
            HttpRequest.TrustedCertificate = null;
        }
    }
}
