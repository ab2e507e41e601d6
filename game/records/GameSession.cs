/*
 * Maps one played level to a cloud table item through the attributes that the DynamoDB persistence
 * context reads.
 */
using Amazon.DynamoDBv2.DataModel;

namespace Dipole;

/// <summary>One played level (table "PlayerGameData").</summary>
[DynamoDBTable("PlayerGameData")]
public sealed class GameSession
{
    /// <summary>
    /// The only key: saving level 2 for a player overwrites that player's level 1 item, whatever
    /// its LevelEndTime.
    /// </summary>
    [DynamoDBHashKey]
    public string PlayerID { get; set; } = "";

    [DynamoDBProperty]
    public string? LevelEndTime { get; set; }

    [DynamoDBProperty]
    public int Level { get; set; }

    [DynamoDBProperty]
    public string? SessionStartTime;

    [DynamoDBProperty]
    public string? GameID { get; set; }

    [DynamoDBProperty]
    public string? LevelStartTime { get; set; }

    [DynamoDBProperty]
    public float Duration { get; set; }
}
