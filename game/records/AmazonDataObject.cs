using Amazon.DynamoDBv2.DataModel;

namespace Dipole;

/// <summary>The game record of the game-data table (table "tesmar_game_data").</summary>
[DynamoDBTable("tesmar_game_data")]
public sealed class AmazonDataObject
{
    [DynamoDBHashKey]
    public string playerID = "";

    [DynamoDBProperty]
    public string? entryTime;

    [DynamoDBProperty]
    public string? classCodeID;

    [DynamoDBProperty]
    public string? gameData;
}
