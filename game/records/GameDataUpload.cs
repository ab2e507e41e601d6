using System.Collections;
using System.Globalization;
using System.Text;

namespace Dipole;

/// <summary>
/// The end-of-game upload to the game-data service: building the body and posting it. Fire and forget: the
/// outcome is only logged ("Erro: " + the error, or "All OK" and "Status Code: " + the code).
/// </summary>
public static class GameDataUpload
{
    /// <summary>Bound for one upload, connection included.</summary>
    public const float DefaultTimeoutSeconds = 20f;

    /// <summary>The game-data endpoint (path "/gameData/add"); empty when not configured.</summary>
    public static string Url => GameConfig.Current.GameDataUrl;

    /// <summary>Seconds played as the record writes them: exactly two decimals, a point as separator.</summary>
    public static string FormatTimePlayed(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The JSON body for one game: the game's values, the player's ID (a new random GUID when the ID is empty
    /// or "na"), the local time, and the class code followed by "&amp;QM".
    /// </summary>
    public static string BuildBody(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        PlayerInfo? profile = PlayerInfo.player;
        var quillet = new QuilletData
        {
            playerID = profile?.GetPlayerID() ?? "",
            entryTime = RecordClock.Stamp(),
            classCodeID = (profile?.GetClassCode() ?? "na") + "&QM",
            gameData = gameData.ReturnJSON(),
        };
        if (quillet.playerID.Length == 0 || quillet.playerID == "na") quillet.playerID = Guid.NewGuid().ToString("D");
        var push = new PushData { data = quillet.ReturnJSON() };
        return push.ReturnJSON();
    }

    /// <summary>Builds the body from the game's values (see <see cref="BuildBody(GameData)"/>).</summary>
    public static string BuildBody(string timePlayed, string moleculeName, int numMoleculesDefeated, int score) =>
        BuildBody(new GameData(timePlayed, moleculeName, numMoleculesDefeated, score));

    /// <summary>Posts the body to the configured endpoint (a timed routine).</summary>
    public static IEnumerator Post(string body) => PostJSON(Url, body);

    /// <summary>
    /// Timed routine: POSTs <paramref name="logindataJsonString"/> as UTF-8 with Content-Type application/json to
    /// <paramref name="url"/>, waits for the answer, and logs "Erro: " + the error text, or "All OK" then
    /// "Status Code: " + the response code. A URL that is empty or not allowed fails the same way, and so does
    /// a device without a network (nothing is sent then).
    /// </summary>
    public static IEnumerator PostJSON(string url, string logindataJsonString) => PostJSON(url, logindataJsonString, DefaultTimeoutSeconds);

    public static IEnumerator PostJSON(string url, string logindataJsonString, float timeoutSeconds)
    {
        if (!NetworkUtilities.CheckConnection())
        {
            // What the transfer itself would end with on a device without a network; nothing is sent.
            Log.Info("Erro: " + HttpRequest.ErrorCannotResolve);
            yield break;
        }
        HttpRequest request = HttpRequest.Post(url ?? "", Encoding.UTF8.GetBytes(logindataJsonString ?? ""));
        request.TimeoutSeconds = timeoutSeconds;
        request.SetRequestHeader("Content-Type", "application/json");
        yield return request.Send();

        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Info("Erro: " + request.Error);
        }
        else
        {
            Log.Info("All OK");
            Log.Info("Status Code: " + request.ResponseCode.ToString(CultureInfo.InvariantCulture));
        }
    }
}
