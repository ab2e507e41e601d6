/*
 * Tests what happens when the player's health runs out: one game record is posted to the
 * configured address, naming the molecule on screen. The constructor points the configuration at a
 * local server, overrides the network state and fills in the level's figures. A test then sets up
 * a molecule, sets playerHealth and runs frames, and reads the requests the server received.
 * GameData unpacks the posted record. The game-over code runs in each frame while the player is
 * dead, so the tests also check that the record goes out once, waits for a molecule if one is
 * coming, and stays away during the tutorial.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dipole.Tests.Game.Player;

[Collection("Engine")]
public sealed partial class GameOverTests : IAsyncDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the old configuration
    /// before it is replaced, and the server below already has an address.
    /// </summary>
    private readonly GameConfig previousConfig = GameConfig.Current;
    private readonly LoopbackServer server = LoopbackServer.Answering(200, "OK", "");
    private readonly PlayerScene s;

    public GameOverTests()
    {
        // The configuration and the network state are static and are set before the scene is
        // built, so the game code does not see the old values.
        GameConfig.Current = new GameConfig { GameDataUrl = server.Url("/gameData/add") };
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        s = new PlayerScene();
        s.Level.timePlayed = 9.5f;
        s.Level.moleculesDefeated = 3;
        s.Level.gameStartTime = "10:00:00";
        s.Player.score = 150;
    }

    public async ValueTask DisposeAsync()
    {
        // The scene stops before its server closes, and the static settings go back last.
        s.Dispose();
        await server.DisposeAsync();
        GameConfig.Current = previousConfig;
        Network.Override = null;
    }

    [GeneratedRegex(@"^\d\d:\d\d:\d\d$")]
    private static partial Regex ClockTime();

    /// <summary>Runs frames until the server has seen a request; the transfer itself runs in real time.</summary>
    private void StepUntilPosted(int count = 1) => s.WaitUntil(() => server.Requests.Count >= count, 15, "a posted record");

    private static JsonElement GameData(ReceivedRequest request)
    {
        // The record is wrapped twice: the body holds a string named data, which is itself JSON
        // and holds a string named gameData, which is JSON again. Clone detaches the result from
        // the document it was parsed from.
        string data = JsonDocument.Parse(request.BodyText).RootElement.GetProperty("data").GetString()!;
        string gameData = JsonDocument.Parse(data).RootElement.GetProperty("gameData").GetString()!;
        return JsonDocument.Parse(gameData).RootElement.Clone();
    }

    [Fact]
    public void A_dead_player_posts_one_record_naming_the_molecule_on_screen()
    {
        using var log = new LogCapture();
        // Game over works only after the tutorial; without this key a dead player posts nothing.
        Prefs.SetInt("TutorialComplete", 1);
        var m = s.AddMolecule("Positive", new Vector3(0, 4, 0), Vector3.Zero, modelName: "Ammonia_S");
        s.Level.moleculeEnemy = m.Root;
        s.Engine.Step(1);

        s.Player.playerHealth = 0;
        StepUntilPosted();
        s.Engine.Step(20);
        // Transfers run in real time, so a short real wait between the extra frames gives a
        // wrongly sent second record the chance to arrive before the count is checked.
        Thread.Sleep(50);
        s.Engine.Step(5);

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/gameData/add", request.Path);
        var gameData = GameData(request);
        Assert.Equal("Ammonia_S", gameData.GetProperty("moleculeName").GetString());
        // The time is sent as text with two decimals, 9.5 as "9.50", and the number of molecules
        // as text too, while the score is a JSON number. The log below writes the same time as
        // 9.5.
        Assert.Equal("9.50", gameData.GetProperty("timePlayed").GetString());
        Assert.Equal("3", gameData.GetProperty("numMoleculesDefeated").GetString());
        Assert.Equal(150, gameData.GetProperty("score").GetInt32());
        Assert.True(s.Player.hasPushedData);
        Assert.Matches(ClockTime(), s.Level.endTime);

        Assert.True(log.Count("Entered the GameOver method") > 20); // every frame while dead
        foreach (string line in new[]
        {
            "gameStartTime = 10:00:00", "endTime = " + s.Level.endTime, "timePlayed = 9.5", "moleculeName = Ammonia_S",
            "moleculesDefeated = 3", "score = 150",
        })
        {
            // The method is entered in more than 20 frames, yet each of these lines must appear
            // exactly once, so the values are logged with the single post and not per frame.
            Assert.Equal(1, log.Lines.Count(l => l == line));
        }
    }

    [Fact]
    public void Dying_while_no_molecule_exists_waits_for_the_next_one()
    {
        using var log = new LogCapture();
        Prefs.SetInt("TutorialComplete", 1);
        var old = s.AddMolecule("Positive", new Vector3(0, 4, 0), Vector3.Zero, modelName: "Water_S");
        s.Level.moleculeEnemy = old.Root;
        Objects.Destroy(old.Root); // defeated: the next one comes 3 s later
        s.Level.spawnPending = true; // as the defeat routine marks its wait
        s.Engine.Step(1);

        s.Player.playerHealth = 0;
        s.Engine.Step(30);
        Thread.Sleep(50);
        s.Engine.Step(2);
        // With a spawn pending there is no molecule to name, so half a second of dead frames sends
        // nothing and leaves the end time empty.
        Assert.Empty(server.Requests);
        Assert.False(s.Player.hasPushedData);
        Assert.Equal("", s.Level.endTime);
        Assert.True(log.Count("Entered the GameOver method") >= 30);
        Assert.Equal(0, log.Count("moleculeName = "));

        var next = s.AddMolecule("Negative", new Vector3(0, 4, 0), Vector3.Zero, modelName: "Methane_S");
        // The new molecule ends the wait, and the record carries its name, not that of the
        // destroyed one.
        s.Level.moleculeEnemy = next.Root;
        StepUntilPosted();
        Assert.Equal("Methane_S", GameData(Assert.Single(server.Requests)).GetProperty("moleculeName").GetString());
        Assert.True(s.Player.hasPushedData);
    }

    [Fact]
    public void Dying_when_no_molecule_can_follow_names_the_last_one_instead_of_waiting_for_ever()
    {
        Prefs.SetInt("TutorialComplete", 1);
        var last = s.AddMolecule("Positive", new Vector3(0, 4, 0), Vector3.Zero, modelName: "Caffeine_SP");
        s.Level.moleculeEnemy = last.Root;
        // Unlike in the test before, spawnPending is not set, so nothing is coming. The record is
        // posted without a wait and takes its name from this field.
        s.Level.lastMoleculeName = "Caffeine_SP";
        Objects.Destroy(last.Root); // the level-8 molecule fell and the draw has nothing left
        s.Engine.Step(1);

        s.Player.playerHealth = 0;
        StepUntilPosted();
        Assert.Equal("Caffeine_SP", GameData(Assert.Single(server.Requests)).GetProperty("moleculeName").GetString());
        Assert.True(s.Level.DeathSequenceRunning);
    }

    [Fact]
    public void During_the_tutorial_a_dead_player_does_nothing()
    {
        using var log = new LogCapture();
        var m = s.AddMolecule("Positive", new Vector3(0, 4, 0), Vector3.Zero);
        s.Level.moleculeEnemy = m.Root;
        // TutorialComplete is not set here, so the tutorial counts as running. A health of -1
        // makes the player dead, and still nothing is posted or logged.
        s.Player.playerHealth = -1;
        s.Engine.Step(30);
        Thread.Sleep(50);
        s.Engine.Step(2);

        Assert.Empty(server.Requests);
        Assert.False(s.Player.hasPushedData);
        Assert.Equal(0, log.Count("Entered the GameOver method"));
    }
}
