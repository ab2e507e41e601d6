/*
 * Turns a posted body into a GameRecord, or answers false with a problem text. TryRead peels the
 * layers in order: the outer object yields data as text, that text parses to the player's values
 * and gameData, and gameData parses to the game's values. Each layer is checked before the next is
 * parsed, and the first failure ends the reading. TryReadAdded then fills in the optional members,
 * with TryAnswers and TryAssists handling the two nested ones. Nothing is shared between calls but
 * the limits.
 */
using System.Text.Json;

namespace Dipole.Contract;

/// <summary>
/// Reads the body <see cref="GameRecordWriter"/> writes, three JSON texts deep, checking every value and its size.
/// The four members every game sends are required; the added ones are optional (older games send none) and, when
/// present, checked like the others. Members it does not know are ignored, so a newer game's record still reads.
/// </summary>
public static class GameRecordReader
{
    public const int MaxPlayerIdLength = 128;
    public const int MaxEntryTimeLength = 64;
    public const int MaxMoleculeNameLength = 128;
    public const int MaxClassCodeLength = 64;
    public const int MaxAnswerKinds = 64;
    public const int MaxAnswerKindLength = 64;
    /// <summary>
    /// Applies to first shots and later hits; the right answers are bounded by those counts in
    /// turn.
    /// </summary>
    public const int MaxAnswerCount = 1_000_000;
    public const int MaxLevel = 100;

    /// <summary>A game lasts minutes; a week of seconds is already not one.</summary>
    public const double MaxTimePlayedSeconds = 7 * 24 * 3600;

    public const int MaxMoleculesDefeated = 100_000;

    /// <summary>
    /// Reads {"table":"tesmar_game_data","data":"…"}. The game writes timePlayed and numMoleculesDefeated as strings
    /// and score as a number; either form is read for each of the three. The class code comes back without its tail.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> body, out GameRecord record, out string problem)
    {
        // The out value needs something on each failing path. If an added member fails, it already
        // holds the basic values, so callers must go by the return value and not by the record.
        record = new GameRecord();
        if (!JsonFields.TryParseObject(body, out JsonDocument? outer, out problem)) return false;
        // Declared outside the using block because the text must outlive its JsonDocument, which
        // is disposed before the next layer is parsed.
        string dataText;
        using (outer)
        {
            // The data text gets no length limit of its own; the values inside it are measured
            // once it is parsed.
            if (!JsonFields.TryString(outer!.RootElement, "table", 64, out string table, out problem)
                || !JsonFields.TryString(outer.RootElement, "data", int.MaxValue, out dataText, out problem))
                return false;
            if (table != GameRecordWriter.Table)
            {
                problem = "unknown table";
                return false;
            }
        }

        if (!JsonFields.TryParseObject(dataText, "data", out JsonDocument? middle, out problem)) return false;
        string player, entry, classCode, gameText;
        using (middle)
        {
            JsonElement m = middle!.RootElement;
            // The class code still carries its tail here, so the limit allows for three more
            // characters: 64 + 3 = 67.
            if (!JsonFields.TryString(m, "playerID", MaxPlayerIdLength, out player, out problem)
                || !JsonFields.TryString(m, "entryTime", MaxEntryTimeLength, out entry, out problem)
                || !JsonFields.TryString(m, "classCodeID", MaxClassCodeLength + GameRecordWriter.CodeTail.Length, out classCode, out problem)
                || !JsonFields.TryString(m, "gameData", int.MaxValue, out gameText, out problem))
                return false;
        }
        // The length limit alone does not rule out an empty player, so that is refused separately.
        if (player.Length == 0)
        {
            problem = "playerID is empty";
            return false;
        }

        if (!JsonFields.TryParseObject(gameText, "gameData", out JsonDocument? inner, out problem)) return false;
        using (inner)
        {
            JsonElement g = inner!.RootElement;
            // The counts are read as doubles first, so that fractions and values too large for an
            // int can be refused below instead of being cut off by a cast.
            if (!JsonFields.TryString(g, "moleculeName", MaxMoleculeNameLength, out string molecule, out problem)
                || !JsonFields.TryNumber(g, "timePlayed", out double timePlayed, out problem)
                || !JsonFields.TryNumber(g, "numMoleculesDefeated", out double defeated, out problem)
                || !JsonFields.TryNumber(g, "score", out double score, out problem))
                return false;
            // Both ends are allowed: 0 and 604800 seconds pass.
            if (timePlayed is < 0 or > MaxTimePlayedSeconds)
            {
                problem = "timePlayed is out of range";
                return false;
            }
            // A value equals its floor only when whole: 3.0 passes and becomes 3, while 2.5 is
            // refused.
            if (defeated < 0 || defeated > MaxMoleculesDefeated || defeated != Math.Floor(defeated))
            {
                problem = "numMoleculesDefeated is not a count";
                return false;
            }
            // The upper bound is 2147483647, which keeps the cast to int below from overflowing.
            if (score < 0 || score > int.MaxValue || score != Math.Floor(score))
            {
                problem = "score is not a whole number of points";
                return false;
            }
            // Removes one tail from the end: "AB12&QM" becomes "AB12". A code without the tail is
            // kept as it came.
            string code = classCode.EndsWith(GameRecordWriter.CodeTail, StringComparison.Ordinal) ? classCode[..^GameRecordWriter.CodeTail.Length] : classCode;
            record = new GameRecord
            {
                PlayerId = player, EntryTime = entry, ClassCode = code, TimePlayed = timePlayed, MoleculeName = molecule,
                MoleculesDefeated = (int)defeated, Score = (int)score,
            };
            // Must run inside the using block, because the element it reads belongs to the
            // document disposed there.
            return TryReadAdded(g, ref record, out problem);
        }
    }

    /// <summary>
    /// Collects the added members in locals and changes the record only when all of them pass. An
    /// absent member is no error, but a present one with a bad value refuses the whole record.
    /// </summary>
    private static bool TryReadAdded(JsonElement g, ref GameRecord record, out string problem)
    {
        problem = "";
        string? id = null;
        // Without this member the id stays null, and HasAddedMembers is then false for the record.
        if (g.TryGetProperty("recordId", out _))
        {
            if (!JsonFields.TryString(g, "recordId", 64, out string text, out problem)) return false;
            if (!Guid.TryParseExact(text, "D", out _))
            {
                problem = "recordId is not a GUID";
                return false;
            }
            // GUID parsing ignores letter case, but string comparison does not; one spelling lets
            // a record delivered twice be recognised by its text.
            id = text.ToLowerInvariant();
        }
        GameEnding? ending = null;
        if (g.TryGetProperty("ending", out _))
        {
            if (!JsonFields.TryString(g, "ending", 32, out string name, out problem)) return false;
            // An ending a newer game knows and this service does not is stored as unknown, not refused: the game would
            // give the record up.
            if (GameEndings.TryParse(name, out GameEnding e)) ending = e;
        }
        // The accepted range of 0 to 100 is wider than the 1 to 8 the game shows.
        if (!JsonFields.TryOptionalCount(g, "level", 0, MaxLevel, out int? level, out problem)) return false;
        bool chemist = false;
        if (g.TryGetProperty("chemistMode", out JsonElement c))
        {
            // Only the JSON literals count; the string "true" or the number 1 is refused.
            if (c.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                problem = "chemistMode is not true or false";
                return false;
            }
            chemist = c.GetBoolean();
        }
        if (!TryAnswers(g, out IReadOnlyList<AnswerCount> answers, out problem) || !TryAssists(g, out AssistSettings assists, out problem)) return false;
        // Copies the basic values already read and sets the added ones in one step.
        record = record with { RecordId = id, Ending = ending, Level = level, ChemistMode = chemist, Answers = answers, Assists = assists };
        return true;
    }

    /// <summary>
    /// Answers true with an empty list when the member is absent. A wrong type, too many entries,
    /// or any entry that breaks a rule refuses the whole list.
    /// </summary>
    private static bool TryAnswers(JsonElement g, out IReadOnlyList<AnswerCount> answers, out string problem)
    {
        answers = [];
        problem = "";
        if (!g.TryGetProperty("answers", out JsonElement e)) return true;
        AnswerCount[]? read;
        try
        {
            // The array's length is checked before deserialising, so a list of more than 64 kinds
            // is refused without building its objects. Null stands for each kind of failure and is
            // handled once, below.
            read = e.ValueKind == JsonValueKind.Array && e.GetArrayLength() <= MaxAnswerKinds ? e.Deserialize(ContractJson.Default.AnswerCountArray) : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            read = null;
        }
        // Filled by the check that follows: Add answers false for a kind already in the set, so a
        // list naming the same kind twice is refused. Kinds differing only in letter case count as
        // different.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The order matters: null entries and null kinds are caught before anything reads their
        // members. Right answers cannot exceed their attempts, so 10 first shots with 11 right is
        // refused, while 10 with 10 passes.
        if (read == null || read.Any(a => a is null || a.Kind is null || a.Kind.Length is 0 or > MaxAnswerKindLength || !seen.Add(a.Kind)
                || a.FirstShots is < 0 or > MaxAnswerCount || a.FirstRight < 0 || a.FirstRight > a.FirstShots
                || a.LaterHits is < 0 or > MaxAnswerCount || a.LaterRight < 0 || a.LaterRight > a.LaterHits))
        {
            problem = "answers is not a list of answer counts";
            return false;
        }
        answers = read;
        return true;
    }

    /// <summary>
    /// Works like TryAnswers, except that an absent member means the game as designed,
    /// AssistSettings.Off.
    /// </summary>
    private static bool TryAssists(JsonElement g, out AssistSettings assists, out string problem)
    {
        assists = AssistSettings.Off;
        problem = "";
        if (!g.TryGetProperty("assists", out JsonElement e)) return true;
        AssistSettings? read;
        try
        {
            // The kind is checked first so that arrays, strings and a JSON null all take the same
            // failing path as an object that cannot be deserialised.
            read = e.ValueKind == JsonValueKind.Object ? e.Deserialize(ContractJson.Default.AssistSettings) : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            read = null;
        }
        // Both percentages must lie from 1 to 1000, ends included, so a present 0 is refused; the
        // three switches need no range check.
        if (read == null || read.AttackSpeedPercent is < 1 or > 1000 || read.TextScalePercent is < 1 or > 1000)
        {
            problem = "assists is not a set of assists";
            return false;
        }
        assists = read;
        return true;
    }
}
