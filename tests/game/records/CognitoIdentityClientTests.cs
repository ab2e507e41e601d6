/*
 * Checks the Cognito client and the credentials class built on it, once against a Moto server and
 * once against scripted answers or bare sockets. Handlers placed under the client's
 * HttpMessageInvoker either answer in memory, count calls on their way to the network, or hold a
 * call open. The usual path is GetId for a pool, then GetCredentialsForIdentity for the identity
 * it returned. CognitoCredentials keeps both results, so the tests count calls per operation to
 * see what came from its cache. Failures must arrive as CognitoIdentityException, with the status,
 * an error type and a message that leaves out the pool ID.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Amazon.Runtime;

namespace Dipole.Tests.Game.Records;

/// <summary>Answers Cognito calls from a script and records what was sent (no network).</summary>
internal sealed class ScriptedCognito : HttpMessageHandler
{
    /// <summary>
    /// Maps the operation header and the request body to a status and an answer text, so one script
    /// can serve both operations.
    /// </summary>
    private readonly Func<string, string, (HttpStatusCode Status, string Body)> answer;
    /// <summary>
    /// Guarded by locking the list itself, because sends may finish on different threads.
    /// </summary>
    private readonly List<(string Target, string Body, HttpRequestMessage Request)> calls = new();

    public ScriptedCognito(Func<string, string, (HttpStatusCode, string)> answer)
    {
        this.answer = answer;
    }

    public IReadOnlyList<(string Target, string Body, HttpRequestMessage Request)> Calls
    {
        get
        {
            // Hands out a copy made under the lock, so a test can go through it while further
            // calls are being recorded.
            lock (calls) return calls.ToArray();
        }
    }

    /// <summary>
    /// Compares the whole header value, service prefix included, so the operation name must be
    /// given exactly, such as "GetId".
    /// </summary>
    public int Count(string operation) => Calls.Count(c => c.Target == "AWSCognitoIdentityService." + operation);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // A request without the header is recorded with an empty target instead of failing here;
        // Single throws if the header has more than one value.
        string target = request.Headers.TryGetValues("X-Amz-Target", out var v) ? v.Single() : "";
        // The text is read now and stored beside the request, so later assertions do not depend on
        // the content still being readable.
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        // Recorded before the script runs, so a call still counts when the script answers with an
        // error or throws.
        lock (calls) calls.Add((target, body, request));
        (HttpStatusCode status, string text) = answer(target, body);
        return new HttpResponseMessage(status) { Content = new StringContent(text, Encoding.UTF8, "application/x-amz-json-1.1") };
    }

    /// <summary>
    /// Builds a complete credentials answer whose secret and token derive from the access key, so a
    /// test can see that all three belong together. Expiration is in seconds since the Unix epoch:
    /// 2030-01-02 03:04:05 UTC becomes 1893553445. The subtraction ignores DateTime.Kind, so the
    /// caller must pass UTC.
    /// </summary>
    public static string CredentialsJson(string accessKey, DateTime expiresUtc) =>
        JsonSerializer.Serialize(new
        {
            IdentityId = "ap-southeast-2:identity-1",
            Credentials = new
            {
                AccessKeyId = accessKey,
                SecretKey = "secret-" + accessKey,
                SessionToken = "token-" + accessKey,
                Expiration = (expiresUtc - DateTime.UnixEpoch).TotalSeconds,
            },
        });
}

/// <summary>Counts the Cognito calls that reach a real server.</summary>
internal sealed class CountingHandler : DelegatingHandler
{
    /// <summary>
    /// Both counters are raised with Interlocked and read with Volatile, since the handler may run
    /// on other threads than the test.
    /// </summary>
    private int getId;
    private int getCredentials;

    /// <summary>
    /// A delegating handler needs an inner one to send with; the sockets handler makes the requests
    /// really go out.
    /// </summary>
    public CountingHandler()
        : base(new SocketsHttpHandler())
    {
    }

    public int GetId => Volatile.Read(ref getId);

    public int GetCredentials => Volatile.Read(ref getCredentials);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string target = request.Headers.TryGetValues("X-Amz-Target", out var v) ? v.Single() : "";
        // The count goes up before the request is sent, so a call that fails counts as well. The
        // leading dot makes the whole operation name match, not just the end of a longer one.
        if (target.EndsWith(".GetId", StringComparison.Ordinal)) Interlocked.Increment(ref getId);
        if (target.EndsWith(".GetCredentialsForIdentity", StringComparison.Ordinal)) Interlocked.Increment(ref getCredentials);
        return base.SendAsync(request, cancellationToken);
    }
}

/// <summary>
/// Runs the client against a real HTTP server. xUnit creates one MotoServer for the class and
/// passes it to every test's instance, so each test that needs a pool creates its own and does not
/// rely on another test's.
/// </summary>
public class CognitoIdentityClientMotoTests : IClassFixture<MotoServer>
{
    private readonly MotoServer moto;

    public CognitoIdentityClientMotoTests(MotoServer moto)
    {
        this.moto = moto;
    }

    [MotoFact]
    public async Task An_unauthenticated_identity_gets_credentials_that_expire_in_the_future()
    {
        string pool = await moto.CreateIdentityPoolAsync();
        var client = new CognitoIdentityClient("ap-southeast-2", moto.Url, TimeSpan.FromSeconds(10));

        string identity = await client.GetIdAsync(pool);
        CognitoCredentialSet set = await client.GetCredentialsForIdentityAsync(identity);

        Assert.Contains(':', identity);
        Assert.False(string.IsNullOrEmpty(set.AccessKeyId));
        Assert.False(string.IsNullOrEmpty(set.SecretKey));
        Assert.False(string.IsNullOrEmpty(set.SessionToken));
        // The range check below compares ticks and ignores Kind, so a time left in local or
        // unspecified form has to be caught here.
        Assert.Equal(DateTimeKind.Utc, set.ExpirationUtc.Kind);
        Assert.InRange(set.ExpirationUtc, DateTime.UtcNow, DateTime.UtcNow.AddHours(2));
        // ToString easily ends up in a log, so the secret key must not be part of it.
        Assert.DoesNotContain(set.SecretKey, set.ToString());
    }

    [MotoFact]
    public async Task An_unknown_pool_is_an_error_that_does_not_name_the_pool()
    {
        // Well formed on purpose: a malformed ID would be refused before any request, and the
        // server's own error would not be tested.
        const string pool = "ap-southeast-2:0badf00d-0000-4000-8000-000000000000";
        var client = new CognitoIdentityClient("ap-southeast-2", moto.Url, TimeSpan.FromSeconds(10));

        var e = await Assert.ThrowsAsync<CognitoIdentityException>(() => client.GetIdAsync(pool));

        // A status of 400 or more shows that the server answered; failures without an answer carry
        // status 0.
        Assert.True(e.StatusCode >= 400, $"status {e.StatusCode}");
        Assert.DoesNotContain("0badf00d", e.Message);
    }

    [MotoFact]
    public async Task Credentials_cache_the_identity_and_fetch_again_after_they_are_cleared()
    {
        string pool = await moto.CreateIdentityPoolAsync();
        var counter = new CountingHandler();
        // The counter sits between the client and the network, so it sees only calls that the
        // credentials cache did not absorb.
        var client = new CognitoIdentityClient("ap-southeast-2", moto.Url, TimeSpan.FromSeconds(10), new HttpMessageInvoker(counter));
        var credentials = new CognitoCredentials(pool, client);

        ImmutableCredentials first = await credentials.GetCredentialsAsync();
        ImmutableCredentials again = await credentials.GetCredentialsAsync();
        // Two requests for credentials cost one call of each operation, so the second was served
        // from the cache.
        Assert.Equal((1, 1), (counter.GetId, counter.GetCredentials));
        Assert.Same(first, again);
        Assert.NotNull(credentials.IdentityId);
        Assert.True(first.UseToken);

        // Drops the keys but not the identity, which is why only the second count rises below.
        credentials.ClearCredentials();
        ImmutableCredentials refreshed = credentials.GetCredentials(); // the SDK's synchronous path
        Assert.Equal((1, 2), (counter.GetId, counter.GetCredentials));
        // The key is the same as before, so only the counter proves that a new fetch took place.
        Assert.Equal(first.AccessKey, refreshed.AccessKey);
    }
}

public class CognitoIdentityClientTests
{
    /// <summary>
    /// A well-formed pool ID with a distinctive part, "c0ffee00", that the tests search for in
    /// error messages.
    /// </summary>
    private const string Pool = "ap-southeast-2:c0ffee00-1111-4222-8333-444455556666";

    /// <summary>
    /// Builds a client whose requests end in the script. The null endpoint makes it use the
    /// regional address, which is then only recorded and never contacted.
    /// </summary>
    private static (CognitoIdentityClient Client, ScriptedCognito Script) Scripted(Func<string, string, (HttpStatusCode, string)> answer)
    {
        var script = new ScriptedCognito(answer);
        var client = new CognitoIdentityClient("ap-southeast-2", null, TimeSpan.FromSeconds(5), new HttpMessageInvoker(script));
        return (client, script);
    }

    [Fact]
    public async Task Requests_are_unsigned_json_posts_to_the_regional_endpoint()
    {
        // GetCredentialsForIdentity does not end with "GetId", so the suffix is enough to tell the
        // two operations apart.
        var (client, script) = Scripted((target, _) => target.EndsWith("GetId")
            ? (HttpStatusCode.OK, "{\"IdentityId\":\"ap-southeast-2:identity-1\"}")
            : (HttpStatusCode.OK, ScriptedCognito.CredentialsJson("AK1", new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc))));

        string id = await client.GetIdAsync(Pool);
        CognitoCredentialSet set = await client.GetCredentialsForIdentityAsync(id);

        Assert.Equal("ap-southeast-2:identity-1", id);
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), set.ExpirationUtc);
        Assert.Equal(("AK1", "secret-AK1", "token-AK1"), (set.AccessKeyId, set.SecretKey, set.SessionToken));
        var calls = script.Calls;
        Assert.Equal(2, calls.Count);
        Assert.Equal("AWSCognitoIdentityService.GetId", calls[0].Target);
        Assert.Equal("{\"IdentityPoolId\":\"" + Pool + "\"}", calls[0].Body);
        Assert.Equal("AWSCognitoIdentityService.GetCredentialsForIdentity", calls[1].Target);
        Assert.Equal("{\"IdentityId\":\"ap-southeast-2:identity-1\"}", calls[1].Body);
        foreach (var call in calls)
        {
            Assert.Equal(HttpMethod.Post, call.Request.Method);
            Assert.Equal(new Uri("https://cognito-identity.ap-southeast-2.amazonaws.com/"), call.Request.RequestUri);
            // ToString includes parameters, so an added charset would fail this comparison.
            Assert.Equal("application/x-amz-json-1.1", call.Request.Content!.Headers.ContentType!.ToString());
            // A caller at this stage has no AWS keys yet to sign with; these two calls are how it
            // gets them.
            Assert.False(call.Request.Headers.Contains("Authorization"));
        }
    }

    /// <summary>
    /// Each row gives a label, the status, the body and the expected ErrorType. An error answer
    /// yields the name in __type without the part up to '#', or null when the body is not JSON. A
    /// 200 without a usable identity yields "InvalidResponse". The first two bodies repeat the pool
    /// ID, under "message" and "Message", to see whether it leaks. The last is valid JSON but holds
    /// an identity of 100,000 characters.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string, string?> BadAnswers() => new()
    {
        { "service error", HttpStatusCode.BadRequest, "{\"__type\":\"com.amazonaws.cognito#NotAuthorizedException\",\"message\":\"Unauthenticated access is not supported for pool " + Pool + "\"}", "NotAuthorizedException" },
        { "error with Message", HttpStatusCode.BadRequest, "{\"__type\":\"ResourceNotFoundException\",\"Message\":\"IdentityPool '" + Pool + "' not found.\"}", "ResourceNotFoundException" },
        { "html error page", HttpStatusCode.InternalServerError, "<html>500</html>", null },
        { "not json", HttpStatusCode.OK, "hello", "InvalidResponse" },
        { "json array", HttpStatusCode.OK, "[1]", "InvalidResponse" },
        { "no identity", HttpStatusCode.OK, "{\"Other\":1}", "InvalidResponse" },
        { "identity not a string", HttpStatusCode.OK, "{\"IdentityId\":5}", "InvalidResponse" },
        { "empty identity", HttpStatusCode.OK, "{\"IdentityId\":\"\"}", "InvalidResponse" },
        { "huge answer", HttpStatusCode.OK, "{\"IdentityId\":\"" + new string('x', 100_000) + "\"}", "InvalidResponse" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task Bad_answers_to_GetId_are_errors_that_never_show_the_pool_id(string what, HttpStatusCode status, string body, string? type)
    {
        var (client, _) = Scripted((_, _) => (status, body));

        var e = await Assert.ThrowsAsync<CognitoIdentityException>(() => client.GetIdAsync(Pool));

        Assert.Equal(type, e.ErrorType);
        Assert.DoesNotContain("c0ffee00", e.Message);
        // Keeps the message on one line, even for errors whose text comes from the server.
        Assert.DoesNotContain('\n', e.Message);
        // The limit holds for the huge answer as well, so the body cannot be copied whole into the
        // message. The label is shown when the check fails.
        Assert.True(e.Message.Length < 400, what);
    }

    /// <summary>
    /// In order: no expiry, an expiry that is text, no session token, a negative expiry, null
    /// credentials and no credentials at all. All come with status 200, so the refusal must rest on
    /// the content.
    /// </summary>
    [Theory]
    [InlineData("{\"Credentials\":{\"AccessKeyId\":\"A\",\"SecretKey\":\"S\",\"SessionToken\":\"T\"}}")]
    [InlineData("{\"Credentials\":{\"AccessKeyId\":\"A\",\"SecretKey\":\"S\",\"SessionToken\":\"T\",\"Expiration\":\"soon\"}}")]
    [InlineData("{\"Credentials\":{\"AccessKeyId\":\"A\",\"SecretKey\":\"S\",\"Expiration\":1700000000}}")]
    [InlineData("{\"Credentials\":{\"AccessKeyId\":\"A\",\"SecretKey\":\"S\",\"SessionToken\":\"T\",\"Expiration\":-5}}")]
    [InlineData("{\"Credentials\":null}")]
    [InlineData("{}")]
    public async Task Incomplete_credentials_are_refused(string body)
    {
        var (client, _) = Scripted((_, _) => (HttpStatusCode.OK, body));
        var e = await Assert.ThrowsAsync<CognitoIdentityException>(() => client.GetCredentialsForIdentityAsync("ap-southeast-2:identity-1"));
        Assert.Equal("InvalidResponse", e.ErrorType);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-colon")]
    [InlineData("ap-southeast-2:")]
    [InlineData("ap-southeast-2:XYZ\"}")]
    [InlineData("ap-southeast-2:c0ffee00-1111-4222-8333-444455556666-0000000000000000")]
    public async Task A_malformed_pool_id_is_refused_without_a_request(string pool)
    {
        // The script would answer with success, so an exception can only come from the check made
        // before sending.
        var (client, script) = Scripted((_, _) => (HttpStatusCode.OK, "{\"IdentityId\":\"x:y\"}"));
        var e = await Assert.ThrowsAsync<CognitoIdentityException>(() => client.GetIdAsync(pool));
        Assert.Empty(script.Calls);
        // "ap-southeast-2:" is 15 characters, so the slice is what follows the colon. Shorter
        // inputs are skipped: slicing "no-colon" would throw, and the bare prefix would leave an
        // empty text, which every message contains.
        if (pool.Length > 16) Assert.DoesNotContain(pool[15..], e.Message);
    }

    /// <summary>
    /// Plain http passes only for loopback addresses, including the IPv6 one; another scheme, a
    /// missing scheme or a bare path is refused.
    /// </summary>
    [Theory]
    [InlineData("https://cognito.example.com/", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("http://[::1]:5000/", true)]
    [InlineData("http://cognito.example.com/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("cognito.example.com", false)]
    [InlineData("/relative", false)]
    public void Endpoints_must_be_https_or_loopback(string url, bool accepted)
    {
        if (accepted)
            Assert.Equal(new Uri(url), new CognitoIdentityClient("ap-southeast-2", url).Endpoint);
        else
            Assert.Throws<ArgumentException>(() => new CognitoIdentityClient("ap-southeast-2", url));
    }

    [Theory]
    [InlineData("")]
    [InlineData("evil.com/x")]
    [InlineData("AP-SOUTHEAST-2")]
    public void Regions_that_could_change_the_host_are_refused(string region)
    {
        Assert.Throws<ArgumentException>(() => new CognitoIdentityClient(region));
    }

    [Fact]
    public async Task A_silent_server_ends_in_a_time_out()
    {
        // Port 0 lets the system choose a free port, which is read back once the listener has
        // started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Takes the connection but never replies, so the client waits for an answer and not for
        // the connection.
        Task<Socket> accepted = listener.AcceptSocketAsync();
        var client = new CognitoIdentityClient("ap-southeast-2", $"http://127.0.0.1:{port}", TimeSpan.FromMilliseconds(300));

        var e = await Assert.ThrowsAsync<CognitoIdentityException>(() => client.GetIdAsync(Pool));

        // "TimeOut" is what separates this case from a refused connection, which also has status 0
        // but a null type.
        Assert.Equal("TimeOut", e.ErrorType);
        Assert.Equal(0, e.StatusCode);
        (await accepted).Dispose();
    }

    [Fact]
    public async Task A_refused_connection_is_an_error_without_status()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The listener served only to find a free port; once it is stopped, connecting to that
        // port is refused.
        listener.Stop();
        var client = new CognitoIdentityClient("ap-southeast-2", $"http://127.0.0.1:{port}", TimeSpan.FromSeconds(5));

        var e = await Assert.ThrowsAsync<CognitoIdentityException>(() => client.GetIdAsync(Pool));

        Assert.Equal(0, e.StatusCode);
        Assert.Null(e.ErrorType);
        Assert.Contains("could not reach", e.Message);
    }

    [Fact]
    public async Task A_caller_cancellation_is_not_reported_as_a_time_out()
    {
        var gate = new TaskCompletionSource();
        var script = new BlockingHandler(gate.Task);
        // The time limit of 30 seconds is far longer than the test, so the cancellation below must
        // be what ends the call.
        var client = new CognitoIdentityClient("ap-southeast-2", null, TimeSpan.FromSeconds(30), new HttpMessageInvoker(script));
        using var cts = new CancellationTokenSource();
        // Not awaited yet, because the token has to be cancelled while the call is still open.
        Task call = client.GetIdAsync(Pool, cts.Token);
        cts.Cancel();
        // ThrowsAny accepts subclasses such as TaskCanceledException; a CognitoIdentityException
        // would fail the test.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call);
        gate.SetResult();
    }

    [Fact]
    public async Task Expired_credentials_are_fetched_again_with_the_cached_identity()
    {
        // Numbers the credential sets, so the access keys AK1 and AK2 tell which fetch a caller
        // was given.
        int served = 0;
        var (client, script) = Scripted((target, _) =>
        {
            if (target.EndsWith("GetId")) return (HttpStatusCode.OK, "{\"IdentityId\":\"ap-southeast-2:identity-1\"}");
            int n = Interlocked.Increment(ref served);
            // The first set is inside the SDK's early-refresh window, the second lasts an hour.
            DateTime expires = n == 1 ? DateTime.UtcNow.AddSeconds(20) : DateTime.UtcNow.AddHours(1);
            return (HttpStatusCode.OK, ScriptedCognito.CredentialsJson("AK" + n, expires));
        });
        var credentials = new CognitoCredentials(Pool, client);

        var seen = new List<string>();
        // AK1 expires in 20 seconds and counts as due for renewal, so a later call fetches AK2,
        // which then serves the rest. Only the last key is checked, which leaves open which call
        // does the second fetch.
        for (int i = 0; i < 4; i++) seen.Add((await credentials.GetCredentialsAsync()).AccessKey);

        Assert.Equal(1, script.Count("GetId"));
        Assert.Equal(2, script.Count("GetCredentialsForIdentity"));
        Assert.Equal("AK2", seen[^1]);
    }

    [Fact]
    public async Task A_vanished_identity_is_replaced_once()
    {
        int ids = 0;
        bool firstGone = false; // identity-1 works once, then the service no longer knows it
        var (client, script) = Scripted((target, body) =>
        {
            if (target.EndsWith("GetId")) return (HttpStatusCode.OK, $"{{\"IdentityId\":\"ap-southeast-2:identity-{Interlocked.Increment(ref ids)}\"}}");
            // The closing quote in the search text keeps it from matching longer names such as
            // identity-10.
            if (firstGone && body.Contains("identity-1\"", StringComparison.Ordinal))
                return (HttpStatusCode.BadRequest, "{\"__type\":\"ResourceNotFoundException\",\"message\":\"gone\"}");
            return (HttpStatusCode.OK, ScriptedCognito.CredentialsJson("AK", DateTime.UtcNow.AddHours(1)));
        });

        var credentials = new CognitoCredentials(Pool, client);
        await credentials.GetCredentialsAsync();
        firstGone = true;
        // Without this the cached keys, good for an hour, would be returned and the missing
        // identity would go unnoticed.
        credentials.ClearCredentials();
        await credentials.GetCredentialsAsync();

        // The refused fetch for identity-1 led to a new GetId, whose answer replaced the cached
        // identity.
        Assert.Equal("ap-southeast-2:identity-2", credentials.IdentityId);
        Assert.Equal(2, script.Count("GetId"));
        // One fetch that worked, one refused for identity-1 and one for identity-2.
        Assert.Equal(3, script.Count("GetCredentialsForIdentity"));
    }

    [Fact]
    public async Task A_failed_refresh_surfaces_the_cognito_error_to_the_caller()
    {
        // The script refuses both operations, so the failure already happens at GetId and no
        // identity can be cached.
        var (client, _) = Scripted((_, _) => (HttpStatusCode.BadRequest, "{\"__type\":\"NotAuthorizedException\",\"message\":\"no\"}"));
        var credentials = new CognitoCredentials(Pool, client);

        // ThrowsAsync wants this exact type, so an exception that wraps the Cognito error would
        // not pass.
        var e = await Assert.ThrowsAsync<CognitoIdentityException>(() => credentials.GetCredentialsAsync());
        Assert.Equal("NotAuthorizedException", e.ErrorType);
        Assert.Null(credentials.IdentityId);
    }

    /// <summary>
    /// Keeps a request open until the gate task completes or the caller cancels.
    /// </summary>
    private sealed class BlockingHandler : HttpMessageHandler
    {
        private readonly Task gate;

        public BlockingHandler(Task gate)
        {
            this.gate = gate;
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Passing the token is what lets a cancelled call end; waiting on the gate alone would
            // hang the test.
            await gate.WaitAsync(cancellationToken);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }
    }
}
