using System.Collections;
using System.Globalization;

namespace Dipole;

/// <summary>
/// The end-of-game upload to the game-data service: building the body and handing it to the run's delivery, which
/// logs the outcome ("Erro: " + the error, or "All OK" and "Status Code: " + the code) and keeps a record that cannot
/// be delivered for a later try.
/// </summary>
public static class GameDataUpload
{
    /// <summary>Bound for one upload, connection included.</summary>
    public const float DefaultTimeoutSeconds = 20f;

    /// <summary>The game-data endpoint (path "/gameData/add"); empty when not configured.</summary>
    public static string Url => GameConfig.Current.GameDataUrl;

    /// <summary>Seconds played as the record writes them: exactly two decimals, a point as separator.</summary>
    public static string FormatTimePlayed(double seconds) => GameRecordWriter.FormatTimePlayed(seconds);

    /// <summary>
    /// The record of one game with the values every record has: the game's values, the player's ID (with a class linked the ID
    /// the class accepted; else a new random GUID when the ID is empty or "na"), the local time, and the class code ("na" without one).
    /// </summary>
    public static GameRecord Record(double timePlayed, string moleculeName, int moleculesDefeated, int score)
    {
        PlayerInfo? profile = PlayerInfo.player;
        string player = ClassLink.RecordPlayerId(profile?.GetPlayerID() ?? "", profile?.GetClassCode() ?? "na");
        if (player.Length == 0 || player == "na") player = Guid.NewGuid().ToString("D");
        return new GameRecord
        {
            PlayerId = player,
            EntryTime = RecordClock.Stamp(),
            ClassCode = profile?.GetClassCode() ?? "na",
            TimePlayed = timePlayed,
            MoleculeName = moleculeName,
            MoleculesDefeated = moleculesDefeated,
            Score = score,
        };
    }

    /// <summary>The body of a record with only the values every record has (see <see cref="Record"/>); <paramref name="timePlayed"/> as <see cref="FormatTimePlayed"/> writes it.</summary>
    public static string BuildBody(string timePlayed, string moleculeName, int numMoleculesDefeated, int score) =>
        GameRecordWriter.Body(Record(double.Parse(timePlayed, NumberStyles.Float, CultureInfo.InvariantCulture), moleculeName, numMoleculesDefeated, score));

    /// <summary>Hands the body to the run's delivery for the configured endpoint (a timed routine that ends at once).</summary>
    public static IEnumerator Post(string body) => PostJSON(Url, body);

    /// <summary>
    /// Hands <paramref name="logindataJsonString"/> to the run's delivery (<see cref="GameDataDelivery"/>), which POSTs it
    /// as UTF-8 with Content-Type application/json to <paramref name="url"/> and logs "Erro: " + the error text, or
    /// "All OK" then "Status Code: " + the response code. The delivery belongs to the run, not to the behaviour that
    /// starts this routine: a record whose scene has gone is still delivered, and one that cannot be delivered waits in
    /// the outbox. The routine itself ends at once.
    /// </summary>
    public static IEnumerator PostJSON(string url, string logindataJsonString) => PostJSON(url, logindataJsonString, DefaultTimeoutSeconds);

    public static IEnumerator PostJSON(string url, string logindataJsonString, float timeoutSeconds)
    {
        var delivery = GameDataDelivery.Current;
        delivery.TimeoutSeconds = timeoutSeconds;
        delivery.Submit(logindataJsonString ?? "", url ?? "");
        yield break;
    }
}
