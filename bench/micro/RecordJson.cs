using BenchmarkDotNet.Attributes;
using Dipole.Contract;

namespace Dipole.Bench.Micro;

/// <summary>The end-of-game record as posted: the game's values alone, and the whole request body around them.</summary>
[MemoryDiagnoser]
public class RecordJson
{
    private readonly GameRecord record = new()
    {
        PlayerId = "S17", EntryTime = "03/07/2021 14:05:09.042", ClassCode = "7B", TimePlayed = 734.52, MoleculeName = "Aspirin_BS",
        MoleculesDefeated = 37, Score = 4200, RecordId = "2f1d7c2e-6a51-4c1e-9a57-0d5c1f0b9e11", Ending = GameEnding.Death, Level = 4,
        Answers = [new AnswerCount("O in C=O", 5, 4, 2, 2)],
    };

    /// <summary>The game's values alone (the innermost JSON text).</summary>
    [Benchmark]
    public string GameDataJson() => GameRecordWriter.GameData(record);

    /// <summary>The whole body: three nested texts.</summary>
    [Benchmark]
    public string UploadBody() => GameRecordWriter.Body(record);
}
