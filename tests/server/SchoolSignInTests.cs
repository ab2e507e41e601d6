/*
 * Runs the school sign-in from end to end, with the class service on HTTPS and an OpenID Connect
 * provider on another loopback port. One long test takes four people's sessions through it in
 * turn, each with a Browser and cookies of its own, against the same server and accounts.
 * Browser.SignInAsync opens the service's start address, then fills in and posts the provider's
 * forms until a page of the service comes back; FollowAsync walks the redirects in between. The
 * first session also lends its cookies to a TeacherClient, which can post the service's own forms
 * with their antiforgery token.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace Dipole.Tests.Server;

using Dipole.Server.Storage;
using Dipole.Server.Web;

/// <summary>
/// Sign-in with the school's accounts against a real OpenID Connect provider (npm's oidc-provider, started here
/// on loopback): a teacher of an admitted domain signs in and finds the classes of her local account, signs out,
/// an account of another domain is refused, and a tampered ID token signs no one in.
/// </summary>
public sealed partial class SchoolSignInTests
{
    /// <summary>
    /// The service's settings and the provider are both given this id and secret; the two sides
    /// must agree or the sign-in can't complete.
    /// </summary>
    private const string ClientId = "dipole-class-service";
    private const string ClientSecret = "a-client-secret-for-the-test-only-0123456789";

    [OidcFact]
    public async Task A_school_account_signs_in_and_out_another_domain_is_refused_and_a_tampered_token_signs_no_one_in()
    {
        // Service and provider each need the other's address. The provider's port is therefore
        // chosen first and written into the service's settings; the service then starts on a port
        // of its own, and only after that can the provider be told the address to return to.
        int providerPort = NginxProxy.FreePort();
        X509Certificate2 certificate = LoopbackServer.CreateSelfSignedCertificate();
        // The issuer is plain http on loopback, which the OpenID Connect handler refuses unless
        // RequireHttpsMetadata is false. One whole domain and one single address outside it are
        // admitted, so both ways in can be tried.
        await using ServerHost server = await ServerHost.StartAsync(certificate: certificate, settings: new Dictionary<string, string?>
        {
            ["Dipole:SchoolSignIn:Issuer"] = $"http://127.0.0.1:{providerPort}",
            ["Dipole:SchoolSignIn:ClientId"] = ClientId,
            ["Dipole:SchoolSignIn:ClientSecret"] = ClientSecret,
            ["Dipole:SchoolSignIn:AllowedDomains:0"] = "school.example",
            ["Dipole:SchoolSignIn:AllowedEmails:0"] = "visiting.teacher@other.example",
            ["Dipole:SchoolSignIn:RequireHttpsMetadata"] = "false",
            ["Dipole:SchoolSignIn:Name"] = "your Springfield account",
        });
        await using OidcProvider provider = await OidcProvider.StartAsync(providerPort, ClientId, ClientSecret, server.At("/signin-oidc"));
        // Her local account, made by the IT person under her school e-mail address, already has a class.
        await server.AddTeacherAsync("ms.rivera@school.example", "local-password-of-rivera");
        ClassSummary local = await server.CreateClassAsync("Rivera's chemistry", teacher: "ms.rivera@school.example");

        using (var browser = new Browser(certificate))
        {
            string signIn = await browser.PageAsync(server.At("/login"));
            Assert.Contains("Sign in with your Springfield account", signIn, StringComparison.Ordinal);
            (HttpStatusCode status, string page) = await browser.SignInAsync(server.At(SchoolSignIn.StartPath + "?returnUrl=%2F"), "ms.rivera@school.example", tamper: false);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("Rivera&#x27;s chemistry", page, StringComparison.Ordinal);
            Assert.Contains("ms.rivera@school.example", page, StringComparison.Ordinal);

            // A class made in this session is hers through the local sign-in too.
            using var teacher = new TeacherClient(server, certificate, browser.Cookies);
            // The post that follows needs the antiforgery token of the last page loaded, so the
            // page is fetched first. The shared cookies make this client the same signed-in
            // session.
            await teacher.PageAsync("/");
            Assert.Equal(HttpStatusCode.Redirect, (await teacher.PostAsync("/classes", [new("name", "Rivera's physics"), new("capacity", "20")])).StatusCode);
            // Copied before signing out, because signing out may clear the browser's cookies.
            // Sending the old header again then shows that the server itself ended the session.
            string copied = browser.Cookies.GetCookieHeader(new Uri(server.Url));
            await teacher.PageAsync("/");
            Assert.Equal(HttpStatusCode.Redirect, (await teacher.PostAsync("/logout")).StatusCode);
            Assert.Equal(HttpStatusCode.Redirect, (await browser.GetAsync(server.At("/"), copied)).StatusCode); // signed out: the session is gone
            using var local2 = new TeacherClient(server, certificate);
            // This client starts with empty cookies, so it can only get in by the local password;
            // seeing both classes proves that the two sign-ins reach one account.
            await local2.SignInOrFailAsync("ms.rivera@school.example", "local-password-of-rivera");
            string both = await local2.PageAsync("/");
            Assert.Contains("Rivera&#x27;s physics", both, StringComparison.Ordinal);
            Assert.Contains("Rivera&#x27;s chemistry", both, StringComparison.Ordinal);
        }

        // A second sign-in is the same teacher (linked now), and a teacher admitted by the list gets an account of her own.
        using (var visitor = new Browser(certificate))
        {
            (HttpStatusCode status, string page) = await visitor.SignInAsync(server.At(SchoolSignIn.StartPath), "visiting.teacher@other.example", tamper: false);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("You have no class yet", page, StringComparison.Ordinal);
        }
        // The class made before any school sign-in still belongs to the account found by her
        // address, and appears there exactly once.
        Assert.Single(await server.Store.ClassesOfAsync(await server.TeacherIdAsync("ms.rivera@school.example")), c => c.Id == local.Id);

        using (var outsider = new Browser(certificate))
        {
            (HttpStatusCode status, string page) = await outsider.SignInAsync(server.At(SchoolSignIn.StartPath), "student@elsewhere.example", tamper: false);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Contains("is not one of this service&#x27;s teachers", page, StringComparison.Ordinal);
            // A redirect from the start page means there is no session: the refusal left nobody
            // signed in, and the next line checks that no account was made either.
            Assert.Equal(HttpStatusCode.Redirect, (await outsider.GetAsync(server.At("/"))).StatusCode);
            Assert.Null(await server.Store.FindTeacherAsync("student@elsewhere.example"));
        }

        using (var forger = new Browser(certificate))
        {
            (HttpStatusCode status, string page) = await forger.SignInAsync(server.At(SchoolSignIn.StartPath), "ms.rivera@school.example", tamper: true);
            // Unlike the refused domain, which gets 403, a failed sign-in ends on an ordinary page
            // with status 200, so the message and the missing session are what tell it from
            // success.
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains(SchoolSignIn.Failed.Replace("'", "&#x27;", StringComparison.Ordinal), page, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.Redirect, (await forger.GetAsync(server.At("/"))).StatusCode);
        }
    }

    /// <summary>A browser enough for the provider's pages: cookies, redirects across the two sites followed by hand, forms posted.</summary>
    private sealed partial class Browser : IDisposable
    {
        private readonly HttpClient http;

        public Browser(X509Certificate2 trusted)
        {
            // Cookies is already set here, since property initializers run before the
            // constructor's body. Redirects are left to FollowAsync, which has to know the address
            // each page came from. Only the exact certificate handed in is accepted, compared byte
            // by byte.
            var handler = new HttpClientHandler
            {
                CookieContainer = Cookies,
                AllowAutoRedirect = false,
                ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert != null && cert.RawData.AsSpan().SequenceEqual(trusted.RawData),
            };
            http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        }

        public CookieContainer Cookies { get; } = new();

        public async Task<HttpResponseMessage> GetAsync(string url, string? cookieHeader = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (cookieHeader != null)
            {
                // A separate client with UseCookies off sends the given header just as it is,
                // without the browser's current cookies mixed in. SendAsync has read the whole
                // body by the time it returns, so the response outlives this client.
                using var bare = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false, ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
                request.Headers.Add("Cookie", cookieHeader);
                return await bare.SendAsync(request);
            }
            return await http.SendAsync(request);
        }

        public async Task<string> PageAsync(string url) => (await FollowAsync(new HttpRequestMessage(HttpMethod.Get, url))).Page;

        /// <summary>From the service's start of the school sign-in through the provider's login and consent back to the service.</summary>
        public async Task<(HttpStatusCode Status, string Page)> SignInAsync(string start, string login, bool tamper)
        {
            (Uri at, HttpStatusCode status, string page) = await FollowAsync(new HttpRequestMessage(HttpMethod.Get, start));
            for (int step = 0; step < 4 && at.Port != new Uri(start).Port; step++)
            {
                Dictionary<string, string> fields = Inputs(page);
                Uri action = new(at, WebUtility.HtmlDecode(FormAction().Match(page).Groups[1].Value));
                // Only the login form carries a prompt field with the value login. Other forms,
                // such as consent, are posted back with the fields they came with.
                if (fields.GetValueOrDefault("prompt") == "login")
                {
                    fields["login"] = login;
                    fields["password"] = "any password";
                }
                if (fields.ContainsKey("id_token") && tamper)
                {
                    // One character of the signature changed: the token no longer verifies.
                    string token = fields["id_token"];
                    // The last character but one is changed because all six of its bits belong to
                    // the signature, while the last may hold padding bits that decoding ignores.
                    // An A becomes B and anything else becomes A, so the token always differs: an
                    // ending of "xQ" turns into "AQ".
                    fields["id_token"] = token[..^2] + (token[^2] == 'A' ? 'B' : 'A') + token[^1];
                }
                (at, status, page) = await FollowAsync(new HttpRequestMessage(HttpMethod.Post, action) { Content = new FormUrlEncodedContent(fields) });
            }
            return (status, page);
        }

        private async Task<(Uri At, HttpStatusCode Status, string Page)> FollowAsync(HttpRequestMessage request)
        {
            // The loop ends only by its return: on a response that is no redirect, on one without
            // a Location, or after 20 redirects, when the redirect itself is handed back.
            for (int hop = 0; ; hop++)
            {
                Uri at = request.RequestUri!;
                using HttpResponseMessage response = await http.SendAsync(request);
                request.Dispose();
                if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location != null && hop < 20)
                {
                    // Every redirect is followed with a GET without a body, also after a posted
                    // form. A relative Location is resolved against the address that sent it.
                    request = new HttpRequestMessage(HttpMethod.Get, new Uri(at, response.Headers.Location));
                    continue;
                }
                return (at, response.StatusCode, await response.Content.ReadAsStringAsync());
            }
        }

        /// <summary>
        /// Takes the inputs of the whole page, so it expects one form per page; a name that occurs
        /// twice makes ToDictionary throw. An input without a value gives an empty string.
        /// </summary>
        private static Dictionary<string, string> Inputs(string page) =>
            InputField().Matches(page).ToDictionary(m => WebUtility.HtmlDecode(m.Groups["name"].Value), m => WebUtility.HtmlDecode(m.Groups["value"].Value));

        public void Dispose() => http.Dispose();

        [GeneratedRegex("<form[^>]*action=\"([^\"]*)\"")]
        private static partial Regex FormAction();

        /// <summary>
        /// The value is looked for after the name within the same tag: name="prompt" value="login"
        /// gives prompt and login.
        /// </summary>
        [GeneratedRegex("<input[^>]*?name=\"(?<name>[^\"]+)\"(?:[^>]*?value=\"(?<value>[^\"]*)\")?")]
        private static partial Regex InputField();
    }
}
