/*
 * Builds a record from the caller's text and the current player's profile, then hands it to
 * AmazonUtilities for a background save.
 */
namespace Dipole;

/// <summary>Saves a game record into the game-data table.</summary>
public static class AmazonDataPusher
{
    public static void PushData(string gameDataVal)
    {
        PlayerInfo? profile = PlayerInfo.player;
        if (profile == null)
        {
            Log.Error("Game data not saved: there is no player profile");
            return;
        }
        var item = new AmazonDataObject
        {
            playerID = profile.GetPlayerID(),
            classCodeID = profile.GetClassCode() + "&QM",
            entryTime = RecordClock.Stamp(),
            gameData = gameDataVal,
        };
        // Offline, this drops the record silently; an empty player ID is refused and only logged,
        // so the caller never learns the outcome.
        AmazonUtilities.CreateTableData(ref item);
    }
}
