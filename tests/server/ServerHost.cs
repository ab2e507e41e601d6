using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;
using Dipole.Server;
using Dipole.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection;

namespace Dipole.Tests.Server;

/// <summary>
/// The class service as it runs, in this process on Kestrel at a free loopback port, with a data folder of its
/// own and SQLite or a fresh PostgreSQL database. Settings may be added; with a certificate it serves HTTPS.
/// </summary>
internal sealed class ServerHost : IAsyncDisposable
{
    /// <summary>
    /// Set only when StartAsync made the folder itself; null tells DisposeAsync to leave the folder
    /// alone.
    /// </summary>
    private readonly string? ownFolder;

    private ServerHost(WebApplication app, StartupReport report, string? ownFolder, string url)
    {
        App = app;
        Report = report;
        this.ownFolder = ownFolder;
        Url = url;
    }

    public WebApplication App { get; }

    public StartupReport Report { get; }

    /// <summary>The base address, e.g. http://127.0.0.1:40123 (no trailing slash).</summary>
    public string Url { get; }

    public ClassStore Store => App.Services.GetRequiredService<ClassStore>();

    public Database Database => App.Services.GetRequiredService<Database>();

    public ServerData Data => App.Services.GetRequiredService<ServerData>();

    public string ApiKey => Report.ApiKey;

    /// <summary>
    /// Has a value only after a start that made the first teacher. On a folder that already holds
    /// teachers the report has null here, and the "!" only quiets the compiler.
    /// </summary>
    public string FirstTeacher => Report.FirstTeacherName!;

    public string FirstPassword => Report.FirstTeacherPassword!;

    public string DataFolder => Report.DataFolder;

    /// <summary>
    /// The service's data goes into "data" below dataFolder, so a second start with the same
    /// dataFolder finds the first one's key and accounts. The postgresConnection counts only when
    /// kind is "postgres"; without it each start gets a new, empty database.
    /// </summary>
    public static async Task<ServerHost> StartAsync(string kind = "sqlite", IReadOnlyDictionary<string, string?>? settings = null,
        TimeProvider? clock = null, X509Certificate2? certificate = null, string? postgresConnection = null, string? dataFolder = null)
    {
        string folder = dataFolder ?? Directory.CreateTempSubdirectory("dipole-server-").FullName;
        // Port 0 lets the system pick a free port, so hosts running side by side do not collide.
        var all = new Dictionary<string, string?>
        {
            ["Urls"] = (certificate != null ? "https" : "http") + "://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Error",
            ["Dipole:DataFolder"] = Path.Combine(folder, "data"),
            ["Dipole:PostgreSql"] = kind == "postgres" ? postgresConnection ?? await (await PostgresServer.SharedAsync()).CreateDatabaseAsync() : "",
        };
        if (certificate != null)
        {
            // Kestrel is given the certificate by path and password through the settings, so it is
            // first exported with its key to a file. It lies beside "data", not in it, and goes
            // when the folder is deleted.
            string pfx = Path.Combine(folder, "server.pfx");
            await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "test"));
            all["Kestrel:Certificates:Default:Path"] = pfx;
            all["Kestrel:Certificates:Default:Password"] = "test";
        }
        // Applied last, so a caller's value replaces the one set above under the same key.
        if (settings != null)
            foreach ((string k, string? v) in settings) all[k] = v;

        (WebApplication app, StartupReport report) = await ServerApp.CreateAsync([], all, clock);
        await app.StartAsync();
        // Read after StartAsync, because only then does the list hold the real port in place of 0.
        string url = app.Urls.First().TrimEnd('/');
        return new ServerHost(app, report, dataFolder == null ? folder : null, url);
    }

    public string At(string path) => Url + path;

    /// <summary>Adds a teacher account with the given password.</summary>
    public async Task AddTeacherAsync(string name, string password)
    {
        // Hashed with the service's own hasher, so that the sign-in form can verify the password
        // later. The account passed in is a throwaway that only fills the parameter.
        PasswordHasher<TeacherAccount> hasher = ServerApp.NewHasher();
        Assert.True(await Store.AddTeacherAsync(name, hasher.HashPassword(new TeacherAccount(0, name, "", ""), password)));
    }

    /// <summary>
    /// The teacher must exist: an unknown name ends in a NullReferenceException here.
    /// </summary>
    public async Task<long> TeacherIdAsync(string name) => (await Store.FindTeacherAsync(name))!.Id;

    /// <summary>A class of the named teacher (the first teacher by default).</summary>
    public async Task<ClassSummary> CreateClassAsync(string name = "Chemistry 9B", int capacity = 30, string? teacher = null) =>
        await Store.CreateClassAsync(await TeacherIdAsync(teacher ?? FirstTeacher), name, capacity);

    public async ValueTask DisposeAsync()
    {
        // The app is stopped and disposed before its folder is deleted, since files it still holds
        // open could block the deletion. A folder that cannot be deleted is left behind without
        // failing the test.
        await App.StopAsync();
        await App.DisposeAsync();
        if (ownFolder == null) return; // the caller's folder is the caller's to remove
        try
        {
            Directory.Delete(ownFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A browser-like client of the teacher's page: keeps cookies, follows no redirect by itself, and sends each
/// form with the antiforgery token of the page it was last given.
/// </summary>
internal sealed partial class TeacherClient : IDisposable
{
    private readonly HttpClient http;

    public TeacherClient(ServerHost host, X509Certificate2? trusted = null, CookieContainer? cookies = null)
        : this(host.Url, trusted, cookies)
    {
    }

    /// <summary>A client of the service at <paramref name="url"/>; with <paramref name="cookies"/> of another client, the same browser.</summary>
    public TeacherClient(string url, X509Certificate2? trusted = null, CookieContainer? cookies = null)
    {
        Cookies = cookies ?? new CookieContainer();
        var handler = new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false, UseCookies = true };
        if (trusted != null) handler.ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert != null && cert.RawData.AsSpan().SequenceEqual(trusted.RawData);
        http = new HttpClient(handler) { BaseAddress = new Uri(url + "/") };
    }

    public CookieContainer Cookies { get; }

    /// <summary>Sends every later request as if forwarded by a trusted proxy for <paramref name="address"/>.</summary>
    public void From(string address)
    {
        http.DefaultRequestHeaders.Remove("X-Forwarded-For");
        http.DefaultRequestHeaders.Add("X-Forwarded-For", address);
    }

    /// <summary>
    /// Replaced by each HTML answer to a GET or a POST, error pages included. A CSV or an answer
    /// without HTML leaves it, and its token, in place.
    /// </summary>
    public string LastPage { get; private set; } = "";

    /// <summary>Takes a page another client was given, so that its form is posted from here.</summary>
    public void UsePage(string page) => LastPage = page;

    public async Task<HttpResponseMessage> GetAsync(string path)
    {
        HttpResponseMessage response = await http.GetAsync(path.TrimStart('/'));
        if (response.Content.Headers.ContentType?.MediaType == "text/html") LastPage = await response.Content.ReadAsStringAsync();
        return response;
    }

    public async Task<string> PageAsync(string path)
    {
        HttpResponseMessage response = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return LastPage;
    }

    /// <summary>Posts a form with the token of <see cref="LastPage"/> (or none when <paramref name="withToken"/> is false).</summary>
    public async Task<HttpResponseMessage> PostAsync(string path, IEnumerable<KeyValuePair<string, string>>? fields = null, bool withToken = true)
    {
        var all = new List<KeyValuePair<string, string>>(fields ?? []);
        if (withToken)
        {
            // Takes the first token on the page. It is cut from raw markup, so it is HTML-decoded
            // before the form content encodes it again for the post.
            Match m = TokenField().Match(LastPage);
            Assert.True(m.Success, "the last page has no antiforgery token");
            all.Add(new("__RequestVerificationToken", WebUtility.HtmlDecode(m.Groups[1].Value)));
        }
        HttpResponseMessage response = await http.PostAsync(path.TrimStart('/'), new FormUrlEncodedContent(all));
        if (response.Content.Headers.ContentType?.MediaType == "text/html") LastPage = await response.Content.ReadAsStringAsync();
        return response;
    }

    /// <summary>Signs in through the sign-in form; answers the response to the form's post.</summary>
    public async Task<HttpResponseMessage> SignInAsync(string name, string password)
    {
        // Fetching the form first supplies both the token for LastPage and the cookie that belongs
        // to it.
        await PageAsync("/login");
        return await PostAsync("/login", [new("name", name), new("password", password), new("returnUrl", "/")]);
    }

    /// <summary>
    /// A refused sign-in shows the form again with status 200, so the redirect to "/", the
    /// returnUrl that was posted, is what proves success.
    /// </summary>
    public async Task SignInOrFailAsync(string name, string password)
    {
        HttpResponseMessage r = await SignInAsync(name, password);
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        Assert.Equal("/", r.Headers.Location?.OriginalString);
    }

    public async Task<string> CsvAsync(string path)
    {
        HttpResponseMessage r = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/csv", r.Content.Headers.ContentType?.MediaType);
        // Read as bytes because reading as a string would swallow the byte-order mark. The UTF-8
        // mark is three bytes long, hence the 3 below.
        byte[] bytes = await r.Content.ReadAsByteArrayAsync();
        Assert.True(bytes.AsSpan().StartsWith(Encoding.UTF8.GetPreamble()), "the CSV has no byte-order mark");
        return Encoding.UTF8.GetString(bytes.AsSpan(3));
    }

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Group 1 is the value up to the next quote. The markup must have name directly followed by
    /// value, or PostAsync finds no token.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    /// <summary>
    /// Only the wall clock is replaced: timers and timestamps taken from this provider still run on
    /// real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;

    public void Set(DateTimeOffset to) => now = to;
}
