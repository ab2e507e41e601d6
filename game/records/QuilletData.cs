namespace Dipole;

/// <summary>Player, time and class of the end-of-game record, around the JSON text of its <see cref="GameData"/>.</summary>
public sealed class QuilletData : JsonObject
{
    public string playerID = "";
    public string entryTime = "";
    public string classCodeID = "";
    public string gameData = "";
}
