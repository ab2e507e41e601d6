namespace Dipole;

/// <summary>Fills and saves the feedback and session items (the survey's submit step calls the first).</summary>
public sealed class AmazonController : Behaviour
{
    /// <summary>Saves one survey submission under the player's ID (an answer never given stays null).</summary>
    public void CreateFeedbackData(string? q1, string? q2, string? q3, string? q4, string? q5)
    {
        PlayerInfo? profile = PlayerInfo.player;
        if (profile == null)
        {
            Log.Error("Feedback not saved: there is no player profile");
            return;
        }
        var feedback = new PlayerFeedback
        {
            PlayerID = profile.GetPlayerID(),
            EntryTime = RecordClock.Stamp(),
            GameID = profile.GAME_ID,
            Q1Response = q1,
            Q2Response = q2,
            Q3Response = q3,
            Q4Response = q4,
            Q5Response = q5,
        };
        AmazonUtilities.CreateTableData(ref feedback);
    }

    /// <summary>
    /// Saves the level just played. Without a level start time (or with times that do not parse) the duration
    /// cannot be computed: an error line is logged and nothing is saved.
    /// </summary>
    public void CreateSessionData(int level)
    {
        PlayerInfo? profile = PlayerInfo.player;
        if (profile == null)
        {
            Log.Error("Session not saved: there is no player profile");
            return;
        }
        var session = new GameSession
        {
            PlayerID = profile.GetPlayerID(),
            GameID = profile.GAME_ID,
            LevelEndTime = RecordClock.Stamp(),
            LevelStartTime = profile.GetLevelStart(),
            Level = level,
            SessionStartTime = profile.GetSessionStart(),
        };
        try
        {
            session.Duration = MathExtensions.ReturnTimeSpanDuration(session.LevelStartTime, session.LevelEndTime);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Log.Error("Session not saved: the level duration cannot be computed (" + (session.LevelStartTime == null ? "no level start time" : e.Message) + ")");
            return;
        }
        AmazonUtilities.CreateTableData(ref session);
    }
}
