using System.Globalization;
using System.Reflection;
using System.Security.Claims;
using System.Text;
using Dipole.Server.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Identity;

namespace Dipole.Server.Web;

/// <summary>
/// The teacher's page: sign-in, the teacher's classes, one class's roster with its plot and CSV files, and
/// deleting a class. Plain HTML made on the server; every form carries an antiforgery token that is checked
/// before the form is read. A class is only ever looked up together with the signed-in teacher, so another
/// teacher's class answers 404 like one that does not exist.
/// </summary>
public static class TeacherPages
{
    public const string StampClaim = "dipole:stamp";
    public const int MaxClassNameLength = 80;
    public const string WrongSignIn = "The name or the password is not right.";

    private static readonly byte[] Css = LoadCss();

    public static void Map(WebApplication app)
    {
        app.MapGet("/site.css", (HttpContext c) =>
        {
            c.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Bytes(Css, "text/css; charset=utf-8");
        }).AllowAnonymous();

        app.MapGet("/login", SignInPage).AllowAnonymous();
        app.MapPost("/login", SignInAsync).AllowAnonymous().RequireRateLimiting(ServerApp.SignInPolicy);
        app.MapPost("/logout", SignOutAsync).RequireAuthorization();

        RouteGroupBuilder teacher = app.MapGroup("").RequireAuthorization();
        teacher.MapGet("/", ClassesAsync);
        teacher.MapPost("/classes", CreateClassAsync);
        teacher.MapGet("/classes/{id:long}/delete", ConfirmDeleteAsync);
        teacher.MapPost("/classes/{id:long}/delete", DeleteAsync);
        ClassPages.Map(teacher);
    }

    // ---- sign-in ----

    private static IResult SignInPage(HttpContext context, IAntiforgery antiforgery, string? returnUrl)
    {
        if (context.User.Identity?.IsAuthenticated == true) return Results.Redirect("/");
        return SignInForm(context, antiforgery, returnUrl, null, StatusCodes.Status200OK);
    }

    private static IResult SignInForm(HttpContext context, IAntiforgery antiforgery, string? returnUrl, string? problem, int status)
    {
        Html error = problem == null ? Html.Empty : Html.Of($"<p class=\"error\" role=\"alert\">{problem}</p>");
        Html body = Html.Of($"""
            <section class="card narrow">
            <h1>Sign in</h1>
            <p>Sign in to follow your classes' games of Dipole.</p>
            {error}
            <form method="post" action="/login">
            {Token(context, antiforgery)}
            <input type="hidden" name="returnUrl" value="{LocalUrl(returnUrl)}">
            <label for="name">Name</label>
            <input id="name" name="name" autocomplete="username" required autofocus>
            <label for="password">Password</label>
            <input id="password" name="password" type="password" autocomplete="current-password" required>
            <button type="submit">Sign in</button>
            </form>
            </section>
            """);
        return Page(context, antiforgery, "Sign in", body, status);
    }

    private static async Task<IResult> SignInAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, PasswordHasher<TeacherAccount> hasher)
    {
        IFormCollection? form = await ValidFormAsync(context, antiforgery);
        if (form == null) return ExpiredForm(context);
        string name = form["name"].ToString();
        string password = form["password"].ToString();
        string returnUrl = LocalUrl(form["returnUrl"].ToString());

        TeacherAccount? teacher = name.Length is > 0 and <= 200 ? await store.FindTeacherAsync(name) : null;
        // Without an account the hasher still runs, so the answer takes as long as a wrong password.
        PasswordVerificationResult check = hasher.VerifyHashedPassword(teacher!, teacher?.PasswordHash ?? DummyHash(hasher), password);
        if (teacher == null || check == PasswordVerificationResult.Failed)
            return SignInForm(context, antiforgery, returnUrl, WrongSignIn, StatusCodes.Status200OK);
        if (check == PasswordVerificationResult.SuccessRehashNeeded) await store.RehashAsync(teacher.Id, hasher.HashPassword(teacher, password));

        var identity = new ClaimsIdentity(
            [
                new Claim(ClaimTypes.NameIdentifier, teacher.Id.ToString(CultureInfo.InvariantCulture)),
                new Claim(ClaimTypes.Name, teacher.Name),
                new Claim(StampClaim, teacher.SessionStamp),
            ], CookieAuthenticationDefaults.AuthenticationScheme);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        return Results.Redirect(returnUrl);
    }

    private static async Task<IResult> SignOutAsync(HttpContext context, IAntiforgery antiforgery)
    {
        if (await ValidFormAsync(context, antiforgery) == null) return ExpiredForm(context);
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return Results.Redirect("/login");
    }

    /// <summary>
    /// Called on every request with a session cookie: a session whose teacher is gone, or whose password has been
    /// set anew since it signed in, ends.
    /// </summary>
    public static async Task ValidateSessionAsync(CookieValidatePrincipalContext context)
    {
        ClassStore store = context.HttpContext.RequestServices.GetRequiredService<ClassStore>();
        string? stamp = context.Principal?.FindFirstValue(StampClaim);
        long? id = TryTeacherId(context.Principal);
        if (id == null || stamp == null || await store.SessionStampAsync(id.Value) != stamp)
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        }
    }

    // ---- classes ----

    private static async Task<IResult> ClassesAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ServerSettings settings, string? deleted)
    {
        IReadOnlyList<ClassSummary> classes = await store.ClassesOfAsync(TeacherId(context));
        return ClassesPage(context, antiforgery, settings, classes, deleted == null ? null : $"The class \u201c{deleted}\u201d and its records are deleted.", null, "", 30);
    }

    private static IResult ClassesPage(HttpContext context, IAntiforgery antiforgery, ServerSettings settings, IReadOnlyList<ClassSummary> classes,
        string? notice, string? problem, string name, int capacity)
    {
        Html list = classes.Count == 0
            ? Html.Of($"<p class=\"empty\">You have no class yet. Create one below, then give its code to your students: they type it in the game's class-code panel.</p>")
            : Html.Of($"""
                <div class="scroll"><table>
                <thead><tr><th scope="col">Class</th><th scope="col">Code</th><th scope="col" class="num">Students</th><th scope="col" class="num">Games</th></tr></thead>
                <tbody>{Html.Join(classes.Select(c => Html.Of($"<tr><td><a href=\"/classes/{c.Id}\">{c.Name}</a></td><td class=\"code\">{c.Code}</td><td class=\"num\">{c.Registered} / {c.Capacity}</td><td class=\"num\">{c.Games}</td></tr>")))}</tbody>
                </table></div>
                """);
        Html body = Html.Of($"""
            {Notice(notice, "notice")}
            <section class="card">
            <h1>Your classes</h1>
            {list}
            </section>
            <section class="card">
            <h2>New class</h2>
            {Notice(problem, "error")}
            <form method="post" action="/classes" class="inline">
            {Token(context, antiforgery)}
            <div><label for="name">Name</label>
            <input id="name" name="name" maxlength="{MaxClassNameLength}" required placeholder="Chemistry 9B" value="{name}"></div>
            <div><label for="capacity">Places</label>
            <input id="capacity" name="capacity" type="number" min="1" max="{settings.MaxClassCapacity}" required value="{capacity}"></div>
            <button type="submit">Create class</button>
            </form>
            <p class="hint">The code is made for you. Each student who registers with it takes a place; the same student registering again does not take a second one.</p>
            </section>
            """);
        return Page(context, antiforgery, "Your classes", body, problem == null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
    }

    private static async Task<IResult> CreateClassAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ServerSettings settings)
    {
        IFormCollection? form = await ValidFormAsync(context, antiforgery);
        if (form == null) return ExpiredForm(context);
        long teacher = TeacherId(context);
        string name = form["name"].ToString().Trim();
        string capacityText = form["capacity"].ToString().Trim();
        bool capacityOk = int.TryParse(capacityText, NumberStyles.None, CultureInfo.InvariantCulture, out int capacity)
            && capacity >= 1 && capacity <= settings.MaxClassCapacity;
        string? problem = name.Length == 0 ? "Give the class a name."
            : name.Length > MaxClassNameLength ? $"A class name has at most {MaxClassNameLength} characters."
            : name.Any(char.IsControl) ? "A class name cannot hold line breaks or control characters."
            : !capacityOk ? $"The number of places is a whole number from 1 to {settings.MaxClassCapacity}."
            : null;
        if (problem != null)
            return ClassesPage(context, antiforgery, settings, await store.ClassesOfAsync(teacher), null, problem, name, capacityOk ? capacity : 30);
        ClassSummary created = await store.CreateClassAsync(teacher, name, capacity);
        return Results.Redirect($"/classes/{created.Id}");
    }

    internal static IResult CsvFile(HttpContext context, string csv, string fileName)
    {
        context.Response.Headers.CacheControl = "no-store";
        // With a byte-order mark spreadsheets read the names as UTF-8.
        byte[] bytes = [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(csv)];
        return Results.File(bytes, "text/csv; charset=utf-8", fileName);
    }

    private static async Task<IResult> ConfirmDeleteAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, long id)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherId(context), id);
        if (c == null) return NotFound(context);
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">Your classes</a> › <a href="/classes/{c.Id}">{c.Name}</a></p>
            <section class="card narrow">
            <h1>Delete “{c.Name}”?</h1>
            <p>This deletes the class <strong class="code">{c.Code}</strong>, its roster of {c.Registered} {(c.Registered == 1 ? "student" : "students")} and all {c.Games} of its game records. It cannot be undone. Download the CSV files first if you want to keep them.</p>
            <p>Games that students send afterwards with this code are no longer shown to anyone.</p>
            <form method="post" action="/classes/{c.Id}/delete">
            {Token(context, antiforgery)}
            <button type="submit" class="danger">Delete the class and its records</button>
            <a class="cancel" href="/classes/{c.Id}">Keep it</a>
            </form>
            </section>
            """);
        return Page(context, antiforgery, "Delete " + c.Name, body, StatusCodes.Status200OK);
    }

    private static async Task<IResult> DeleteAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, long id)
    {
        if (await ValidFormAsync(context, antiforgery) == null) return ExpiredForm(context);
        long teacher = TeacherId(context);
        ClassSummary? c = await store.ClassOfAsync(teacher, id);
        if (c == null || !await store.DeleteClassAsync(teacher, id)) return NotFound(context);
        return Results.Redirect("/?deleted=" + Uri.EscapeDataString(c.Name));
    }

    // ---- parts ----

    /// <summary>The full page around <paramref name="body"/>, with the signed-in teacher and the sign-out button.</summary>
    public static IResult Page(HttpContext context, IAntiforgery antiforgery, string title, Html body, int status)
    {
        string? who = context.User.Identity?.IsAuthenticated == true ? context.User.Identity.Name : null;
        Html account = who == null ? Html.Empty : Html.Of($"""
            <form method="post" action="/logout" class="signout">{Token(context, antiforgery)}<span>{who}</span> <button type="submit" class="link">Sign out</button></form>
            """);
        Html page = Html.Of($"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · Dipole classes</title>
            <link rel="stylesheet" href="/site.css">
            </head>
            <body>
            <header><a class="brand" href="/">Dipole <span>classes</span></a>{account}</header>
            <main>
            {body}
            </main>
            </body>
            </html>
            """);
        context.Response.Headers.CacheControl = "no-store";
        return Results.Content(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    public static IResult MessagePage(HttpContext context, string title, string message, int status)
    {
        IAntiforgery antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
        return Page(context, antiforgery, title, Html.Of($"<section class=\"card narrow\"><h1>{title}</h1><p>{message}</p><p><a href=\"/\">Back to your classes</a></p></section>"), status);
    }

    internal static IResult NotFound(HttpContext context) =>
        MessagePage(context, "Not found", "There is no such class among yours.", StatusCodes.Status404NotFound);

    internal static IResult ExpiredForm(HttpContext context) =>
        MessagePage(context, "Please try again", "This form could not be checked (it may have been open too long). Go back, reload the page and send it again.", StatusCodes.Status400BadRequest);

    internal static Html Token(HttpContext context, IAntiforgery antiforgery)
    {
        AntiforgeryTokenSet tokens = antiforgery.GetAndStoreTokens(context);
        return Html.Of($"<input type=\"hidden\" name=\"{tokens.FormFieldName}\" value=\"{tokens.RequestToken}\">");
    }

    /// <summary>The posted form, once its antiforgery token has been checked; null when it is missing or wrong.</summary>
    internal static async Task<IFormCollection?> ValidFormAsync(HttpContext context, IAntiforgery antiforgery)
    {
        if (!context.Request.HasFormContentType) return null;
        try
        {
            await antiforgery.ValidateRequestAsync(context);
        }
        catch (AntiforgeryValidationException)
        {
            return null;
        }
        return await context.Request.ReadFormAsync();
    }

    internal static Html Notice(string? text, string kind) => text == null ? Html.Empty : Html.Of($"<p class=\"{kind}\" role=\"status\">{text}</p>");

    internal static string Dash(int? n) => n?.ToString(CultureInfo.InvariantCulture) ?? "–";

    /// <summary>Only a path of this site: an address elsewhere would let a link send a teacher to another site after signing in.</summary>
    private static string LocalUrl(string? url) =>
        !string.IsNullOrEmpty(url) && url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal) && !url.StartsWith("/\\", StringComparison.Ordinal) ? url : "/";

    internal static long TeacherId(HttpContext context) =>
        TryTeacherId(context.User) ?? throw new InvalidOperationException("No teacher is signed in.");

    private static long? TryTeacherId(ClaimsPrincipal? user) =>
        long.TryParse(user?.FindFirstValue(ClaimTypes.NameIdentifier), NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : null;

    private static string? dummyHash;

    private static string DummyHash(PasswordHasher<TeacherAccount> hasher) =>
        dummyHash ??= hasher.HashPassword(new TeacherAccount(0, "", "", ""), Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));

    private static byte[] LoadCss()
    {
        using Stream? s = Assembly.GetExecutingAssembly().GetManifestResourceStream("site.css");
        if (s == null) return [];
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
