/*
 * Signs teachers in through the school's OpenID Connect provider, using a short-lived cookie as
 * the bridge to a local session. Add registers that cookie and the provider's handler; Map adds
 * the route that sends the browser to the provider and the one it comes back to. There DoneAsync
 * reads the answer, checks it, finds the account and starts the session. Map's start route
 * challenges the scheme that Add registers, so it works only if Add has run.
 */
using System.Security.Claims;
using Dipole.Server.Storage;
using Dipole.Texts;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Identity;

namespace Dipole.Server.Web;

/// <summary>
/// Sign-in with the school's accounts through its OpenID Connect provider, beside the local accounts (the
/// platform's own handler). The provider's answer is held for a moment in a cookie of its own; the page then
/// checks that the verified e-mail address is admitted (by domain or by the list), finds the teacher it belongs
/// to (see <see cref="SessionStore.TeacherOfLoginAsync"/>) and signs her in as a local sign-in does: one session
/// in the database, ended by signing out.
/// </summary>
public static class SchoolSignIn
{
    public const string Scheme = "school";
    public const string AnswerScheme = "school-answer";
    public const string StartPath = "/login/school";
    public const string DonePath = "/login/school/done";
    public static string Failed => Catalogues.English["teacher.sign-in.school-failed"];

    public static void Add(AuthenticationBuilder auth, SchoolSignInSettings school)
    {
        auth.AddCookie(AnswerScheme, o =>
        {
            o.Cookie.Name = "dipole_school_answer";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Lax;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            // The answer only has to last from the handler's redirect to DonePath; once it has
            // expired, DoneAsync shows the failure page.
            o.ExpireTimeSpan = TimeSpan.FromMinutes(5);
        });
        auth.AddOpenIdConnect(Scheme, o =>
        {
            o.Authority = school.Issuer.TrimEnd('/');
            o.ClientId = school.ClientId;
            o.ClientSecret = school.ClientSecret;
            o.ResponseType = school.ResponseType;
            o.ResponseMode = "form_post";
            o.RequireHttpsMetadata = school.RequireHttpsMetadata;
            // Sends the handler's result to the answer cookie, so that a session starts only after
            // the checks in DoneAsync.
            o.SignInScheme = AnswerScheme;
            o.CallbackPath = "/signin-oidc";
            o.SaveTokens = false;
            o.GetClaimsFromUserInfoEndpoint = true;
            // Otherwise the handler renames some claims, "sub" among them, and DoneAsync would not
            // find it under that name.
            o.MapInboundClaims = false;
            o.Scope.Clear();
            foreach (string scope in new[] { "openid", "email", "profile" }) o.Scope.Add(scope);
            // Only mapped keys of the user-info reply become claims, and this one is not mapped by
            // default.
            o.ClaimActions.MapUniqueJsonKey("email_verified", "email_verified");
            o.Events.OnRemoteFailure = context =>
            {
                context.Response.Redirect("/login?schoolFailed=1");
                // Tells the handler that the response is complete; without it, the failure would
                // go on to be thrown as an exception.
                context.HandleResponse();
                return Task.CompletedTask;
            };
        });
    }

    public static void Map(WebApplication app)
    {
        // The return address passes through LocalUrl here and again in DoneAsync, because it
        // travels in the query and may come back altered.
        app.MapGet(StartPath, (HttpContext context, string? returnUrl) =>
            Results.Challenge(new AuthenticationProperties { RedirectUri = DonePath + "?returnUrl=" + Uri.EscapeDataString(TeacherPages.LocalUrl(returnUrl)) }, [Scheme]))
            .AllowAnonymous();
        app.MapGet(DonePath, DoneAsync).AllowAnonymous();
    }

    private static async Task<IResult> DoneAsync(HttpContext context, SessionStore sessions, ServerSettings settings,
        PasswordHasher<TeacherAccount> hasher, string? returnUrl)
    {
        AuthenticateResult answer = await context.AuthenticateAsync(AnswerScheme);
        // Cleared before the checks, so a refused answer does not stay in the browser either.
        await context.SignOutAsync(AnswerScheme);
        if (!answer.Succeeded || answer.Principal == null)
            return TeacherPages.MessagePage(context, "teacher.sign-in.failed.title", "teacher.sign-in.school-failed", StatusCodes.Status400BadRequest);
        ClaimsPrincipal who = answer.Principal;
        Claim? subject = who.FindFirst("sub");
        string? email = who.FindFirstValue("email");
        bool verified = !string.Equals(who.FindFirstValue("email_verified"), "false", StringComparison.OrdinalIgnoreCase);
        if (subject == null || email == null || !verified || email.Length > 200 || email.Any(char.IsControl))
            return TeacherPages.MessagePage(context, "teacher.sign-in.failed.title", "teacher.sign-in.school-failed", StatusCodes.Status400BadRequest);
        if (!settings.SchoolSignIn.Admits(email))
            return TeacherPages.MessagePage(context, "teacher.sign-in.not-admitted.title", PageText.For(context).Format("teacher.sign-in.not-admitted", email), StatusCodes.Status403Forbidden);

        // Issuer and subject are passed together because a subject is unique only within its
        // issuer. The password hash is passed as a function, so that slow work is done only if it
        // is called for.
        TeacherAccount teacher = await sessions.TeacherOfLoginAsync(subject.Issuer, subject.Value, email,
            () => hasher.HashPassword(new TeacherAccount(0, email, "", ""), ServerData.NewPassword() + ServerData.NewPassword()));
        await TeacherPages.StartSessionAsync(context, sessions, teacher);
        return Results.Redirect(TeacherPages.LocalUrl(returnUrl));
    }
}
