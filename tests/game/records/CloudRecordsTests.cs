/*
 * Checks the records the game writes to the cloud, in two classes. The first runs against a
 * MotoServer: OnlineAsync rebuilds the tables and the identity pool, the test submits data through
 * AmazonController or AmazonDataPusher, and ItemsAsync reads back what arrived. The second covers
 * no network, no pool and an unreachable service, mostly using a loopback server's connection
 * count as evidence. Saves finish in the background, so tests step with WaitUntil for a "Saved
 * Data" line, which is logged after failed attempts as well and does not prove that anything was
 * stored.
 */
using Amazon.DynamoDBv2;
using Amazon.DynamoDBv2.Model;
using Amazon.Runtime;

namespace Dipole.Tests.Game.Records;

/// <summary>
/// The MotoServer is a class fixture, one server shared by the tests here, so whatever a test
/// leaves in the tables is still there for the next until OnlineAsync clears it.
/// </summary>
[Collection("Engine")]
public class CloudRecordsMotoTests : IClassFixture<MotoServer>
{
    /// <summary>
    /// A fixed moment with 42 milliseconds, so that the expected text "03/07/2021 14:05:09.042"
    /// shows month before day and a padded fraction.
    /// </summary>
    private static readonly DateTime Submitted = new(2021, 3, 7, 14, 5, 9, 42, DateTimeKind.Local);
    private readonly MotoServer moto;

    public CloudRecordsMotoTests(MotoServer moto)
    {
        this.moto = moto;
    }

    /// <summary>
    /// A client with its own credentials, apart from the game's sign-in, so that set-up and checks
    /// do not rely on the code under test.
    /// </summary>
    private AmazonDynamoDBClient Admin() => new(
        new BasicAWSCredentials("admin", "admin"),
        new AmazonDynamoDBConfig { ServiceURL = moto.Url, AuthenticationRegion = "ap-southeast-2" });

    /// <summary>Fresh tables, a fresh identity pool and a context configured to use them.</summary>
    private async Task<RecordsTestContext> OnlineAsync()
    {
        using (AmazonDynamoDBClient admin = Admin())
        {
            // The key attribute's case differs: the third table uses "playerID", and DynamoDB
            // attribute names are case-sensitive.
            foreach ((string table, string key) in new[] { ("PlayerFeedbackData", "PlayerID"), ("PlayerGameData", "PlayerID"), ("tesmar_game_data", "playerID") })
            {
                // On a fresh server there is no table to delete, so a missing one is the normal
                // first case and is ignored.
                try
                {
                    await admin.DeleteTableAsync(table);
                }
                catch (ResourceNotFoundException)
                {
                }
                await admin.CreateTableAsync(new CreateTableRequest
                {
                    TableName = table,
                    KeySchema = new List<KeySchemaElement> { new(key, KeyType.HASH) },
                    AttributeDefinitions = new List<AttributeDefinition> { new(key, ScalarAttributeType.S) },
                    BillingMode = BillingMode.PAY_PER_REQUEST,
                });
            }
        }
        string pool = await moto.CreateIdentityPoolAsync();
        var t = new RecordsTestContext(new GameConfig { IdentityPoolId = pool, AwsServiceUrl = moto.Url, GameId = "DPL" });
        // Freezes the records' clock; tests that need time to pass assign a later value
        // themselves.
        RecordClock.Now = () => Submitted;
        return t;
    }

    private async Task<List<Dictionary<string, AttributeValue>>> ItemsAsync(string table)
    {
        using AmazonDynamoDBClient admin = Admin();
        // A single scan reads one page, which is enough for the few small items written here.
        ScanResponse r = await admin.ScanAsync(new ScanRequest { TableName = table });
        // Turns a null list into an empty one, so callers can use Assert.Empty and Assert.Single
        // directly.
        return r.Items ?? new List<Dictionary<string, AttributeValue>>();
    }

    [MotoFact]
    public async Task The_profile_signs_in_once_and_logs_success()
    {
        using RecordsTestContext t = await OnlineAsync();
        t.CreateProfile();

        t.WaitUntil(() => t.Logs.CountExact("Login Success") == 1, what: "Login Success");
        // Extra frames after the first success, so that a second sign-in would have a chance to
        // show up in the count below.
        t.Step(3);

        Assert.Equal(1, t.Logs.CountExact("Login Success"));
        Assert.Empty(t.Logs.Errors);
        Assert.NotNull(AmazonUtilities.Credentials?.IdentityId);
    }

    [MotoFact]
    public async Task A_feedback_submission_becomes_an_item_with_the_documented_attributes()
    {
        using RecordsTestContext t = await OnlineAsync();
        Prefs.SetString("Player_ID", "S17");
        PlayerInfo p = t.CreateProfile();
        var controller = p.GameObject.AddComponent<AmazonController>();

        controller.CreateFeedbackData("5", "4", "", "yes", "no");
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 1, what: "Saved Data");

        var item = Assert.Single(await ItemsAsync("PlayerFeedbackData"));
        // Comparing the sorted list of names catches attributes that were added as well as ones
        // that are missing.
        Assert.Equal(
            new[] { "EntryTime", "GameID", "PlayerID", "Q1Response", "Q2Response", "Q3Response", "Q4Response", "Q5Response" },
            item.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray());
        Assert.Equal("S17", item["PlayerID"].S);
        Assert.Equal("03/07/2021 14:05:09.042", item["EntryTime"].S);
        Assert.Equal("DPL", item["GameID"].S);
        // An emptied answer is an answer: stored as an empty string, not dropped.
        Assert.Equal(new[] { "5", "4", "", "yes", "no" }, new[] { "Q1Response", "Q2Response", "Q3Response", "Q4Response", "Q5Response" }.Select(k => item[k].S));
        Assert.Empty(t.Logs.Errors);
    }

    [MotoFact]
    public async Task A_second_submission_by_the_same_player_replaces_the_first()
    {
        using RecordsTestContext t = await OnlineAsync();
        Prefs.SetString("Player_ID", "S17");
        var controller = t.CreateProfile().GameObject.AddComponent<AmazonController>();

        controller.CreateFeedbackData("1", "1", "1", "1", "1");
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 1, what: "first save");
        RecordClock.Now = () => Submitted.AddMinutes(1);
        // Mixes the two kinds of blank: "" is an answer and is stored, null is no answer and its
        // attribute is left out.
        controller.CreateFeedbackData("2", "", null, "2", "2");
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 2, what: "second save");

        // Still one item, because the player ID is the table's whole key. Q3Response is gone,
        // which shows the item is replaced and not merged.
        var item = Assert.Single(await ItemsAsync("PlayerFeedbackData"));
        Assert.Equal("2", item["Q1Response"].S);
        Assert.Equal("", item["Q2Response"].S); // an emptied answer replaces the earlier one
        Assert.False(item.ContainsKey("Q3Response")); // an answer not given is not kept from before
        Assert.Equal("03/07/2021 14:06:09.042", item["EntryTime"].S);
    }

    [MotoFact]
    public async Task An_empty_player_id_is_refused_and_still_ends_with_Saved_Data()
    {
        using RecordsTestContext t = await OnlineAsync();
        var controller = t.CreateProfile().GameObject.AddComponent<AmazonController>();

        // No Player_ID was set, so the item's key would be empty and the service refuses it.
        controller.CreateFeedbackData("1", "2", "3", "4", "5");
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 1, limitSeconds: 60, what: "Saved Data after the refusal");

        Assert.Empty(await ItemsAsync("PlayerFeedbackData"));
        string error = Assert.Single(t.Logs.Errors);
        Assert.StartsWith("Cloud save to PlayerFeedbackData failed: ", error);
        int errorAt = t.Logs.Lines.ToList().IndexOf(error);
        // The order matters: the failure is reported before the closing "Saved Data" line.
        Assert.True(errorAt < t.Logs.Lines.ToList().IndexOf("Saved Data"));
    }

    [MotoFact]
    public async Task A_session_item_carries_the_level_times_and_duration()
    {
        using RecordsTestContext t = await OnlineAsync();
        Prefs.SetString("Player_ID", "S17");
        PlayerInfo p = t.CreateProfile();
        var controller = p.GameObject.AddComponent<AmazonController>();
        p.SetSessionStart();
        p.SetLevelStartTime();
        // Both start times were taken at 14:05:09.042; moving the clock on by 61.5 seconds gives
        // the end time 14:06:10.542 and a Duration of 61.5.
        RecordClock.Now = () => Submitted.AddSeconds(61.5);

        controller.CreateSessionData(3);
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 1, what: "Saved Data");

        var item = Assert.Single(await ItemsAsync("PlayerGameData"));
        Assert.Equal(
            new[] { "Duration", "GameID", "Level", "LevelEndTime", "LevelStartTime", "PlayerID", "SessionStartTime" },
            item.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray());
        Assert.Equal("3", item["Level"].N);
        // Numbers travel as text in DynamoDB, so the value is parsed with the invariant culture
        // and compared to three decimals.
        Assert.Equal(61.5, double.Parse(item["Duration"].N, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal("03/07/2021 14:05:09.042", item["SessionStartTime"].S);
        Assert.Equal("03/07/2021 14:05:09.042", item["LevelStartTime"].S);
        Assert.Equal("03/07/2021 14:06:10.542", item["LevelEndTime"].S);
    }

    [MotoFact]
    public async Task A_game_data_item_carries_the_class_code_mark()
    {
        using RecordsTestContext t = await OnlineAsync();
        t.CreateProfile();

        AmazonDataPusher.PushData("{\"score\":650}");
        // This push stores nothing but logs "Saved Data" all the same, which is why the second
        // push waits for a count of two.
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 1, limitSeconds: 60, what: "Saved Data");

        // The player ID is empty here: no table takes an item with an empty key.
        Assert.Empty(await ItemsAsync("tesmar_game_data"));

        Prefs.SetString("Player_ID", "S17");
        Prefs.SetString("ClassCode", "7B");
        AmazonDataPusher.PushData("{\"score\":650}");
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 2, what: "second Saved Data");

        var item = Assert.Single(await ItemsAsync("tesmar_game_data"));
        Assert.Equal(new[] { "classCodeID", "entryTime", "gameData", "playerID" }, item.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray());
        // The stored class code "7B" followed by the mark "&QM".
        Assert.Equal("7B&QM", item["classCodeID"].S);
        Assert.Equal("{\"score\":650}", item["gameData"].S);
        Assert.Equal("S17", item["playerID"].S);
    }
}

[Collection("Engine")]
public class CloudRecordsOfflineTests
{
    private static readonly string Pool = "ap-southeast-2:c0ffee00-1111-4222-8333-444455556666";

    [Fact]
    public void Offline_nothing_is_sent_and_nothing_is_logged()
    {
        using var server = LoopbackServer.Answering();
        using var t = new RecordsTestContext(new GameConfig { IdentityPoolId = Pool, AwsServiceUrl = server.Url("") }, NetworkReachability.NotReachable);
        Prefs.SetString("Player_ID", "S17");
        PlayerInfo p = t.CreateProfile();
        var controller = p.GameObject.AddComponent<AmazonController>();
        // Taken after the profile exists, so lines from the set-up do not count against the calls
        // below.
        int linesAfterCreation = t.Logs.Lines.Count;

        Assert.False(AmazonUtilities.UnauthenticatedLogin());
        controller.CreateFeedbackData("1", "2", "3", "4", "5");
        AmazonDataPusher.PushData("x");
        // Give any wrongly started background work the time to show itself.
        t.WaitFor(0.3);

        Assert.Equal(0, server.Connections);
        Assert.Equal(linesAfterCreation, t.Logs.Lines.Count);
    }

    [Fact]
    public void A_save_made_after_an_offline_start_is_still_attempted()
    {
        using var server = LoopbackServer.Answering(500);
        using var t = new RecordsTestContext(new GameConfig { IdentityPoolId = Pool, AwsServiceUrl = server.Url("") }, NetworkReachability.NotReachable);
        Prefs.SetString("Player_ID", "S17");
        var controller = t.CreateProfile().GameObject.AddComponent<AmazonController>();

        // The profile was created without a network, so no sign-in has succeeded; the save has to
        // ask for credentials itself, and the server answers that with status 500.
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        controller.CreateFeedbackData("1", "2", "3", "4", "5");
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 1, what: "Saved Data");

        Assert.True(server.Connections > 0); // the credentials request went out and was refused
        Assert.Equal(0, t.Logs.CountExact("Login Success"));
        Assert.Single(t.Logs.Errors);
    }

    [Fact]
    public void Without_an_identity_pool_sign_in_is_off_with_one_notice_and_saves_send_nothing()
    {
        using var server = LoopbackServer.Answering();
        using var t = new RecordsTestContext(new GameConfig { AwsServiceUrl = server.Url("") });
        var controller = t.CreateProfile().GameObject.AddComponent<AmazonController>();

        t.WaitUntil(() => t.Logs.CountExact("Cloud records are off: no identity pool is configured.") == 1, what: "the sign-in notice");
        Assert.Empty(t.Logs.Errors);

        controller.CreateFeedbackData("1", "2", "3", "4", "5");
        t.WaitUntil(() => t.Logs.CountExact("Saved Data") == 1, what: "Saved Data");
        // More frames after the save has ended, to let a late connection or a second error appear
        // before the counts are checked.
        t.Step(5);

        Assert.Equal(0, server.Connections);
        Assert.Equal(0, t.Logs.CountExact("Login Success"));
        Assert.Single(t.Logs.Errors); // the save's own failure; the sign-in was only a notice
    }

    [Fact]
    public void An_unreachable_service_is_one_error_line_that_never_shows_the_pool_id()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port number on
        // which nothing listens, so the sign-in fails to connect without needing an outside host.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var t = new RecordsTestContext(new GameConfig { IdentityPoolId = Pool, AwsServiceUrl = $"http://127.0.0.1:{port}" });

        t.CreateProfile();
        t.WaitUntil(() => t.Logs.Errors.Count == 1, what: "the sign-in error");
        t.Step(5);

        string error = Assert.Single(t.Logs.Errors);
        Assert.StartsWith("Cloud sign-in failed: GetId could not reach 127.0.0.1", error);
        // Looks in all the log lines, not only the error, for a distinctive piece of the pool ID.
        Assert.DoesNotContain("c0ffee00", string.Join("\n", t.Logs.Lines));
    }

    [Fact]
    public void A_session_without_a_level_start_is_not_saved()
    {
        using var server = LoopbackServer.Answering();
        // Starting offline keeps the profile's sign-in from connecting or logging, so the single
        // error and the zero connections below belong to CreateSessionData alone.
        using var t = new RecordsTestContext(new GameConfig { IdentityPoolId = Pool, AwsServiceUrl = server.Url("") }, NetworkReachability.NotReachable);
        var controller = t.CreateProfile().GameObject.AddComponent<AmazonController>();
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;

        // SetLevelStartTime was not called, so there is no start to measure from. The session is
        // given up with an error and, unlike a refused save, without "Saved Data".
        controller.CreateSessionData(2);
        t.Step(5);

        string error = Assert.Single(t.Logs.Errors);
        Assert.Contains("no level start time", error);
        Assert.Equal(0, t.Logs.CountExact("Saved Data"));
        Assert.Equal(0, server.Connections);
    }
}
