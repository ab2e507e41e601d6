using System.Diagnostics;
using Dipole.Core;
using Dipole.Tests.Core.Storage;

namespace Dipole.Tests.Game.Records;

/// <summary>
/// One headless engine with a fresh data folder, an in-memory settings store, the given game settings and a
/// reachable network; the records' static state is cleared before and after. Use in the "Engine" collection.
/// </summary>
internal sealed class RecordsTestContext : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly GameConfig previousConfig = GameConfig.Current;

    public RecordsTestContext(GameConfig? config = null, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        ClearStatics();
        Root = temp.Path;
        DataPath = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(DataPath);
        DataFolder.Path = DataPath;
        Prefs.Store = new SettingsStore();
        GameConfig.Current = config ?? new GameConfig();
        Network.Override = network;
        Logs = new LogCapture();
        Engine = Engine.CreateHeadless();
    }

    public Engine Engine { get; }

    public LogCapture Logs { get; }

    /// <summary>The temporary folder that holds the data folder ("data").</summary>
    public string Root { get; }

    public string DataPath { get; }

    public PlayerInfo CreateProfile(string name = "DataManager") => new GameObject(name).AddComponent<PlayerInfo>();

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Background network work finishes in real time, so this
    /// waits in real time too, bounded by <paramref name="limitSeconds"/>.
    /// </summary>
    public void StepUntil(Func<bool> done, double limitSeconds = 20, string? what = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"not reached within {limitSeconds} s: {what}\nlog:\n{string.Join("\n", Logs.Lines)}");
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    public int Count(string exactLine) => Logs.Lines.Count(l => l == exactLine);

    public IReadOnlyList<string> Errors => Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public void Dispose()
    {
        Engine.Dispose();
        Logs.Dispose();
        ClearStatics();
        GameConfig.Current = previousConfig;
        Network.Override = null;
        Prefs.Store = null;
        DataFolder.Reset();
        temp.Dispose();
    }

    private static void ClearStatics()
    {
        PlayerInfo.player = null;
        User.instance = null;
        SaveLoad.currentUser = null;
        AmazonUtilities.Reset();
        RecordClock.Reset();
    }
}
