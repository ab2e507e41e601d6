using System.Globalization;
using System.Text;

namespace Dipole.Contract;

/// <summary>
/// The body the game posts for a record: {"table":"tesmar_game_data","data":"…"}, where data is the JSON text of
/// {"playerID","entryTime","classCodeID","gameData"} and gameData the JSON text of {"timePlayed","moleculeName",
/// "numMoleculesDefeated","score"} followed by the added members in their fixed order ("recordId", "ending",
/// "level", "chemistMode", "answers", "assists"). timePlayed and numMoleculesDefeated are strings, score a number,
/// as the game has always sent them.
/// </summary>
public static class GameRecordWriter
{
    public const string Table = "tesmar_game_data";

    /// <summary>What follows the class code in every record the game sends.</summary>
    public const string CodeTail = "&QM";

    /// <summary>Seconds played as the record writes them: exactly two decimals, a point as separator.</summary>
    public static string FormatTimePlayed(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    public static string Body(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var middle = new StringBuilder(256);
        RecordText.Member(middle, "playerID", record.PlayerId, first: true);
        RecordText.Member(middle, "entryTime", record.EntryTime);
        RecordText.Member(middle, "classCodeID", record.ClassCode + CodeTail);
        RecordText.Member(middle, "gameData", GameData(record)).Append('}');

        var outer = new StringBuilder(middle.Length + 64);
        RecordText.Member(outer, "table", Table, first: true);
        RecordText.Member(outer, "data", middle.ToString()).Append('}');
        return outer.ToString();
    }

    /// <summary>The innermost JSON text: the game's own values, then the added members when the record has them.</summary>
    public static string GameData(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder(128);
        RecordText.Member(sb, "timePlayed", FormatTimePlayed(record.TimePlayed), first: true);
        RecordText.Member(sb, "moleculeName", record.MoleculeName);
        RecordText.Member(sb, "numMoleculesDefeated", record.MoleculesDefeated.ToString(CultureInfo.InvariantCulture));
        RecordText.Member(sb, "score", record.Score);
        if (record.HasAddedMembers) AddedMembers(sb, record);
        return sb.Append('}').ToString();
    }

    private static void AddedMembers(StringBuilder sb, GameRecord r)
    {
        RecordText.Member(sb, "recordId", r.RecordId!);
        if (r.Ending is { } ending) RecordText.Member(sb, "ending", GameEndings.WireName(ending));
        if (r.Level is { } level) RecordText.Member(sb, "level", level);
        RecordText.Member(sb, "chemistMode", r.ChemistMode);
        RecordText.Name(sb, "answers").Append('[');
        for (int i = 0; i < r.Answers.Count; i++)
        {
            AnswerCount a = r.Answers[i];
            if (i > 0) sb.Append(',');
            RecordText.Member(sb, "kind", a.Kind, first: true);
            RecordText.Member(sb, "firstShots", a.FirstShots);
            RecordText.Member(sb, "firstRight", a.FirstRight);
            RecordText.Member(sb, "laterHits", a.LaterHits);
            RecordText.Member(sb, "laterRight", a.LaterRight).Append('}');
        }
        sb.Append(']');
        AssistSettings s = r.Assists;
        RecordText.Name(sb, "assists");
        RecordText.Name(sb, "attackSpeedPercent", first: true).Append(s.AttackSpeedPercent.ToString(CultureInfo.InvariantCulture));
        RecordText.Member(sb, "moreHealth", s.MoreHealth);
        RecordText.Member(sb, "tutorialWaits", s.TutorialWaits);
        RecordText.Member(sb, "textScalePercent", s.TextScalePercent);
        RecordText.Member(sb, "keysRebound", s.KeysRebound).Append('}');
    }
}
