using System.Globalization;
using Dipole.Core;

namespace Dipole;

/// <summary>A record whose JSON text is its public fields in declaration order, without spaces.</summary>
public abstract class JsonObject
{
    public string ReturnJSON() => JsonText.Serialize(this);
}

/// <summary>The game's own values of the end-of-game record.</summary>
public sealed class GameData : JsonObject
{
    public string timePlayed;
    public string moleculeName;
    public string numMoleculesDefeated;
    public int score;

    public GameData(string timePlayed, string moleculeName, int numMoleculesDefeated, int score)
    {
        this.timePlayed = timePlayed;
        this.moleculeName = moleculeName;
        this.numMoleculesDefeated = numMoleculesDefeated.ToString(CultureInfo.InvariantCulture);
        this.score = score;
    }
}

/// <summary>Player, time and class of the end-of-game record, around the JSON text of its <see cref="GameData"/>.</summary>
public sealed class QuilletData : JsonObject
{
    public string playerID = "";
    public string entryTime = "";
    public string classCodeID = "";
    public string gameData = "";
}

/// <summary>The request body: the target table and the JSON text of the <see cref="QuilletData"/>.</summary>
public sealed class PushData : JsonObject
{
    public string table = "tesmar_game_data";
    public string data = "";
}
