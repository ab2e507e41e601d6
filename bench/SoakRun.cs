/*
 * Runs the whole game unattended for a long time and reports whether objects, memory or the log
 * keep growing. Run first sets up process-wide state (data folder, log, configuration,
 * preferences), then builds the engine around a platform driven by the AutoPlayer and advances it
 * one frame at a time. A change of scene back to the menu marks the end of a game and triggers a
 * measurement through FullCollect. After the loop it lets pending deliveries drain, closes the log
 * and prints the summary. Exit codes are 0 for no logged errors, 1 for at least one, 2 for bad
 * arguments and 3 when no window can be opened.
 */
using System.Diagnostics;
using System.Globalization;
using Dipole.Desktop;

namespace Dipole.Bench;

/// <summary>
/// The soak: the autoplay player plays game after game with the services on loopback peers. Headless, it runs
/// <c>--hours</c> of game time (2 by default) as fast as the machine goes and reports, after each game, the live
/// object count and the managed memory after a full collection; at the end the log's size and every warning and
/// error. With <c>--window</c> it plays in a real window for <c>--minutes</c> (10 by default) of real time and
/// samples the resident memory.
/// </summary>
internal static class SoakRun
{
    public static int Run(string[] args)
    {
        double hours = 2, minutes = 10;
        int seed = 1;
        bool window = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The increment consumes the option's value, so the loop does not read it as an
                // option. Invariant culture makes 0.5 parse the same on each machine.
                case "--hours": hours = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                default:
                    Console.Error.WriteLine("usage: bench soak [--hours H] [--seed N] | soak --window [--minutes M] [--seed N]");
                    return 2;
            }
        }

        // Declared before the engine, and using variables are disposed in reverse order, so the
        // peers outlive the engine that talks to them.
        using var peers = new LoopbackPeers();
        // A fresh folder keeps earlier settings and logs out of the run. It is not deleted at the
        // end, so the log can still be read.
        string data = Directory.CreateTempSubdirectory("dipole-soak-").FullName;
        DataFolder.Initialize(data);
        Log.ToStandardError = false;
        Log.OpenFile(data);
        var problems = new List<(LogLevel Level, string Message)>();
        // Collects warnings and errors for the final report. The handler and the report take the
        // same lock, so a line logged from another thread cannot disturb the list while it is
        // read.
        Log.LineWritten += (level, message) =>
        {
            if (level != LogLevel.Info)
                lock (problems) problems.Add((level, message));
        };
        // The addresses come from the peers, so they must exist first, and this must be set before
        // the scenes and the delivery start.
        GameConfig.Current = new GameConfig
        {
            GameDataUrl = peers.BaseUrl + "/gameData/add",
            ClassRegistrationUrl = peers.BaseUrl + "/dev/class/register",
            ClassRegistrationApiKey = "soak-key",
            IdentityPoolId = peers.PoolId ?? "",
            AwsServiceUrl = peers.MotoUrl ?? "",
        };
        Console.WriteLine($"data folder {data}; game data {peers.BaseUrl}; cloud {(peers.MotoUrl ?? "none (moto_server not installed)")}");
        var store = new SettingsStore(data);
        Prefs.Store = store;
        var player = new AutoPlayer(seed);

        IPlatform inner;
        if (!window)
        {
            inner = new HeadlessPlatform();
        }
        else if (RaylibPlatform.TryCreate(out var raylib, out var error, glyphs: GameGlyphs.All()))
        {
            inner = raylib;
        }
        else
        {
            Console.Error.WriteLine(error);
            return 3;
        }
        // A ManualClock lets headless game time run ahead of real time; a windowed run passes null
        // instead. The player and the engine get the same seed.
        using var engine = Engine.Create(new AutoplayPlatform(inner, player), window ? null : new ManualClock(), seed);
        engine.FrameEnded += () => store.Tick(Time.RealTimeSinceStartup);
        GameScenes.RegisterAll();
        engine.LoadSceneNow("Menu");
        GameDataDelivery.Start();

        var watch = Stopwatch.StartNew();
        var rows = new List<string>();
        // The first maximum covers the whole run; the second covers one game and is reset after
        // each row.
        int maxObjects = 0, gameMaxObjects = 0;
        string lastScene = "Menu";
        var memoryAfterGames = new List<long>();
        var rssSamples = new List<(double Minutes, long Rss, long Managed)>();
        // Zero makes the first windowed frame take a sample.
        double nextSample = 0;
        Console.WriteLine("game  result  level  molecules  score  play s  objects(max in game)  objects in menu  managed MB after  log KB");
        while (!engine.QuitRequested)
        {
            engine.RunFrame();
            int objects = engine.ObjectCount;
            maxObjects = Math.Max(maxObjects, objects);
            gameMaxObjects = Math.Max(gameMaxObjects, objects);
            string scene = Scenes.ActiveName;
            // True only on the frame that enters the menu from another scene; testing the scene
            // alone would add a row for each menu frame. The result count skips a return to the
            // menu before any game has finished.
            if (scene == "Menu" && lastScene != "Menu" && player.Results.Count > 0)
            {
                // Back in the menu after a game: what is left of it?
                long managed = FullCollect();
                memoryAfterGames.Add(managed);
                var r = player.Results[^1];
                long logBytes = Log.FilePath != null && File.Exists(Log.FilePath) ? new FileInfo(Log.FilePath).Length : 0;
                string row = string.Create(CultureInfo.InvariantCulture,
                    $"{r.Game,4}  {(r.Won ? "won " : "died"),6}  {r.Level,5}  {r.MoleculesBroken,9}  {r.Score,5}  {r.Seconds,6:0}  {gameMaxObjects,20}  {objects,15}  {managed / 1048576.0,16:0.0}  {logBytes / 1024,6}");
                rows.Add(row);
                Console.WriteLine(row);
                gameMaxObjects = 0;
            }
            lastScene = scene;
            if (window)
            {
                double mins = watch.Elapsed.TotalMinutes;
                // The mark moves by a fixed half minute, not from the current time, so delays do
                // not add up: a sample taken at 0.52 still puts the next at 1.0.
                if (mins >= nextSample)
                {
                    var self = Process.GetCurrentProcess();
                    self.Refresh();
                    // Passing false forces no collection, so this managed figure includes garbage
                    // and is not comparable with the one taken after each game.
                    rssSamples.Add((mins, self.WorkingSet64, GC.GetTotalMemory(false)));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{mins,5:0.0} min  resident {self.WorkingSet64 / 1048576.0:0.0} MB  managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB  objects {objects}"));
                    nextSample += 0.5;
                }
                if (mins >= minutes) break;
            }
            else if (Time.GameTime >= hours * 3600)
            {
                // Headless runs end on game time in seconds: 2 hours is 7200, however little real
                // time has passed.
                break;
            }
        }
        store.Flush();
        // Give the last deliveries a moment on the real clock.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Frames keep running while records wait in the outbox. The ten second limit ends the wait
        // if a delivery never succeeds, and the summary then shows what is left.
        while (GameDataDelivery.Current.Outbox.Count > 0 && DateTime.UtcNow < until)
        {
            engine.RunFrame();
            Thread.Sleep(10);
        }
        // Closed before its length is read, so that the size covers everything written.
        Log.CloseFile();
        long finalLog = new FileInfo(Path.Combine(data, Log.FileName)).Length;

        var results = player.Results;
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game time {Time.GameTime / 3600.0:0.00} h in {watch.Elapsed.TotalMinutes:0.0} min of real time, {Time.FrameCount} frames"));
        // Max throws on an empty sequence, so a run without a finished game prints level 0.
        Console.WriteLine($"games {results.Count}: won {results.Count(r => r.Won)}, died {results.Count(r => !r.Won)}; furthest level {(results.Count > 0 ? results.Max(r => r.Level) : 0)}");
        Console.WriteLine($"live objects: at most {maxObjects}");
        if (memoryAfterGames.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"managed memory after each game: first {memoryAfterGames[0] / 1048576.0:0.0} MB, min {memoryAfterGames.Min() / 1048576.0:0.0}, max {memoryAfterGames.Max() / 1048576.0:0.0}, last {memoryAfterGames[^1] / 1048576.0:0.0}"));
        if (rssSamples.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory: first {rssSamples[0].Rss / 1048576.0:0} MB, max {rssSamples.Max(s => s.Rss) / 1048576.0:0}, last {rssSamples[^1].Rss / 1048576.0:0}"));
        Console.WriteLine($"log file {finalLog / 1024} KB; game records received {peers.GameRecords}; still in the outbox {GameDataDelivery.Current.Outbox.Count}");
        lock (problems)
        {
            Console.WriteLine($"warnings {problems.Count(p => p.Level == LogLevel.Warning)}, errors {problems.Count(p => p.Level == LogLevel.Error)}");
            // Identical messages of one level are merged with a count, and at most 20 groups are
            // printed. Texts that differ only in a number form separate groups.
            foreach (var g in problems.GroupBy(p => (p.Level, p.Message)).Take(20))
                Console.WriteLine($"  {g.Key.Level} x{g.Count()}: {g.Key.Message}");
            // Warnings are printed but do not fail the run; a single error does.
            return problems.Any(p => p.Level == LogLevel.Error) ? 1 : 0;
        }
    }

    private static long FullCollect()
    {
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection frees what they still held. Otherwise such
        // leftovers would look like growth between games.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
