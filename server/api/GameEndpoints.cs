using Dipole.Contract;
using Dipole.Server.Storage;
using Dipole.Texts;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Dipole.Server.Api;

/// <summary>
/// The two endpoints the game calls. Every answer is {"success":…,"error":…}. The game shows the error of a
/// 200 answer whose success is false to the student, so the refusals a student can act on (an unknown code, a
/// full class) come with 200; a key, a body or a database that is not right is an error status, which the
/// game only logs.
/// </summary>
public static class GameEndpoints
{
    public const string RegisterPath = "/dev/class/register";
    public const string GameDataPath = "/gameData/add";

    // The refusals the game shows to the student: the wire carries the English, which the game finds in its
    // catalogue and shows in the student's language.
    public static string NoSuchClass => Catalogues.English["service.no-such-class"];
    public static string ClassFull => Catalogues.English["service.class-full"];
    public const string WrongKey = "This game is not allowed to register with this class service (check ClassRegistrationApiKey).";
    public const string Unreadable = "The request could not be read.";

    /// <summary>The start of the answer to a text with a NUL character: the reason follows (which member).</summary>
    public const string HoldsNul = "The request cannot be stored:";
    public const string TooLarge = "The request is too large.";
    public const string NotJson = "The request must be JSON.";

    public static void Map(WebApplication app)
    {
        app.MapPost(RegisterPath, RegisterAsync).RequireRateLimiting(ServerApp.GamePolicy).DisableAntiforgery();
        app.MapPost(GameDataPath, AddGameAsync).RequireRateLimiting(ServerApp.GamePolicy).DisableAntiforgery();
    }

    public static IResult Answer(bool success, string error, int status = StatusCodes.Status200OK) =>
        Results.Json(new RegistrationAnswer(success, error), ContractJson.Default.RegistrationAnswer, statusCode: status);

    /// <summary>
    /// A registration's answer: success and error as always, and when the class sets its games' settings an added
    /// "classSettings" member (a game that knows only the two reads the answer as before).
    /// </summary>
    public static IResult Registered(ClassGameSettings? settings) => settings == null
        ? Answer(true, "")
        : Results.Json(new RegistrationAnswer(true, "", new ClassSettings(settings.ChemistMode,
            new AssistSettings(settings.AttackSpeedPercent, settings.MoreHealth, settings.TutorialWaits, settings.TextScalePercent))),
            ContractJson.Default.RegistrationAnswer);

    private static async Task<IResult> RegisterAsync(HttpContext context, ClassStore store, ClassEdits edits, ApiKey key, ServerSettings settings, ILoggerFactory logs, ServerMetrics metrics)
    {
        // The key before the body: an unknown caller learns nothing about classes.
        if (!key.Matches(context.Request.Headers["x-api-key"].Count == 1 ? context.Request.Headers["x-api-key"][0] : null))
        {
            metrics.Registration("wrong_key");
            return Answer(false, WrongKey, StatusCodes.Status403Forbidden);
        }

        (ReadOnlyMemory<byte> body, IResult? refused) = await ReadBodyAsync(context, settings.MaxGameBodyBytes);
        if (refused != null)
        {
            metrics.Registration("unreadable");
            return refused;
        }
        if (!GameRequests.TryReadRegistration(body, out RegistrationRequest request, out string problem))
        {
            metrics.Registration("unreadable");
            logs.CreateLogger("Dipole.Server.Register").LogInformation("Registration refused: {Problem}", problem);
            return Answer(false, Refusal(problem), StatusCodes.Status400BadRequest);
        }

        RegistrationOutcome outcome = await store.RegisterAsync(request.ClassId, request.PlayerId, request.GameId);
        metrics.Registration(outcome switch
        {
            RegistrationOutcome.Registered => "registered",
            RegistrationOutcome.AlreadyOnRoster => "already_on_roster",
            RegistrationOutcome.ClassFull => "class_full",
            _ => "no_such_class",
        });
        return outcome switch
        {
            RegistrationOutcome.Registered or RegistrationOutcome.AlreadyOnRoster => Registered(await edits.SettingsForCodeAsync(request.ClassId)),
            RegistrationOutcome.ClassFull => Answer(false, ClassFull),
            _ => Answer(false, NoSuchClass),
        };
    }

    private static async Task<IResult> AddGameAsync(HttpContext context, ClassStore store, ServerSettings settings, ILoggerFactory logs, ServerMetrics metrics)
    {
        (ReadOnlyMemory<byte> body, IResult? refused) = await ReadBodyAsync(context, settings.MaxGameBodyBytes);
        if (refused != null)
        {
            metrics.Refused(refused is IStatusCodeHttpResult { StatusCode: 415 } ? "not_json" : "too_large");
            return refused;
        }
        if (!GameRequests.TryReadGame(body, out GameRecord game, out string problem))
        {
            metrics.Refused(problem.EndsWith(GameRequests.NulProblem, StringComparison.Ordinal) ? "nul" : "unreadable");
            logs.CreateLogger("Dipole.Server.GameData").LogInformation("Game record refused: {Problem}", problem);
            return Answer(false, Refusal(problem), StatusCodes.Status400BadRequest);
        }
        metrics.Stored(await store.AddGameAsync(game));
        // A record for a code no class has is kept without a class and still delivered: the game has nothing better
        // to do with it. A record delivered again (its answer was lost) is stored once and answered as the first time.
        return Answer(true, "");
    }

    /// <summary>The error of a 400: a text the record itself cannot hold is named, so whoever reads the game's log sees why.</summary>
    private static string Refusal(string problem) =>
        problem.EndsWith(GameRequests.NulProblem, StringComparison.Ordinal) ? $"{HoldsNul} {problem}." : Unreadable;

    /// <summary>
    /// The request body, read whole up to <paramref name="cap"/> bytes. A declared or actual length over the cap
    /// is answered 413 without reading further; a content type other than JSON is answered 415.
    /// </summary>
    private static async Task<(ReadOnlyMemory<byte> Body, IResult? Refused)> ReadBodyAsync(HttpContext context, int cap)
    {
        HttpRequest request = context.Request;
        if (!string.IsNullOrEmpty(request.ContentType)
            && (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type)
                || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)))
            return (default, Answer(false, NotJson, StatusCodes.Status415UnsupportedMediaType));

        IHttpMaxRequestBodySizeFeature? limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Kestrel's own limit is only the backstop (for chunked bodies it counts more than the body itself); the
        // loop below holds the exact cap.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = 2L * cap + 4096;
        if (request.ContentLength > cap) return (default, Answer(false, TooLarge, StatusCodes.Status413PayloadTooLarge));

        var buffer = new MemoryStream(request.ContentLength is > 0 and var n ? (int)n : 1024);
        byte[] chunk = new byte[4096];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (buffer.Length + read > cap) return (default, Answer(false, TooLarge, StatusCodes.Status413PayloadTooLarge));
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (default, Answer(false, TooLarge, StatusCodes.Status413PayloadTooLarge));
        }
        return (buffer.GetBuffer().AsMemory(0, (int)buffer.Length), null);
    }
}
