/*
 * Drives the service's pages with one cookie-keeping HTTP client. SignInAsync reads the password
 * the service left in its data folder and posts the sign-in form, CreateClassAsync posts the form
 * for a new class, and LoadAsync fetches a page for timing. Each form post first gets a page and
 * lifts the anti-forgery token from its HTML, because the token must match the cookie held by the
 * same client.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Dipole.Bench.ClassPage;

/// <summary>The first teacher signed in over HTTP, as a browser does: the sign-in form, then a class made through the page.</summary>
public sealed partial class TeacherClient : IDisposable
{
    private readonly HttpClient http;

    private TeacherClient(string url)
    {
        // Redirects are not followed, because the code reads them itself: the status tells whether
        // sign-in worked, and the Location header names the new class's page.
        http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = new Uri(url) };
    }

    public static async Task<TeacherClient> SignInAsync(string url, string dataFolder)
    {
        var client = new TeacherClient(url);
        // The service writes the file just after its address line.
        string file = Path.Combine(dataFolder, "first-sign-in.txt");
        // Looks up to 100 times, 100 ms apart, so about ten seconds. If the file never appears,
        // the read below throws.
        for (int i = 0; i < 100 && !File.Exists(file); i++) await Task.Delay(100);
        // The file can exist before its text is written; this pause gives the writer time to
        // finish.
        await Task.Delay(100);
        string password = File.ReadLines(file).First(l => l.StartsWith("password: ", StringComparison.Ordinal))["password: ".Length..];
        string token = Token(await client.http.GetStringAsync("/login"));
        using HttpResponseMessage signedIn = await client.http.PostAsync("/login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = token, ["name"] = "teacher", ["password"] = password, ["returnUrl"] = "/",
        }));
        if (signedIn.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("sign-in failed: " + signedIn.StatusCode);
        return client;
    }

    /// <summary>Makes a class; answers its page's path and its code.</summary>
    public async Task<(string Path, string Code)> CreateClassAsync(string name)
    {
        // A new token is needed after sign-in, since ASP.NET Core ties the token to the signed-in
        // user.
        string token = Token(await http.GetStringAsync("/"));
        using HttpResponseMessage made = await http.PostAsync("/classes", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = token, ["name"] = name, ["capacity"] = "40",
        }));
        // The header's text is kept as sent; the benchmark takes the class id from its end.
        string path = made.Headers.Location?.OriginalString ?? throw new InvalidOperationException("no class was made: " + made.StatusCode);
        // The code is shown only in the page's HTML, so the new page is fetched once to read it.
        string code = CodePattern().Match(await http.GetStringAsync(path)).Groups[1].Value;
        return (path, code);
    }

    /// <summary>One load of a page: its HTML as bytes.</summary>
    public async Task<byte[]> LoadAsync(string path)
    {
        using HttpResponseMessage page = await http.GetAsync(path);
        // A lost sign-in that answers with a redirect fails here instead of being timed as a class
        // page.
        if (page.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path}: {page.StatusCode}");
        return await page.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// Gives an empty string when the page holds no such field; nothing is thrown here.
    /// </summary>
    private static string Token(string html) => TokenPattern().Match(html).Groups[1].Value;

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]*)\"")]
    private static partial Regex TokenPattern();

    [GeneratedRegex("id=\"class-code\">([A-Z0-9]*)<")]
    private static partial Regex CodePattern();

    public void Dispose() => http.Dispose();
}
