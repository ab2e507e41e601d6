/*
 * Draws the password form at one address and changes the signed-in teacher's password when it is
 * posted back. ChangeAsync works through its checks in a fixed order: the form, the teacher, the
 * recent failures, the current password, then the new one. A failure limit reached or a password
 * refused draws the form again through Form, with a problem text and a status code. Success stores
 * the new hash, starts a new session and redirects to the form with a marker that brings up the
 * notice.
 */
using System.Security.Claims;
using Dipole.Server.Storage;
using Dipole.Texts;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Identity;

namespace Dipole.Server.Web;

/// <summary>
/// The signed-in teacher's own account: she changes her password, giving the current one first. A wrong current
/// password counts as a failed sign-in of the account (a session left open cannot be used to guess it), and a
/// new password ends her other sessions, as the IT person's set-password does.
/// </summary>
public static class AccountPages
{
    public const string Path = "/account";
    /// <summary>
    /// These three read the English catalogue on each call, while the pages below take the same
    /// keys through PageText; a key renamed must change in both.
    /// </summary>
    public static string WrongCurrent => Catalogues.English["teacher.account.wrong-current"];
    public static string NotRepeated => Catalogues.English["teacher.account.not-repeated"];
    public static string Changed => Catalogues.English["teacher.account.changed"];

    public static void Map(WebApplication app)
    {
        RouteGroupBuilder account = app.MapGroup("").RequireAuthorization();
        account.MapGet(Path, (HttpContext c, IAntiforgery a, string? changed) =>
            Form(c, a, changed == null ? null : PageText.For(c).Plain("teacher.account.changed"), null, StatusCodes.Status200OK));
        account.MapPost(Path, ChangeAsync);
    }

    private static IResult Form(HttpContext context, IAntiforgery antiforgery, string? notice, string? problem, int status)
    {
        PageText t = PageText.For(context);
        // The length limits here only spare a round trip, since ChangeAsync measures the new
        // password again. It reads the fields by the names current, password and repeat.
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">{t["teacher.classes.title"]}</a></p>
            <section class="card narrow">
            <h1>{t["teacher.account.title"]}</h1>
            {TeacherPages.Notice(notice, "notice")}
            {TeacherPages.Notice(problem, "error")}
            <form method="post" action="{Path}">
            {TeacherPages.Token(context, antiforgery)}
            <label for="current">{t["teacher.account.current"]}</label>
            <input id="current" name="current" type="password" autocomplete="current-password" required>
            <label for="password">{t.Format("teacher.account.new", Program.MinPasswordLength)}</label>
            <input id="password" name="password" type="password" autocomplete="new-password" minlength="{Program.MinPasswordLength}" required>
            <label for="repeat">{t["teacher.account.repeat"]}</label>
            <input id="repeat" name="repeat" type="password" autocomplete="new-password" minlength="{Program.MinPasswordLength}" required>
            <button type="submit">{t["teacher.account.button"]}</button>
            </form>
            </section>
            """);
        return TeacherPages.Page(context, antiforgery, t.Plain("teacher.account.title"), body, status);
    }

    private static async Task<IResult> ChangeAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, SessionStore sessions, ServerSettings settings,
        PasswordHasher<TeacherAccount> hasher)
    {
        IFormCollection? form = await TeacherPages.ValidFormAsync(context, antiforgery);
        if (form == null) return TeacherPages.ExpiredForm(context);
        string name = context.User.FindFirstValue(ClaimTypes.Name) ?? "";
        TeacherAccount? teacher = await store.FindTeacherAsync(name);
        // The account is found by name and then held against the signed-in id, so a name that now
        // belongs to another account stops here, before a password is compared.
        if (teacher == null || teacher.Id != TeacherPages.TeacherId(context)) return TeacherPages.ExpiredForm(context);
        string current = form["current"].ToString();
        string password = form["password"].ToString();
        string repeat = form["repeat"].ToString();

        PageText t = PageText.For(context);
        string account = ClassStore.NameKey(teacher.Name);
        string address = ServerApp.ClientAddress(context);
        (long forAccount, long fromAddress) = await sessions.FailuresAsync(account, TimeSpan.FromMinutes(settings.SignInLockMinutes), address, TimeSpan.FromMinutes(1));
        // Asked before the password is verified, so even the right one is refused at the limit.
        // This refusal adds no failure, so the count falls again as old ones leave their windows.
        if (forAccount >= settings.SignInFailuresPerAccount || fromAddress >= settings.SignInAttemptsPerMinute)
            return Form(context, antiforgery, null, t.Plain("teacher.sign-in.too-many"), StatusCodes.Status429TooManyRequests);
        // Only Failed is refused; a right password whose hash is of an older format answers
        // SuccessRehashNeeded and passes.
        if (hasher.VerifyHashedPassword(teacher, teacher.PasswordHash, current) == PasswordVerificationResult.Failed)
        {
            await sessions.AddFailureAsync(account, address);
            return Form(context, antiforgery, null, t.Plain("teacher.account.wrong-current"), StatusCodes.Status400BadRequest);
        }
        // The first rule broken is the one told: a new password both too short and not repeated is
        // reported as too short.
        string? problem = password.Length < Program.MinPasswordLength ? t.Plain("teacher.account.too-short", Program.MinPasswordLength)
            : password != repeat ? t.Plain("teacher.account.not-repeated")
            : password == current ? t.Plain("teacher.account.same")
            : null;
        if (problem != null) return Form(context, antiforgery, null, problem, StatusCodes.Status400BadRequest);

        await store.SetPasswordAsync(teacher.Name, hasher.HashPassword(teacher, password));
        // Every session of the old password has ended, this one too: it goes on under a new one.
        TeacherAccount renewed = await store.FindTeacherAsync(teacher.Name) ?? teacher;
        // Takes the record read after the change, because SessionStore.IsValidAsync compares the
        // session's stamp with the teacher's stored one.
        await TeacherPages.StartSessionAsync(context, sessions, renewed);
        return Results.Redirect(Path + "?changed=1");
    }
}
