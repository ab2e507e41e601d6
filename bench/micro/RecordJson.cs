using BenchmarkDotNet.Attributes;

namespace Dipole.Bench.Micro;

/// <summary>The end-of-game record as posted: the game's values, then the player's record around them, then the request body.</summary>
[MemoryDiagnoser]
public class RecordJson
{
    private readonly GameData data = new("734.52", "Aspirin", 37, 4200);

    /// <summary>The game's values alone (one record's JSON text).</summary>
    [Benchmark]
    public string GameDataJson() => data.ReturnJSON();

    /// <summary>The whole body: three nested records, the time stamp and a fresh player ID.</summary>
    [Benchmark]
    public string UploadBody() => GameDataUpload.BuildBody(data);
}
