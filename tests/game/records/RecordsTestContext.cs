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
    private readonly HashSet<int> threads = new();

    public RecordsTestContext(GameConfig? config = null, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        ClearStatics();
        Root = temp.Path;
        DataPath = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(DataPath);
        GameConfig.Current = config ?? new GameConfig();
        Network.Override = network;
        Own();
        Log.LineWritten += OnLine;
        Engine = Engine.CreateHeadless(dataDir: DataPath); // also starts an empty in-memory settings store
    }

    public Engine Engine { get; }

    /// <summary>
    /// Lines written by this test: those written on the threads that ran its code and its frames (game code
    /// logs on the main loop only), so lines of tests running in parallel elsewhere do not count.
    /// </summary>
    public LineLog Logs { get; } = new();

    /// <summary>The temporary folder that holds the data folder ("data").</summary>
    public string Root { get; }

    public string DataPath { get; }

    public PlayerInfo CreateProfile(string name = "DataManager")
    {
        Own();
        return new GameObject(name).AddComponent<PlayerInfo>();
    }

    public void Step(int frames = 1)
    {
        Own();
        Engine.Step(frames);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (to give stray background work a chance to show).</summary>
    public void StepFor(double seconds)
    {
        Own();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Background network work finishes in real time, so this
    /// waits in real time too, bounded by <paramref name="limitSeconds"/>.
    /// </summary>
    public void StepUntil(Func<bool> done, double limitSeconds = 20, string? what = null)
    {
        Own();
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
        // Let sign-ins and saves still in flight hand over their completions, so none reaches a later test.
        var watch = Stopwatch.StartNew();
        while (AmazonUtilities.PendingOperations > 0 && watch.Elapsed.TotalSeconds < 30) Thread.Sleep(5);
        Engine.Dispose();
        Log.LineWritten -= OnLine;
        ClearStatics();
        GameConfig.Current = previousConfig;
        Network.Override = null;
        Prefs.Store = null;
        DataFolder.Reset();
        temp.Dispose();
    }

    /// <summary>Counts the calling thread as running this test's code.</summary>
    public void Own()
    {
        lock (threads) threads.Add(Environment.CurrentManagedThreadId);
    }

    private void OnLine(LogLevel level, string message)
    {
        bool ours;
        lock (threads) ours = threads.Contains(Environment.CurrentManagedThreadId);
        if (ours) Logs.Add(level, message);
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

internal sealed class LineLog
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.Select(l => l.Message).ToArray();
        }
    }

    public void Add(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }
}
