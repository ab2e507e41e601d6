using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dipole.Bench;

/// <summary>
/// Start-up of a built game (a published package's executable, or "dotnet game/bin/.../Dipole.dll"): runs it to its
/// first frame and out, again and again, and prints the median of the time the game itself logs ("First frame drawn
/// after N ms", counted from the process's start) and of the whole run. Needs a display (xvfb-run with -noreset, so
/// the server does not reset between runs).
/// </summary>
internal static partial class StartupBenchmark
{
    public static int Run(string[] args)
    {
        string? exe = null;
        int runs = 20;
        var exeArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--": exeArgs.AddRange(args[(i + 1)..]); i = args.Length; break;
                default: exe ??= args[i]; break;
            }
        }
        if (exe == null)
        {
            Console.Error.WriteLine("usage: bench startup EXECUTABLE [--runs N] [-- ARGS...]   (dotnet DLL paths run through dotnet)");
            return 2;
        }
        string data = Directory.CreateTempSubdirectory("dipole-startup-").FullName;
        var firstFrame = new List<double>();
        var whole = new List<double>();
        try
        {
            for (int r = 0; r < runs + 1; r++)
            {
                var psi = new ProcessStartInfo(exe.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : exe)
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                if (exe.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(exe);
                // --verbose: the first-frame line is an information line, which standard error shows only then.
                foreach (string a in new[] { "--frames", "1", "--verbose", "--data-dir", data }.Concat(exeArgs)) psi.ArgumentList.Add(a);
                var watch = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                var stdout = p.StandardOutput.ReadToEndAsync();
                string log = p.StandardError.ReadToEnd();
                p.WaitForExit();
                _ = stdout.Result;
                watch.Stop();
                var m = FirstFrameLine().Match(log);
                if (p.ExitCode != 0 || !m.Success)
                {
                    Console.Error.WriteLine($"run {r}: exit code {p.ExitCode}, no first-frame line\n{log}");
                    return 1;
                }
                if (r == 0) continue; // the first run creates the data folder and warms the disk cache
                firstFrame.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                whole.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        firstFrame.Sort();
        whole.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: {runs} runs of {exe}: first frame median {Median(firstFrame):F0} ms (min {firstFrame[0]:F0}, max {firstFrame[^1]:F0}); whole run to exit median {Median(whole):F0} ms; cores {Environment.ProcessorCount}"));
        return 0;
    }

    private static double Median(List<double> sorted) => sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    [GeneratedRegex(@"First frame drawn after (\d+) ms")]
    private static partial Regex FirstFrameLine();
}
