/*
 * Pins the JSON form of a game record against literal text, then checks what the reader makes of
 * written and hand-built bodies. A body has three layers: the outer object holds data as a string,
 * that string is an object holding gameData as a string, and that one holds the play figures. Two
 * shared records drive the writer tests, the second derived from the first with the added members
 * set. Tests of wrong, unknown or partial members splice a fragment in before the closing brace of
 * the specified text and wrap it in the outer layers.
 */
using System.Text;
using System.Text.Json;
using Dipole.Contract;

namespace Dipole.Tests.Contract;

/// <summary>The record on the wire: the specified members byte for byte, the added ones after them, and reading back.</summary>
public sealed class GameRecordContractTests
{
    /// <summary>
    /// Lower case matters: a later test sends this id in upper case and expects this spelling back.
    /// </summary>
    private const string Id = "2f1d7c2e-6a51-4c1e-9a57-0d5c1f0b9e11";

    /// <summary>
    /// Leaves the added members unset, so reading it back shows their defaults. On the wire 95.5
    /// becomes the text 95.50 and the class code na becomes na&amp;QM.
    /// </summary>
    private static readonly GameRecord Old = new()
    {
        PlayerId = "S17", EntryTime = "03/07/2021 14:05:09.042", ClassCode = "na", TimePlayed = 95.5, MoleculeName = "Ring",
        MoleculesDefeated = 12, Score = 650,
    };

    private static readonly GameRecord New = Old with
    {
        RecordId = Id, Ending = GameEnding.QuitToMenu, Level = 2, ChemistMode = true,
        Answers = [new AnswerCount("O in C=O", 3, 2, 1, 1), new AnswerCount("N in NH₃", 0, 0, 4, 0)],
        Assists = new AssistSettings(AttackSpeedPercent: 75, MoreHealth: true, TextScalePercent: 150),
    };

    /// <summary>
    /// Only score is a JSON number; the time and the count are strings, and a reader asking for a
    /// string would fail on a number.
    /// </summary>
    private const string OldGameData = "{\"timePlayed\":\"95.50\",\"moleculeName\":\"Ring\",\"numMoleculesDefeated\":\"12\",\"score\":650}";

    [Fact]
    public void The_specified_members_keep_their_bytes_and_the_added_ones_follow_in_their_order()
    {
        Assert.Equal(OldGameData, GameRecordWriter.GameData(Old));
        // Cutting the last character removes the closing brace, so the added members continue the
        // same object. The final two braces close assists and then the whole text. Assists not
        // named in the record above are still written, as false.
        Assert.Equal(
            OldGameData[..^1] + ",\"recordId\":\"" + Id + "\",\"ending\":\"quitToMenu\",\"level\":2,\"chemistMode\":true,\"answers\":["
            + "{\"kind\":\"O in C=O\",\"firstShots\":3,\"firstRight\":2,\"laterHits\":1,\"laterRight\":1},"
            + "{\"kind\":\"N in NH₃\",\"firstShots\":0,\"firstRight\":0,\"laterHits\":4,\"laterRight\":0}],"
            + "\"assists\":{\"attackSpeedPercent\":75,\"moreHealth\":true,\"tutorialWaits\":false,\"textScalePercent\":150,\"keysRebound\":false}}",
            GameRecordWriter.GameData(New));

        // Around the innermost text the body is the same to the byte: only the gameData string grew.
        string oldBody = GameRecordWriter.Body(Old), newBody = GameRecordWriter.Body(New);
        // The quotes carry a backslash because this name sits inside the data string. A marker not
        // found gives -1, which the next check catches before it is used to slice.
        int at = oldBody.IndexOf("\\\"gameData\\\":", StringComparison.Ordinal);
        Assert.True(at > 0);
        Assert.Equal(oldBody[..at], newBody[..at]);
        // These four characters are the quote and brace that end gameData and its object, then the
        // quote and brace that end data and the body.
        Assert.Equal(oldBody[^4..], newBody[^4..]);
    }

    /// <summary>The four members as the service read them before the added ones existed, and nothing else.</summary>
    private static (string Player, string Entry, string Code, string Time, string Molecule, string Defeated, int Score) SpecifiedOnly(string body)
    {
        // GetProperty throws on a missing member and GetString on a number, so a changed name or
        // type fails here. The values are taken out before the documents are disposed, since their
        // elements do not outlive them.
        using var outer = JsonDocument.Parse(body);
        Assert.Equal("tesmar_game_data", outer.RootElement.GetProperty("table").GetString());
        using var middle = JsonDocument.Parse(outer.RootElement.GetProperty("data").GetString()!);
        JsonElement m = middle.RootElement;
        using var inner = JsonDocument.Parse(m.GetProperty("gameData").GetString()!);
        JsonElement g = inner.RootElement;
        return (m.GetProperty("playerID").GetString()!, m.GetProperty("entryTime").GetString()!, m.GetProperty("classCodeID").GetString()!,
            g.GetProperty("timePlayed").GetString()!, g.GetProperty("moleculeName").GetString()!, g.GetProperty("numMoleculesDefeated").GetString()!,
            g.GetProperty("score").GetInt32());
    }

    [Fact]
    public void A_reader_that_knows_only_the_specified_members_reads_the_new_record_as_the_old_one()
    {
        var expected = ("S17", "03/07/2021 14:05:09.042", "na&QM", "95.50", "Ring", "12", 650);
        Assert.Equal(expected, SpecifiedOnly(GameRecordWriter.Body(Old)));
        Assert.Equal(expected, SpecifiedOnly(GameRecordWriter.Body(New)));
    }

    private static GameRecord Read(string body)
    {
        Assert.True(GameRecordReader.TryRead(Encoding.UTF8.GetBytes(body), out GameRecord record, out string problem), problem);
        return record;
    }

    [Fact]
    public void What_the_writer_writes_the_reader_reads_back_whole()
    {
        GameRecord back = Read(GameRecordWriter.Body(New));
        // Answers gets the same instance on both sides because value equality would compare a
        // plain list by identity; its contents are compared separately on the next line.
        Assert.Equal(New, back with { Answers = New.Answers });
        Assert.Equal(New.Answers, back.Answers);

        GameRecord old = Read(GameRecordWriter.Body(Old));
        Assert.Equal(Old, old with { Answers = Old.Answers });
        Assert.Empty(old.Answers);
        Assert.Null(old.RecordId);
        Assert.Null(old.Level);
        Assert.Null(old.Ending);
        Assert.Equal(AssistSettings.Off, old.Assists);
    }

    /// <summary>
    /// Each row is one member and the exact problem expected. The counts row with firstShots 1 and
    /// firstRight 2 is refused because more were right than were shot.
    /// </summary>
    public static TheoryData<string, string> BadAddedMembers => new()
    {
        { "\"recordId\":\"not-a-guid\"", "recordId is not a GUID" },
        { "\"recordId\":7", "recordId is missing or not a string" },
        { "\"level\":\"2\"", "level is not a whole number in range" },
        { "\"level\":-1", "level is not a whole number in range" },
        { "\"chemistMode\":1", "chemistMode is not true or false" },
        { "\"answers\":{}", "answers is not a list of answer counts" },
        { "\"answers\":[{\"kind\":\"O\",\"firstShots\":1,\"firstRight\":2,\"laterHits\":0,\"laterRight\":0}]", "answers is not a list of answer counts" },
        { "\"answers\":[{\"firstShots\":1}]", "answers is not a list of answer counts" },
        { "\"answers\":[{\"kind\":\"O\"},{\"kind\":\"O\"}]", "answers is not a list of answer counts" },
        { "\"assists\":{\"attackSpeedPercent\":0}", "assists is not a set of assists" },
        { "\"assists\":[]", "assists is not a set of assists" },
    };

    [Theory]
    [MemberData(nameof(BadAddedMembers))]
    public void An_added_member_that_is_not_right_is_refused_with_its_problem(string member, string problem)
    {
        // The specified members around it are valid, so the refusal can come only from the spliced
        // one.
        string body = WithGameData(OldGameData[..^1] + "," + member + "}");
        Assert.False(GameRecordReader.TryRead(Encoding.UTF8.GetBytes(body), out _, out string said));
        Assert.Equal(problem, said);
    }

    [Fact]
    public void An_ending_this_service_does_not_know_is_read_as_unknown_and_members_it_does_not_know_are_ignored()
    {
        // An unknown ending reads as null, the same as a missing one.
        GameRecord r = Read(WithGameData(OldGameData[..^1] + ",\"recordId\":\"" + Id.ToUpperInvariant() + "\",\"ending\":\"meteor\",\"later\":{\"x\":1}}"));
        Assert.Null(r.Ending);
        Assert.Equal(Id, r.RecordId); // ids are compared in one case
    }

    [Fact]
    public void Assists_missing_from_the_object_are_off()
    {
        GameRecord r = Read(WithGameData(OldGameData[..^1] + ",\"assists\":{\"moreHealth\":true}}"));
        Assert.Equal(AssistSettings.Off with { MoreHealth = true }, r.Assists);
    }

    /// <summary>The game's body around <paramref name="gameData"/>, written as the game writes the two outer levels.</summary>
    private static string WithGameData(string gameData)
    {
        string middle = "{\"playerID\":\"S17\",\"entryTime\":\"x\",\"classCodeID\":\"na&QM\",\"gameData\":" + JsonSerializer.Serialize(gameData) + "}";
        return "{\"table\":\"tesmar_game_data\",\"data\":" + JsonSerializer.Serialize(middle) + "}";
    }

    /// <summary>
    /// The part from the underscore is cut off, except where that would leave an empty title, as
    /// with _S.
    /// </summary>
    [Theory]
    [InlineData("Water_S", "Water")]
    [InlineData("Aspirin_BS", "Aspirin")]
    [InlineData("Caffeine_SP", "Caffeine")]
    [InlineData("_S", "_S")]
    [InlineData("Water", "Water")]
    public void A_model_name_reads_as_its_molecule(string model, string title) => Assert.Equal(title, ModelNames.Title(model));

    [Fact]
    public void The_registration_answer_keeps_its_two_members_and_adds_class_settings_only_when_set()
    {
        Assert.Equal("{\"success\":true,\"error\":\"\"}", new RegistrationAnswer(true, "").ToJson());
        var set = new RegistrationAnswer(true, "", new ClassSettings(true, AssistSettings.Off with { TutorialWaits = true }));
        Assert.Equal(set, RegistrationAnswer.Parse(set.ToJson()));
        // A missing error reads as empty text, while JSON that is not an object gives null instead
        // of an exception.
        Assert.Equal(new RegistrationAnswer(false, ""), RegistrationAnswer.Parse("{\"success\":false}"));
        Assert.Null(RegistrationAnswer.Parse("[1]"));
    }
}
