using Amazon.DynamoDBv2.DataModel;

namespace Dipole;

// The items written to the cloud tables. The persistence context takes the table name from the type, the key
// from the hash-key member and one attribute per property member, named exactly like the member. Every table
// is keyed by the player ID alone, so a later save for the same player replaces the earlier item's values;
// a member left null is removed from the stored item, an empty text is stored as an empty string.

/// <summary>One feedback survey submission (table "PlayerFeedbackData").</summary>
[DynamoDBTable("PlayerFeedbackData")]
public sealed class PlayerFeedback
{
    [DynamoDBHashKey]
    public string PlayerID { get; set; } = "";

    [DynamoDBProperty]
    public string? EntryTime { get; set; }

    [DynamoDBProperty]
    public string? GameID { get; set; }

    [DynamoDBProperty]
    public string? Q1Response { get; set; }

    [DynamoDBProperty]
    public string? Q2Response { get; set; }

    [DynamoDBProperty]
    public string? Q3Response { get; set; }

    [DynamoDBProperty]
    public string? Q4Response { get; set; }

    [DynamoDBProperty]
    public string? Q5Response { get; set; }
}
