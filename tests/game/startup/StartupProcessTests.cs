using System.Diagnostics;
using Dipole.Tests.Smoke;


namespace Dipole.Tests.Game.Startup;

/// <summary>The real executable at start and exit: one copy per data folder, and exit codes that tell the truth.</summary>
public sealed class StartupProcessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dipole-startup-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static ProcessStartInfo Headless(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ChildProcess.GameDll);
        psi.ArgumentList.Add("--headless");
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    [Fact]
    public async Task ASecondCopyOnTheSameDataFolderSaysSoAndLeavesTheFilesAlone()
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Player_ID\":{\"t\":\"text\",\"v\":\"S17\"}}\n");
        using var first = Process.Start(Headless("--data-dir", data, "--frames", "100000000"))!;
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            string log = Path.Combine(data, "dipole.log");
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(Path.Combine(data, "savedGame.tsm")) && File.ReadAllText(log).Contains(" starting; data folder ", StringComparison.Ordinal)))
            {
                Assert.False(first.HasExited, "the first copy ended early");
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the first copy did not start");
                await Task.Delay(50); // an outside process runs on the machine's clock
            }
            // The first copy writes its files as its menu starts; wait until it has stopped, so that any later
            // change could only be the second copy's.
            var before = Snapshot(data);
            for (int quiet = 0; quiet < 4;)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the first copy's files never settled");
                await Task.Delay(250);
                var now = Snapshot(data);
                quiet = Same(before, now) ? quiet + 1 : 0;
                before = now;
            }

            using var second = Process.Start(Headless("--data-dir", data, "--frames", "30"))!;
            var stderr = second.StandardError.ReadToEndAsync();
            var stdout = second.StandardOutput.ReadToEndAsync();
            await second.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(Program.ExitAlreadyRunning, second.ExitCode);
            Assert.Contains("already running", await stderr, StringComparison.Ordinal);
            await stdout;
            var after = Snapshot(data);
            Assert.Equal(before.Keys.Order(), after.Keys.Order()); // no file added, none renamed (the live log stays)
            Assert.False(File.Exists(Path.Combine(data, "dipole.prev.log")));
            Assert.Equal(before["settings.json"], after["settings.json"]);
            Assert.Equal(FirstLine(before["dipole.log"]), FirstLine(after["dipole.log"])); // still the first copy's log
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task ASecondCopyOnAReadOnlyDataFolderIsStoppedByTheFallbackFolderLock()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // made read-only with Unix modes or the immutable flag
        string data = Path.Combine(dir, "data");
        string temp = Path.Combine(dir, "tmp"); // the fallback folder lies under the temporary folder: this test's own
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(temp);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Player_ID\":{\"t\":\"text\",\"v\":\"S17\"}}\n");
        using var readOnly = ReadOnlyFolder.Make(data);
        if (readOnly == null) return; // neither the mode nor the immutable flag stops this user from writing here
        var firstInfo = Headless("--data-dir", data, "--frames", "100000000");
        firstInfo.Environment["TMPDIR"] = temp;
        using var first = Process.Start(firstInfo)!;
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            string? fallbackLog = null;
            while (fallbackLog == null || !File.ReadAllText(fallbackLog).Contains(" starting; data folder ", StringComparison.Ordinal))
            {
                Assert.False(first.HasExited, "the first copy ended early");
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the first copy did not start");
                await Task.Delay(50); // an outside process runs on the machine's clock
                fallbackLog = Directory.GetFiles(temp, "dipole.log", SearchOption.AllDirectories).FirstOrDefault();
            }

            var secondInfo = Headless("--data-dir", data, "--frames", "30");
            secondInfo.Environment["TMPDIR"] = temp;
            using var second = Process.Start(secondInfo)!;
            var stderr = second.StandardError.ReadToEndAsync();
            var stdout = second.StandardOutput.ReadToEndAsync();
            await second.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(Program.ExitAlreadyRunning, second.ExitCode);
            Assert.Contains("already running", await stderr, StringComparison.Ordinal);
            await stdout;
            Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(data).Select(Path.GetFileName).ToArray());
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsAFailedRun()
    {
        var r = GameProcess.Run(xvfb: false, TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "shot.png"));
        Assert.Equal(Program.ExitError, r.ExitCode);
        Assert.Contains("screenshot", r.StdErr, StringComparison.Ordinal);
    }

    /// <summary>Every file's name and text (a write in progress, a temporary file, is left out; the held lock is not read).</summary>
    private static Dictionary<string, string> Snapshot(string folder)
    {
        var files = new Dictionary<string, string>();
        foreach (string f in Directory.GetFiles(folder))
        {
            string name = Path.GetFileName(f);
            if (name.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal)) continue;
            if (name.EndsWith(".lock", StringComparison.Ordinal))
            {
                files[name] = "";
                continue;
            }
            try
            {
                using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                files[name] = new StreamReader(stream).ReadToEnd();
            }
            catch (FileNotFoundException)
            {
                // replaced at this moment: the next look sees the new one
            }
        }
        return files;
    }

    /// <summary>The same files with the same texts; the live log only by its first line (the first copy may go on writing it).</summary>
    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out string? v)
            && (kv.Key == "dipole.log" ? FirstLine(v) == FirstLine(kv.Value) : v == kv.Value));

    private static string FirstLine(string text) => text.IndexOf('\n') is int i and >= 0 ? text[..i] : text;
}
