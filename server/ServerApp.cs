using System.Net;
using System.Threading.RateLimiting;
using Dipole.Server.Api;
using Dipole.Server.Storage;
using Dipole.Server.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using OpenTelemetry.Metrics;

namespace Dipole.Server;

/// <summary>Builds the web application: services, the order of the middleware, and the endpoints.</summary>
public static class ServerApp
{
    public const string GamePolicy = "game";
    public const string SessionCookie = "dipole_session";
    public const string AntiforgeryCookie = "dipole_csrf";

    /// <summary>Where the service listens when nothing else chose an address: this machine only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <summary>The health endpoint a proxy or a supervisor asks: 200 while the database answers, 503 otherwise.</summary>
    public const string HealthPath = "/healthz";

    /// <summary>PBKDF2 rounds of the password hashes (HMAC-SHA512).</summary>
    public const int PasswordIterations = 210_000;

    /// <summary>
    /// Used by the server and by the account commands, so both store hashes of the same format. The
    /// format records its own round count, so hashes made with another count can still be verified
    /// after PasswordIterations changes.
    /// </summary>
    public static PasswordHasher<TeacherAccount> NewHasher() =>
        new(Microsoft.Extensions.Options.Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = PasswordIterations,
        }));

    /// <summary>
    /// The application, ready to start. <paramref name="overrides"/> are settings that win over every other source
    /// (tests use them); <paramref name="clock"/> stamps stored records.
    /// </summary>
    public static async Task<(WebApplication App, StartupReport Report)> CreateAsync(
        string[] args, IReadOnlyDictionary<string, string?>? overrides = null, TimeProvider? clock = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (overrides != null) builder.Configuration.AddInMemoryCollection(overrides);
        // The platform's own ways of choosing the address (ASPNETCORE_URLS, ASPNETCORE_HTTP_PORTS and
        // HTTPS_PORTS, --urls, Kestrel endpoints) all win; the default applies only when none is set. A default
        // kept in appsettings.json would win over the environment variables, which are read before the file.
        if (!AddressChosen(builder.Configuration)) builder.WebHost.UseUrls(DefaultUrl);
        var settings = new ServerSettings();
        builder.Configuration.GetSection(ServerSettings.Section).Bind(settings);

        ServerData data = await ServerData.OpenAsync(settings, clock);
        (string apiKey, bool fromSetting) = data.ApiKey();
        PasswordHasher<TeacherAccount> hasher = NewHasher();
        string? firstName = null, firstPassword = null;
        if ((await data.Store.TeacherNamesAsync()).Count == 0)
        {
            firstName = settings.FirstTeacherName.Trim();
            firstPassword = ServerData.NewPassword();
            if (!await data.Store.AddTeacherAsync(firstName, hasher.HashPassword(new TeacherAccount(0, firstName, "", ""), firstPassword)))
                (firstName, firstPassword) = (null, null); // another instance, starting at the same time, made it
        }
        var report = new StartupReport(data.Folder, data.Database.Description, apiKey, fromSetting, firstName, firstPassword, data.MigrationsApplied);

        ConfigureServices(builder, settings, data, apiKey, hasher);
        WebApplication app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() => data.DisposeAsync().AsTask().GetAwaiter().GetResult());
        ConfigurePipeline(app, settings, data);
        return (app, report);
    }

    private static void ConfigureServices(WebApplicationBuilder builder, ServerSettings settings, ServerData data, string apiKey, PasswordHasher<TeacherAccount> hasher)
    {
        // The key store holds no secret of its own kind: it signs the session and antiforgery cookies.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024; // forms are small; the game endpoints set their own, smaller cap
            // What one client can hold is bounded in number and in time, so the service refuses what it cannot
            // hold and keeps serving the rest.
            k.Limits.MaxConcurrentConnections = settings.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = settings.MaxConnections;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.HeaderTimeoutSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            k.Limits.MinRequestBodyDataRate = new MinDataRate(settings.MinBodyBytesPerSecond, TimeSpan.FromSeconds(5));
        });

        IServiceCollection services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(data);
        services.AddSingleton(data.Database);
        services.AddSingleton(data.Store);
        services.AddSingleton(data.Sessions);
        services.AddSingleton(data.Edits);
        services.AddSingleton(data.Views);
        services.AddSingleton(data.Time);
        services.AddSingleton(new ApiKey(apiKey));
        services.AddSingleton(hasher);
        services.AddSingleton<ServerMetrics>();
        services.AddHostedService<TotalsFolder>();

        // Requests and their durations (the platform's meters), connections, and the service's own; served to
        // Prometheus at MetricsPath, and readable with dotnet-counters without any of this.
        services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting")
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));

        // In the database: several instances on one database share one key ring (see KeyRingRepository).
        services.AddDataProtection().SetApplicationName("Dipole.Server");
        services.Configure<KeyManagementOptions>(o => o.XmlRepository = new KeyRingRepository(data.Database));

        AuthenticationBuilder auth = services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme);
        if (settings.SchoolSignIn.Enabled) SchoolSignIn.Add(auth, settings.SchoolSignIn);
        auth.AddCookie(o =>
        {
            o.Cookie.Name = SessionCookie;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Lax;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.LoginPath = "/login";
            o.LogoutPath = "/logout";
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            o.Events.OnValidatePrincipal = TeacherPages.ValidateSessionAsync;
        });
        services.AddAuthorization();
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = AntiforgeryCookie;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });

        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (rejected, cancel) =>
            {
                HttpContext http = rejected.HttpContext;
                http.Response.Headers.RetryAfter = "60";
                if (http.Request.Path.StartsWithSegments(GameEndpoints.GameDataPath, StringComparison.OrdinalIgnoreCase))
                    http.RequestServices.GetRequiredService<ServerMetrics>().Refused("rate_limited");
                IResult answer = IsGamePath(http.Request.Path)
                    ? GameEndpoints.Answer(false, "Too many requests from this address; try again in a minute.", StatusCodes.Status429TooManyRequests)
                    : TeacherPages.MessagePage(http, "teacher.too-many.title", "teacher.too-many.text", StatusCodes.Status429TooManyRequests);
                await answer.ExecuteAsync(http);
            };
            // Per client address and per endpoint (by its route, so another spelling of the path is the same
            // endpoint), so registrations and records each have their own allowance.
            o.AddPolicy(GamePolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                ((http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "") + " " + ClientAddress(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.GameRequestsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });

        if (settings.TrustedProxies.Length > 0)
        {
            services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (string proxy in settings.TrustedProxies)
                {
                    if (!IPAddress.TryParse(proxy.Trim(), out IPAddress? address))
                        throw new InvalidOperationException($"The setting {ServerSettings.Section}:TrustedProxies holds '{proxy}', which is not an IP address.");
                    o.KnownProxies.Add(address);
                }
                o.ForwardLimit = 1;
            });
        }
    }

    private static void ConfigurePipeline(WebApplication app, ServerSettings settings, ServerData data)
    {
        ILogger log = app.Logger;
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = async http =>
            {
                IResult answer = IsGamePath(http.Request.Path)
                    ? GameEndpoints.Answer(false, "The class service failed on this request.", StatusCodes.Status500InternalServerError)
                    : TeacherPages.MessagePage(http, "teacher.failed.title", "teacher.failed.text", StatusCodes.Status500InternalServerError);
                await answer.ExecuteAsync(http);
            },
        });
        if (settings.TrustedProxies.Length > 0) app.UseForwardedHeaders();

        app.Use(async (http, next) =>
        {
            IHeaderDictionary h = http.Response.Headers;
            h.XContentTypeOptions = "nosniff";
            h["Referrer-Policy"] = "no-referrer";
            h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            if (http.Request.IsHttps) h.StrictTransportSecurity = "max-age=31536000";
            await next(http);
        });

        // A database that is gone for a moment (locked, restarting, unreachable) is answered 503; the transaction
        // of the request has been rolled back, and the next request starts on fresh connections.
        var outage = new OutageLog(log);
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
                // Only an answer that went through the database ends an outage in the log.
                if (outage.Down && http.Response.StatusCode is >= 200 and < 400
                    && (IsGamePath(http.Request.Path) || http.Request.Path.StartsWithSegments(HealthPath) || http.User.Identity?.IsAuthenticated == true))
                    outage.Answered();
            }
            catch (Exception e) when (Database.IsUnavailable(e) && !http.Response.HasStarted)
            {
                data.Database.AfterFailure();
                outage.Failed(e);
                if (http.Request.Path.StartsWithSegments(GameEndpoints.GameDataPath, StringComparison.OrdinalIgnoreCase))
                    http.RequestServices.GetRequiredService<ServerMetrics>().Refused("unavailable");
                http.Response.Clear();
                http.Response.Headers.RetryAfter = "10";
                IResult answer = IsGamePath(http.Request.Path)
                    ? GameEndpoints.Answer(false, "The class service cannot store this right now; try again later.", StatusCodes.Status503ServiceUnavailable)
                    : TeacherPages.MessagePage(http, "teacher.unavailable.title", "teacher.unavailable.text", StatusCodes.Status503ServiceUnavailable);
                await answer.ExecuteAsync(http);
            }
        });

        // The metrics only for this machine (or the addresses set): they name classes' activity, not for everyone.
        app.Use(async (http, next) =>
        {
            if (http.Request.Path.StartsWithSegments(settings.MetricsPath) && !MetricsAllowed(http, settings))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next(http);
        });
        app.UseRouting();
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseAntiforgery();

        app.MapGet(HealthPath, async (Database db, CancellationToken cancel) =>
        {
            await db.CheckAsync(cancel);
            return Results.Text("ok\n", "text/plain; charset=utf-8");
        }).AllowAnonymous().DisableAntiforgery();
        app.MapPrometheusScrapingEndpoint(settings.MetricsPath);
        GameEndpoints.Map(app);
        TeacherPages.Map(app);
        AccountPages.Map(app);
        if (settings.SchoolSignIn.Enabled) SchoolSignIn.Map(app);
    }

    private static bool MetricsAllowed(HttpContext http, ServerSettings settings)
    {
        IPAddress? from = http.Connection.RemoteIpAddress;
        if (from == null) return false;
        if (from.IsIPv4MappedToIPv6) from = from.MapToIPv4();
        return settings.MetricsAllowedFrom.Length == 0 ? IPAddress.IsLoopback(from) : settings.MetricsAllowedFrom.Any(a => IPAddress.TryParse(a.Trim(), out IPAddress? ok) && ok.Equals(from));
    }

    /// <summary>True when a setting already says where to listen.</summary>
    public static bool AddressChosen(IConfiguration configuration) =>
        !string.IsNullOrWhiteSpace(configuration["urls"])
        || !string.IsNullOrWhiteSpace(configuration["http_ports"])
        || !string.IsNullOrWhiteSpace(configuration["https_ports"])
        || configuration.GetSection("Kestrel:Endpoints").GetChildren().Any();

    /// <summary>
    /// Works on the path alone, so it also answers when no endpoint was matched. Whole segments are
    /// compared: /gamedata/add/x counts, /gameData/address does not.
    /// </summary>
    public static bool IsGamePath(PathString path) =>
        path.StartsWithSegments(GameEndpoints.RegisterPath, StringComparison.OrdinalIgnoreCase)
        || path.StartsWithSegments(GameEndpoints.GameDataPath, StringComparison.OrdinalIgnoreCase);

    /// <summary>The client's address (the proxy's forwarded one when the proxy is trusted).</summary>
    public static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
