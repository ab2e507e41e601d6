using System.Text;
using Dipole.Contract;

namespace Dipole.Tests.Game.Match;

/// <summary>Every way a game ends sends the game's one record, naming how it ended.</summary>
[Collection("Engine")]
public sealed class GameEndingRecordTests
{
    /// <summary>The records waiting in the run's outbox (the network is down, so none leaves it), as the service reads them.</summary>
    private static List<GameRecord> Waiting(RecordDelivery delivery)
    {
        var records = new List<GameRecord>();
        for (int i = 0; i < delivery.Outbox.Count; i++)
        {
            OutboxRecord r = delivery.Outbox.Oldest!;
            Assert.True(GameRecordReader.TryRead(Encoding.UTF8.GetBytes(r.Body), out GameRecord record, out string problem), problem);
            records.Add(record);
            delivery.Outbox.Remove(r);
            i--;
        }
        return records;
    }

    /// <summary>The player out of health for <paramref name="frames"/> frames (the fixture's player is there for its fields: its frame step is called here).</summary>
    private static void Die(MatchFixture f, int frames)
    {
        f.Player!.playerHealth = 0;
        for (int i = 0; i < frames; i++)
        {
            f.Player.GameOver();
            f.Engine.Step();
        }
    }

    private static void End(MatchFixture f, GameEnding how)
    {
        switch (how)
        {
            case GameEnding.Death:
                Die(f, frames: 3);
                break;
            case GameEnding.Victory:
                for (int n = 0; n < 9; n++) f.DefeatAndWait(); // the rest of level 7 and its boss
                break;
            case GameEnding.EndGame:
                f.Lm.LeaveGame(SceneNames.Menu, GameEnding.EndGame);
                break;
            case GameEnding.Restart:
                f.Lm.LeaveGame(SceneNames.Game, GameEnding.Restart);
                break;
            case GameEnding.QuitToMenu:
                f.Lm.LeaveGame(SceneNames.Menu, GameEnding.QuitToMenu);
                break;
            case GameEnding.WindowClosed:
                f.Engine.Dispose(); // what the program does when the window closes mid-game
                break;
        }
    }

    [Theory]
    [InlineData(GameEnding.Death, 1)]
    [InlineData(GameEnding.Victory, 8)]
    [InlineData(GameEnding.EndGame, 1)]
    [InlineData(GameEnding.Restart, 1)]
    [InlineData(GameEnding.QuitToMenu, 1)]
    [InlineData(GameEnding.WindowClosed, 1)]
    public void Each_ending_sends_exactly_one_record_that_names_it(GameEnding how, int level)
    {
        var f = new MatchFixture(startLevel: how == GameEnding.Victory ? 7 : 1);
        try
        {
            Network.Override = NetworkReachability.NotReachable;
            GameConfig.Current = new GameConfig { GameDataUrl = "http://127.0.0.1:9/gameData/add" };
            f.Engine.Step();
            RecordDelivery delivery = GameDataDelivery.Current;
            var heard = new List<GameEnded>();
            f.Lm.GameEnded += heard.Add;
            f.DefeatAndWait();

            End(f, how);
            // Whatever comes after the end of the same game sends nothing more.
            if (how != GameEnding.WindowClosed)
            {
                f.Lm.EndOfGame(GameEnding.QuitToMenu);
                Die(f, frames: 3);
                f.Engine.Dispose();
            }

            GameRecord record = Assert.Single(Waiting(delivery));
            Assert.Equal(how, record.Ending);
            Assert.Equal(level, record.Level);
            Assert.True(Guid.TryParseExact(record.RecordId, "D", out _));
            Assert.Equal(how == GameEnding.Victory ? 10 : 1, record.MoleculesDefeated);
            Assert.Equal(how == GameEnding.Victory ? "Mol7_9_BS" : f.Lm.lastMoleculeName, record.MoleculeName);
            Assert.Equal(AssistSettings.Off, record.Assists);
            Assert.Empty(record.Answers);
            GameEnded ended = Assert.Single(heard);
            Assert.Equal((how, record.RecordId), (ended.Ending, ended.RecordId));
        }
        finally
        {
            f.Dispose();
        }
    }

    [Fact]
    public void A_death_at_the_moment_of_the_victory_is_one_game_and_one_record()
    {
        var f = new MatchFixture(startLevel: 7);
        try
        {
            Network.Override = NetworkReachability.NotReachable;
            GameConfig.Current = new GameConfig { GameDataUrl = "http://127.0.0.1:9/gameData/add" };
            f.Engine.Step();
            RecordDelivery delivery = GameDataDelivery.Current;
            for (int n = 0; n < 9; n++) f.DefeatAndWait();
            f.DefeatAndWait(); // the level-7 boss falls: the spawn that follows is the victory ...
            Die(f, frames: 60 * 3); // ... and in the same moment a shot still in the air takes the player's last health

            GameRecord record = Assert.Single(Waiting(delivery));
            Assert.Equal((GameEnding.Victory, 8, "Mol7_9_BS"), (record.Ending, record.Level, record.MoleculeName));
            Assert.True(f.Player!.hasPushedData);
            Assert.True(f.Lm.ScoreEntered);
        }
        finally
        {
            f.Dispose();
        }
    }

    [Fact]
    public void A_game_left_during_the_tutorial_sends_nothing()
    {
        var f = new MatchFixture(tutorialComplete: false);
        try
        {
            Network.Override = NetworkReachability.NotReachable;
            GameConfig.Current = new GameConfig { GameDataUrl = "http://127.0.0.1:9/gameData/add" };
            f.Engine.Step();
            RecordDelivery delivery = GameDataDelivery.Current;
            f.Lm.LeaveGame(SceneNames.Menu, GameEnding.QuitToMenu);
            f.Engine.Dispose();
            Assert.Empty(Waiting(delivery));
        }
        finally
        {
            f.Dispose();
        }
    }
}
