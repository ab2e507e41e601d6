namespace Dipole.Tests.Game.Records;

/// <summary>
/// A game rig for the records: the given game settings (none configured by default), a reachable network unless
/// told otherwise, and a scratch folder outside the data folder.
/// </summary>
internal class RecordsTestContext : GameRig
{
    private readonly TempFolder scratch = new();

    public RecordsTestContext(GameConfig? config = null, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
        : base(config: config ?? new GameConfig(), network: network)
    {
        DataPath = DataFolder.Path;
    }

    /// <summary>The engine's fresh data folder.</summary>
    public string DataPath { get; }

    /// <summary>A temporary folder of this test outside the data folder.</summary>
    public string Scratch => scratch.Path;

    /// <summary>The run's profile, as the data manager carries it.</summary>
    public PlayerInfo CreateProfile(string name = "DataManager")
    {
        Own();
        return new GameObject(name).AddComponent<PlayerInfo>();
    }

    protected override void OnDispose() => scratch.Dispose();
}
