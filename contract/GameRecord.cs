namespace Dipole.Contract;

/// <summary>
/// One ended game as the game reports it and the class service stores it. The first seven values are the record
/// every game has sent (player, entry time, class code, time played, molecule, molecules defeated, score); the
/// others were added after them and are absent from the records of older games: such a record has no
/// <see cref="RecordId"/>, and is written and read without any added member. <see cref="ClassCode"/> is without
/// the "&amp;QM" that follows it on the wire; <see cref="MoleculeName"/> is the model's name ("Water_S", see
/// <see cref="ModelNames"/>).
/// </summary>
public sealed record GameRecord
{
    public string PlayerId { get; init; } = "";

    /// <summary>The game's local clock when the record was made, as the game writes it.</summary>
    public string EntryTime { get; init; } = "";

    public string ClassCode { get; init; } = "na";

    /// <summary>Seconds played (written with two decimals).</summary>
    public double TimePlayed { get; init; }

    public string MoleculeName { get; init; } = "";

    public int MoleculesDefeated { get; init; }

    public int Score { get; init; }

    /// <summary>A GUID ("D" form) the game made once for this game: a record delivered twice is one game.</summary>
    public string? RecordId { get; init; }

    public GameEnding? Ending { get; init; }

    /// <summary>The level the game's own summary shows (1 to 8).</summary>
    public int? Level { get; init; }

    public bool ChemistMode { get; init; }

    public IReadOnlyList<AnswerCount> Answers { get; init; } = [];

    public AssistSettings Assists { get; init; } = AssistSettings.Off;

    /// <summary>True for a record of a game that writes the added members (it has a <see cref="RecordId"/>).</summary>
    public bool HasAddedMembers => RecordId != null;
}
