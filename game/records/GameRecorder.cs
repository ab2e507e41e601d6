namespace Dipole;

/// <summary>
/// Makes the one record of an ended game and hands it to the run's delivery (which keeps it in the outbox first, so
/// a record made as the window closes is sent at the next start). The player's ID, the clock and the class code
/// come from the profile, the answers from <see cref="Answers"/>, the assists from the stored settings.
/// </summary>
public static class GameRecorder
{
    private static IAnswerSource answers = NoAnswers.Instance;

    /// <summary>The game's answers; <see cref="NoAnswers"/> until something counts them.</summary>
    public static IAnswerSource Answers
    {
        get => answers;
        set => answers = value ?? NoAnswers.Instance;
    }

    public static GameRecord Build(GameEnded ended)
    {
        ArgumentNullException.ThrowIfNull(ended);
        IAnswerSource source = answers;
        return GameDataUpload.Record(ended.TimePlayed, ended.MoleculeName, ended.MoleculesDefeated, ended.Score) with
        {
            RecordId = ended.RecordId,
            Ending = ended.Ending,
            Level = ended.Level,
            ChemistMode = source.ChemistMode,
            Answers = source.Answers,
            Assists = StoredAssists.Read(),
        };
    }

    /// <summary>Builds the record of <paramref name="ended"/> and hands its body to the delivery.</summary>
    public static GameRecord Send(GameEnded ended)
    {
        GameRecord record = Build(ended);
        GameDataDelivery.Current.Submit(GameRecordWriter.Body(record), GameDataUpload.Url);
        return record;
    }
}
