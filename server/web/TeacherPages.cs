/*
 * Serves the server-made HTML for signing in and out and for listing, creating and deleting
 * classes. Map binds the routes once at start-up; after that each request runs one handler, which
 * fetches data from the stores, builds an Html body and hands it to Page for the surrounding
 * document. The posting handlers call ValidFormAsync before they act, and after a successful
 * change they redirect instead of drawing a page. Signing in leaves four claims in the cookie,
 * which ValidateSessionAsync compares with the session store and from which TeacherId takes the id
 * for class queries. The state kept between requests is the style sheet's bytes and one dummy
 * password hash.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Claims;
using System.Text;
using Dipole.Server.Storage;
using Dipole.Texts;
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
    /// <summary>
    /// StartSessionAsync writes these two claim types into the cookie and ValidateSessionAsync
    /// reads them back. Renaming either one ends the sessions of cookies already issued, since a
    /// missing claim counts as an invalid session.
    /// </summary>
    public const string StampClaim = "dipole:stamp";
    public const string SessionClaim = "dipole:session";
    /// <summary>
    /// Counted in UTF-16 units after trimming, so 80 passes, 81 is refused, and a character outside
    /// the basic plane takes two. The form's maxlength and the check in CreateClassAsync both use
    /// it, because a browser's limit does not bind a hand-made request.
    /// </summary>
    public const int MaxClassNameLength = 80;

    /// <summary>
    /// These three give the English wording whatever the request's language; the handlers below
    /// take the same catalogue keys through PageText, so a page shows them in its own language.
    /// </summary>
    public static string WrongSignIn => Catalogues.English["teacher.sign-in.wrong"];
    public static string SignedOut => Catalogues.English["teacher.sign-in.signed-out"];
    public static string TooManyFailures => Catalogues.English["teacher.sign-in.too-many"];

    /// <summary>
    /// Read once when the class is initialised and then shared by all requests, so the array must
    /// not be changed.
    /// </summary>
    private static readonly byte[] Css = LoadCss();

    /// <summary>
    /// The order of calls matters little for matching, but the group does: a route added to it
    /// needs a signed-in teacher, while one added to app directly must state its own rule.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/site.css", (HttpContext c) =>
        {
            // Browsers and shared caches may keep the sheet for an hour, so a changed style can
            // take that long to reach a page already visited.
            c.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Bytes(Css, "text/css; charset=utf-8");
        }).AllowAnonymous();

        // Signing in has to be open to anonymous requests, or the redirect to the sign-in page
        // would itself demand a sign-in.
        app.MapGet("/login", SignInPage).AllowAnonymous();
        app.MapPost("/login", SignInAsync).AllowAnonymous();
        app.MapPost("/logout", SignOutAsync).RequireAuthorization();

        // The empty prefix leaves the paths as written; the group exists only to carry the
        // authorization rule, which the routes ClassPages adds to it inherit as well.
        RouteGroupBuilder teacher = app.MapGroup("").RequireAuthorization();
        teacher.MapGet("/", ClassesAsync);
        teacher.MapPost("/classes", CreateClassAsync);
        // The long constraint keeps a path such as /classes/abc/delete from matching, so the
        // handler is not run with an id that is no number.
        teacher.MapGet("/classes/{id:long}/delete", ConfirmDeleteAsync);
        teacher.MapPost("/classes/{id:long}/delete", DeleteAsync);
        ClassPages.Map(teacher);
    }

    // ---- sign-in ----

    private static IResult SignInPage(HttpContext context, IAntiforgery antiforgery, ServerSettings settings, string? returnUrl, string? signedOut, string? schoolFailed)
    {
        // Someone already signed in goes to the class list, and returnUrl is not followed here.
        if (context.User.Identity?.IsAuthenticated == true) return Results.Redirect("/");
        PageText t = PageText.For(context);
        // Only the presence of signedOut and schoolFailed counts: the texts come from the
        // catalogue, and the values in the address are never shown.
        return SignInForm(context, antiforgery, settings, returnUrl, "", signedOut == null ? null : t.Plain("teacher.sign-in.signed-out"),
            schoolFailed == null ? null : t.Plain("teacher.sign-in.school-failed"), StatusCodes.Status200OK);
    }

    /// <summary>
    /// Draws the form for a first visit and again after a refused attempt. The typed name is put
    /// back but the password is not, and the focus goes to the first field still to be filled: the
    /// name when it is empty, otherwise the password.
    /// </summary>
    private static IResult SignInForm(HttpContext context, IAntiforgery antiforgery, ServerSettings settings, string? returnUrl, string name, string? notice, string? problem, int status)
    {
        PageText t = PageText.For(context);
        Html error = problem == null ? Html.Empty : Html.Of($"<p class=\"error\" role=\"alert\">{problem}</p>");
        string contact = string.IsNullOrWhiteSpace(settings.PasswordContact) ? t.Plain("teacher.sign-in.contact") : settings.PasswordContact.Trim();
        // The return path is escaped because it may hold a query of its own: /classes/7?a=1
        // becomes %2Fclasses%2F7%3Fa%3D1 and stays one parameter value instead of spilling into
        // the link's query.
        Html school = settings.SchoolSignIn.Enabled
            ? Html.Of($"<p><a class=\"button\" id=\"school-sign-in\" href=\"{SchoolSignIn.StartPath}?returnUrl={Uri.EscapeDataString(LocalUrl(returnUrl))}\">{t.Format("teacher.sign-in.school", settings.SchoolSignIn.Name)}</a></p>")
            : Html.Empty;
        Html body = Html.Of($"""
            <section class="card narrow">
            <h1>{t["teacher.sign-in.title"]}</h1>
            <p>{t["teacher.sign-in.intro"]}</p>
            {Notice(notice, "notice")}
            {error}
            <form method="post" action="/login">
            {Token(context, antiforgery)}
            <input type="hidden" name="returnUrl" value="{LocalUrl(returnUrl)}">
            <label for="name">{t["teacher.sign-in.name"]}</label>
            <input id="name" name="name" autocomplete="username" required{(name.Length == 0 ? Html.Trusted(" autofocus") : Html.Empty)} value="{name}">
            <label for="password">{t["teacher.sign-in.password"]}</label>
            <input id="password" name="password" type="password" autocomplete="current-password" required{(name.Length == 0 ? Html.Empty : Html.Trusted(" autofocus"))}>
            <button type="submit">{t["teacher.sign-in.button"]}</button>
            </form>
            <p class="hint" id="forgotten">{t.Format("teacher.sign-in.forgotten", contact)}</p>
            {school}
            </section>
            """);
        return Page(context, antiforgery, t.Plain("teacher.sign-in.title"), body, status);
    }

    /// <summary>
    /// The steps run from cheap to costly: token, shape of the name, failure counts, then account
    /// lookup and password hash. A failure is recorded only after the hash check, so an attempt
    /// turned away by the limit adds nothing to the counts.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, SessionStore sessions, ServerSettings settings, PasswordHasher<TeacherAccount> hasher)
    {
        IFormCollection? form = await ValidFormAsync(context, antiforgery);
        if (form == null) return ExpiredForm(context);
        string name = form["name"].ToString();
        string password = form["password"].ToString();
        // Checked again although the form was drawn with a checked value, since a hidden field
        // comes back from the browser and can hold anything.
        string returnUrl = LocalUrl(form["returnUrl"].ToString());
        // A name no account can have (control characters, NUL among them, or far too long) is a wrong name.
        bool possible = name.Length is > 0 and <= 200 && !name.Any(char.IsControl);
        // An impossible name is not echoed into the form, which then comes back empty with the
        // focus on the name.
        string shownName = possible ? name : "";
        string account = possible ? ClassStore.NameKey(name) : "";
        string address = ServerApp.ClientAddress(context);
        PageText t = PageText.For(context);

        // Only failures count, per account name (from any address) and per address (for any name), so staff
        // signing in behind one school address never lock each other out, and guesses spread over many
        // addresses still meet the account's limit.
        (long forAccount, long fromAddress) = await sessions.FailuresAsync(account, TimeSpan.FromMinutes(settings.SignInLockMinutes), address, TimeSpan.FromMinutes(1));
        // Reached limits refuse even the right password. The comparison is "at least": with a
        // limit of 10 failures per account, the tenth wrong password is still answered as wrong
        // and the eleventh attempt gets 429.
        if (forAccount >= settings.SignInFailuresPerAccount || fromAddress >= settings.SignInAttemptsPerMinute)
        {
            // Given in seconds, and equal to the one-minute window over which failures from an
            // address are counted.
            context.Response.Headers.RetryAfter = "60";
            return SignInForm(context, antiforgery, settings, returnUrl, shownName, null, t.Plain("teacher.sign-in.too-many"), StatusCodes.Status429TooManyRequests);
        }

        TeacherAccount? teacher = possible ? await store.FindTeacherAsync(name) : null;
        // Without an account the hasher still runs, so the answer takes as long as a wrong password.
        PasswordVerificationResult check = hasher.VerifyHashedPassword(teacher!, teacher?.PasswordHash ?? DummyHash(hasher), password);
        // The null test decides on its own when there is no account; the result of checking
        // against the dummy hash is then of no account. Both cases give the same text and status,
        // so the answer does not tell whether the name exists.
        if (teacher == null || check == PasswordVerificationResult.Failed)
        {
            // Written under both keys, matching the two counts read above; dropping either would
            // leave one of the limits without figures.
            await sessions.AddFailureAsync(account, address);
            return SignInForm(context, antiforgery, settings, returnUrl, shownName, null, t.Plain("teacher.sign-in.wrong"), StatusCodes.Status200OK);
        }
        // The password matched, but its hash was made with older settings. It can only be renewed
        // here, while the plain password is at hand.
        if (check == PasswordVerificationResult.SuccessRehashNeeded) await store.RehashAsync(teacher.Id, hasher.HashPassword(teacher, password));
        await StartSessionAsync(context, sessions, teacher);
        return Results.Redirect(returnUrl);
    }

    /// <summary>Signs the teacher in on this browser: a new session in the database, named in the cookie.</summary>
    internal static async Task StartSessionAsync(HttpContext context, SessionStore sessions, TeacherAccount teacher)
    {
        // The database row comes first because the cookie must name it. No password is checked in
        // this method: the caller must have established who the teacher is.
        string session = await sessions.StartAsync(teacher.Id);
        var identity = new ClaimsIdentity(
            [
                new Claim(ClaimTypes.NameIdentifier, teacher.Id.ToString(CultureInfo.InvariantCulture)),
                new Claim(ClaimTypes.Name, teacher.Name),
                new Claim(StampClaim, teacher.SessionStamp),
                new Claim(SessionClaim, session),
            ], CookieAuthenticationDefaults.AuthenticationScheme);
        // This only puts the cookie on the response; context.User stays as it was for the current
        // request. The caller should therefore redirect, so that the next request arrives signed
        // in, and must call this before the response has begun.
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
    }

    /// <summary>
    /// Signing out is a checked POST, so a mere link or image on another site cannot trigger it.
    /// </summary>
    private static async Task<IResult> SignOutAsync(HttpContext context, IAntiforgery antiforgery, SessionStore sessions)
    {
        if (await ValidFormAsync(context, antiforgery) == null) return ExpiredForm(context);
        // The session ends in the database too: a copy of the cookie signs no one in afterwards.
        string? session = context.User.FindFirstValue(SessionClaim);
        // Must use the claim read from the current cookie, before that cookie is dropped; a
        // principal without the claim has no row to end, and only the cookie goes.
        if (session != null) await sessions.EndAsync(session);
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return Results.Redirect("/login?signedOut=1");
    }

    /// <summary>
    /// Called on every request with a session cookie: a session that was signed out, whose teacher is gone, or
    /// whose password has been set anew since it signed in, ends.
    /// </summary>
    public static async Task ValidateSessionAsync(CookieValidatePrincipalContext context)
    {
        SessionStore sessions = context.HttpContext.RequestServices.GetRequiredService<SessionStore>();
        string? stamp = context.Principal?.FindFirstValue(StampClaim);
        string? session = context.Principal?.FindFirstValue(SessionClaim);
        long? id = TryTeacherId(context.Principal);
        // The tests stop at the first that fails, so the database is asked only when the cookie
        // holds a numeric id, a stamp and a session.
        if (id == null || stamp == null || session == null || !await sessions.IsValidAsync(session, id.Value, stamp))
        {
            // Rejecting makes the present request anonymous; signing out also deletes the cookie,
            // which would otherwise be sent and refused again on each later request.
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        }
    }

    // ---- classes ----

    private static async Task<IResult> ClassesAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ServerSettings settings, string? deleted)
    {
        IReadOnlyList<ClassSummary> classes = await store.ClassesOfAsync(TeacherId(context));
        // The deleted class's name arrives in the address from DeleteAsync's redirect, since the
        // class can no longer be looked up by then. The last argument is the number of places a
        // new form suggests.
        return ClassesPage(context, antiforgery, settings, classes, deleted == null ? null : PageText.For(context).Plain("teacher.classes.deleted", deleted), null, "", 30);
    }

    /// <summary>
    /// Shared by the plain list and by a refused creation. A problem is shown above the form and
    /// turns the status into 400; the name and capacity are put back, so the teacher corrects the
    /// entry instead of typing it again.
    /// </summary>
    private static IResult ClassesPage(HttpContext context, IAntiforgery antiforgery, ServerSettings settings, IReadOnlyList<ClassSummary> classes,
        string? notice, string? problem, string name, int capacity)
    {
        PageText t = PageText.For(context);
        Html list = classes.Count == 0
            ? Html.Of($"<p class=\"empty\">{t["teacher.classes.empty"]}</p>")
            : Html.Of($"""
                <div class="scroll"><table>
                <thead><tr><th scope="col">{t["teacher.classes.class"]}</th><th scope="col">{t["teacher.classes.code"]}</th><th scope="col" class="num">{t["teacher.classes.students"]}</th><th scope="col" class="num">{t["teacher.classes.games"]}</th></tr></thead>
                <tbody>{Html.Join(classes.Select(c => Html.Of($"<tr><td><a href=\"/classes/{c.Id}\">{c.Name}</a></td><td class=\"code\">{c.Code}</td><td class=\"num\">{c.Registered} / {c.Capacity}</td><td class=\"num\">{c.Games}</td></tr>")))}</tbody>
                </table></div>
                """);
        Html body = Html.Of($"""
            {Notice(notice, "notice")}
            <section class="card">
            <h1>{t["teacher.classes.title"]}</h1>
            {list}
            </section>
            <section class="card">
            <h2>{t["teacher.new-class.title"]}</h2>
            {Notice(problem, "error")}
            <form method="post" action="/classes" class="inline">
            {Token(context, antiforgery)}
            <div><label for="name">{t["teacher.new-class.name"]}</label>
            <input id="name" name="name" maxlength="{MaxClassNameLength}" required placeholder="{t["teacher.new-class.name-example"]}" value="{name}"></div>
            <div><label for="capacity">{t["teacher.new-class.places"]}</label>
            <input id="capacity" name="capacity" type="number" min="1" max="{settings.MaxClassCapacity}" required value="{capacity}"></div>
            <button type="submit">{t["teacher.new-class.button"]}</button>
            </form>
            <p class="hint">{t["teacher.new-class.hint"]}</p>
            </section>
            """);
        return Page(context, antiforgery, t.Plain("teacher.classes.title"), body, problem == null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
    }

    private static async Task<IResult> CreateClassAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ServerSettings settings)
    {
        IFormCollection? form = await ValidFormAsync(context, antiforgery);
        if (form == null) return ExpiredForm(context);
        long teacher = TeacherId(context);
        string name = form["name"].ToString().Trim();
        string capacityText = form["capacity"].ToString().Trim();
        // NumberStyles.None takes digits only, so "-5", "+5", "1 000" and "2.5" fail, as do an
        // empty field and a number too large for an int. Zero parses but falls to the lower bound.
        bool capacityOk = int.TryParse(capacityText, NumberStyles.None, CultureInfo.InvariantCulture, out int capacity)
            && capacity >= 1 && capacity <= settings.MaxClassCapacity;
        PageText t = PageText.For(context);
        // The first rule broken gives the only message: an empty name with a capacity of 0 is told
        // about the name alone.
        string? problem = name.Length == 0 ? t.Plain("teacher.new-class.no-name")
            : name.Length > MaxClassNameLength ? t.Plain("teacher.new-class.name-too-long", MaxClassNameLength)
            : name.Any(char.IsControl) ? t.Plain("teacher.new-class.name-control")
            : !capacityOk ? t.Plain("teacher.new-class.bad-places", settings.MaxClassCapacity)
            : null;
        // The list is fetched anew because the error page shows it too. A capacity that failed is
        // replaced by 30, while a good one survives a mistake in the name.
        if (problem != null)
            return ClassesPage(context, antiforgery, settings, await store.ClassesOfAsync(teacher), null, problem, name, capacityOk ? capacity : 30);
        ClassSummary created = await store.CreateClassAsync(teacher, name, capacity);
        // Redirecting after the POST means that reloading the class's page does not create the
        // class a second time.
        return Results.Redirect($"/classes/{created.Id}");
    }

    internal static IResult CsvFile(HttpContext context, string csv, string fileName)
    {
        context.Response.Headers.CacheControl = "no-store";
        // With a byte-order mark spreadsheets read the names as UTF-8.
        byte[] bytes = [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(csv)];
        return Results.File(bytes, "text/csv; charset=utf-8", fileName);
    }

    /// <summary>
    /// The GET only asks and changes nothing; the deletion happens when the form is posted to the
    /// same path.
    /// </summary>
    private static async Task<IResult> ConfirmDeleteAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, long id)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherId(context), id);
        if (c == null) return NotFound(context);
        PageText t = PageText.For(context);
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">{t["teacher.classes.title"]}</a> › <a href="/classes/{c.Id}">{c.Name}</a></p>
            <section class="card narrow">
            <h1>{t.Format("teacher.delete.title", c.Name)}</h1>
            <p>{t.Format("teacher.delete.text", Html.Of($"<strong class=\"code\">{c.Code}</strong>"), t.Count("teacher.delete.students", c.Registered), c.Games)}</p>
            <p>{t["teacher.delete.after"]}</p>
            <form method="post" action="/classes/{c.Id}/delete">
            {Token(context, antiforgery)}
            <button type="submit" class="danger">{t["teacher.delete.button"]}</button>
            <a class="cancel" href="/classes/{c.Id}">{t["teacher.delete.keep"]}</a>
            </form>
            </section>
            """);
        return Page(context, antiforgery, t.Plain("teacher.delete.page-title", c.Name), body, StatusCodes.Status200OK);
    }

    private static async Task<IResult> DeleteAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, long id)
    {
        if (await ValidFormAsync(context, antiforgery) == null) return ExpiredForm(context);
        long teacher = TeacherId(context);
        // Looked up before deleting because the redirect needs the name afterwards.
        ClassSummary? c = await store.ClassOfAsync(teacher, id);
        // The second test covers a class that disappears between the two calls, for example
        // through the same form posted twice.
        if (c == null || !await store.DeleteClassAsync(teacher, id)) return NotFound(context);
        // Escaping keeps a name such as "7b & 7c" whole, as 7b%20%26%207c; a bare ampersand would
        // cut it off after "7b ".
        return Results.Redirect("/?deleted=" + Uri.EscapeDataString(c.Name));
    }

    // ---- parts ----

    /// <summary>The full page around <paramref name="body"/>, with the signed-in teacher and the sign-out button.</summary>
    public static IResult Page(HttpContext context, IAntiforgery antiforgery, string title, Html body, int status)
    {
        PageText t = PageText.For(context);
        // Null for anonymous visitors, so the sign-in page and messages shown to them carry no
        // sign-out form.
        string? who = context.User.Identity?.IsAuthenticated == true ? context.User.Identity.Name : null;
        Html account = who == null ? Html.Empty : Html.Of($"""
            <form method="post" action="/logout" class="signout">{Token(context, antiforgery)}<span>{who}</span> <a href="{AccountPages.Path}">{t["teacher.page.password"]}</a> <button type="submit" class="link">{t["teacher.page.sign-out"]}</button></form>
            """);
        Html page = Html.Of($"""
            <!DOCTYPE html>
            <html lang="{t.Language}">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{t.Format("teacher.page.title", title)}</title>
            <link rel="stylesheet" href="/site.css">
            </head>
            <body>
            <header><a class="brand" href="/">{t["teacher.page.brand"]} <span>{t["teacher.page.brand-tag"]}</span></a>{account}</header>
            <main>
            {body}
            </main>
            </body>
            </html>
            """);
        // The page holds names and form tokens meant for one visitor, so neither browser nor proxy
        // may store it.
        context.Response.Headers.CacheControl = "no-store";
        return Results.Content(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>A page that only says something: its title and its message are the texts of two catalogue keys.</summary>
    public static IResult MessagePage(HttpContext context, string titleKey, string messageKey, int status)
    {
        // Taken from the request's services so that callers such as NotFound need only the
        // context; Page wants it for the sign-out form.
        IAntiforgery antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
        PageText t = PageText.For(context);
        string title = t.Plain(titleKey);
        return Page(context, antiforgery, title, Html.Of($"<section class=\"card narrow\"><h1>{title}</h1><p>{t[messageKey]}</p><p><a href=\"/\">{t["teacher.message.back"]}</a></p></section>"), status);
    }

    /// <summary>A page that only says something: the title a catalogue key, the message made already.</summary>
    public static IResult MessagePage(HttpContext context, string titleKey, Html message, int status)
    {
        IAntiforgery antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
        PageText t = PageText.For(context);
        string title = t.Plain(titleKey);
        return Page(context, antiforgery, title, Html.Of($"<section class=\"card narrow\"><h1>{title}</h1><p>{message}</p><p><a href=\"/\">{t["teacher.message.back"]}</a></p></section>"), status);
    }

    /// <summary>
    /// Used both for a class that does not exist and for one the store does not give this teacher,
    /// so the two look alike.
    /// </summary>
    internal static IResult NotFound(HttpContext context) =>
        MessagePage(context, "teacher.not-found.title", "teacher.not-found.text", StatusCodes.Status404NotFound);

    internal static IResult ExpiredForm(HttpContext context) =>
        MessagePage(context, "teacher.expired-form.title", "teacher.expired-form.text", StatusCodes.Status400BadRequest);

    /// <summary>
    /// Drawing the field also sets the matching antiforgery cookie, so this has to run before the
    /// response starts. The token is tied to the user: a form opened before signing in fails its
    /// check when posted afterwards.
    /// </summary>
    internal static Html Token(HttpContext context, IAntiforgery antiforgery)
    {
        AntiforgeryTokenSet tokens = antiforgery.GetAndStoreTokens(context);
        return Html.Of($"<input type=\"hidden\" name=\"{tokens.FormFieldName}\" value=\"{tokens.RequestToken}\">");
    }

    /// <summary>The posted form, once its antiforgery token has been checked; null when it is missing or wrong.</summary>
    internal static async Task<IFormCollection?> ValidFormAsync(HttpContext context, IAntiforgery antiforgery)
    {
        // A body of another type has no form to read, and is answered like a bad token. Only a
        // failed token check is turned into null below; other exceptions pass through to the
        // caller.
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

    /// <summary>
    /// Null means no figure and shows as a dash, while 0 is written as "0".
    /// </summary>
    internal static string Dash(int? n) => n?.ToString(CultureInfo.InvariantCulture) ?? "–";

    /// <summary>
    /// Only a path of this site: an address elsewhere would let a link send a teacher to another site after
    /// signing in. Browsers drop tabs and line breaks from an address and read a backslash as a slash, so
    /// "/\t/evil.example" is "//evil.example" to them; any control character or blank refuses the path (a line
    /// break would also split the redirect's header).
    /// </summary>
    public static string LocalUrl(string? url) =>
        !string.IsNullOrEmpty(url) && url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal) && !url.StartsWith("/\\", StringComparison.Ordinal)
        && !url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format) ? url : "/";

    /// <summary>
    /// Meant for handlers behind the authorization rule; the exception marks a route mapped without
    /// it, or a principal lacking a numeric id.
    /// </summary>
    internal static long TeacherId(HttpContext context) =>
        TryTeacherId(context.User) ?? throw new InvalidOperationException("No teacher is signed in.");

    /// <summary>
    /// Accepts only what StartSessionAsync writes: plain digits in the invariant culture. A missing
    /// user, a missing claim and a malformed id all give null, which ValidateSessionAsync treats as
    /// an invalid session.
    /// </summary>
    private static long? TryTeacherId(ClaimsPrincipal? user) =>
        long.TryParse(user?.FindFirstValue(ClaimTypes.NameIdentifier), NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : null;

    private static string? dummyHash;

    /// <summary>
    /// Made on first use and kept, since hashing is slow by design. It comes from the same hasher
    /// as real hashes, so checking against it costs similar work, and its random password is stored
    /// nowhere.
    /// </summary>
    internal static string DummyHash(PasswordHasher<TeacherAccount> hasher) =>
        dummyHash ??= hasher.HashPassword(new TeacherAccount(0, "", "", ""), Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));

    private static byte[] LoadCss()
    {
        using Stream? s = Assembly.GetExecutingAssembly().GetManifestResourceStream("site.css");
        // Without the embedded resource the server still starts, and /site.css answers with an
        // empty body.
        if (s == null) return [];
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
