using System.Diagnostics;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Dipole.Tests.Release;

/// <summary>
/// The packages as a school gets them: unpacked into an empty folder and started the way a person starts them, with
/// no .NET on the machine's path, under a virtual display; each must draw the menu and keep its data where its
/// platform expects (Linux: $XDG_DATA_HOME/Dipole; Windows under Wine: %APPDATA%\Dipole in the Wine prefix).
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class PackageTests : IDisposable
{
    private const int Frames = 300;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);

    private readonly ReleasePackages packages;
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("dipole-package-").FullName;

    public PackageTests(ReleasePackages packages, ITestOutputHelper output)
    {
        this.packages = packages;
        this.output = output;
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [PackageFact]
    public void Each_package_holds_what_a_school_needs_and_nothing_of_the_build()
    {
        foreach (string rid in ReleasePackages.Platforms)
        {
            string root = Unpack(rid);
            string[] files = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).ToArray();
            string Text(string name) => File.ReadAllText(Path.Combine(root, name));

            Assert.Contains($"Dipole {packages.Version}", Text("README.txt"));
            foreach (string licence in new[] { "THIRD-PARTY-NOTICES.txt", "Apache-2.0.txt", "dotnet-LICENSE.txt", "dotnet-THIRD-PARTY-NOTICES.txt" })
                Assert.True(new FileInfo(Path.Combine(root, "licenses", licence)).Length > 500, $"{rid}: licenses/{licence} is missing or empty");
            string sample = File.ReadAllText(Path.Combine(SourceTree.Root, "game", "dipole.json"));
            Assert.Equal(sample.ReplaceLineEndings("\n"), Text("dipole.json").ReplaceLineEndings("\n"));

            // Nothing of the build, the tests or the benchmarks; no native library of another platform.
            string[] foreign = rid.StartsWith("win") ? new[] { ".so", ".dylib" } : new[] { ".dll", ".exe", ".dylib" };
            Assert.DoesNotContain(files, f => f.EndsWith(".pdb") || f.Contains("Dipole.Tests") || f.Contains("Dipole.Bench") || f.Contains("xunit"));
            Assert.DoesNotContain(files, f => foreign.Any(f.EndsWith) || f.StartsWith("runtimes"));

            if (rid.StartsWith("win"))
            {
                var (subsystem, resourceTypes) = ReadExe(Path.Combine(root, "Dipole.exe"));
                Assert.Equal(Subsystem.WindowsGui, subsystem); // no console window beside the game
                Assert.Contains(ResourceTypeGroupIcon, resourceTypes);
                Assert.Contains("raylib.dll", files);
            }
            else
            {
                // One executable and its native library; the desktop entry names the shipped program and icon.
                Assert.Contains("Dipole", files);
                Assert.Contains("libraylib.so", files);
                Assert.DoesNotContain(files, f => f.StartsWith("System.") || f.StartsWith("AWSSDK"));
                string entry = Text("dipole.desktop");
                Assert.Contains("[Desktop Entry]", entry);
                foreach (string key in new[] { "Exec=", "Icon=" })
                {
                    string value = entry.Split('\n').Single(l => l.StartsWith(key))[key.Length..].Trim();
                    Assert.True(files.Contains(Path.GetFileName(value)), $"the desktop entry's {key} names {value}, which the package lacks");
                }
                Assert.True(new FileInfo(Path.Combine(root, "dipole.png")).Length > 1000);
            }
        }
    }

    [PackageFact("Xvfb")]
    public void The_linux_package_runs_without_dotnet_and_keeps_its_data_in_the_xdg_folder()
    {
        string root = Unpack("linux-x64");
        string home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        string xdg = Directory.CreateDirectory(Path.Combine(dir, "xdg-data")).FullName;
        string shot = Path.Combine(dir, "linux.png");
        var before = Listing(root);

        // The game's environment is emptied: no PATH entry holds dotnet, no DOTNET_ROOT, only the display and the user's folders.
        using var display = VirtualDisplay.Start();
        var r = Run("sh", new[]
        {
            "-c",
            "exec env -i DISPLAY=\"$1\" HOME=\"$2\" XDG_DATA_HOME=\"$3\" PATH=/nonexistent \"$4\" --frames \"$5\" --screenshot \"$6\"",
            "sh", display.Name, home, xdg, Path.Combine(root, "Dipole"), Frames.ToString(), shot,
        }, root, null);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        string data = Path.Combine(xdg, "Dipole");
        CheckRun(data, shot);
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "Dipole")), "the data went to ~/.local/share although XDG_DATA_HOME was set");
        Assert.Equal(before, Listing(root)); // nothing is written beside the program
    }

    [PackageFact("Xvfb", "wine")]
    public void The_windows_package_runs_under_wine_and_keeps_its_data_in_appdata()
    {
        string root = Unpack("win-x64");
        string prefix = Path.Combine(dir, "wine-prefix");
        string shot = Path.Combine(dir, "windows.png");
        var env = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = prefix,
            ["WINEDEBUG"] = "-all",
            // No browser engine to install, no debugger that would wait on a crash, no menu entries in the user's desktop.
            ["WINEDLLOVERRIDES"] = "mshtml=;winedbg.exe,winemenubuilder.exe=d",
            ["DOTNET_ROOT"] = null,
        };
        using var display = VirtualDisplay.Start();
        env["DISPLAY"] = display.Name;
        env["XAUTHORITY"] = null;
        var args = new[] { Path.Combine(root, "Dipole.exe"), "--frames", Frames.ToString(), "--screenshot", "Z:" + shot.Replace('/', '\\') };
        try
        {
            var r = Run(Tools.Wine()!, args, root, env);
            if (WineDidNotBoot(r, prefix))
            {
                // Wine 8 now and then fails to set up a new prefix while the other tests load the machine, before any
                // Windows program runs: that says nothing of the package, so a second, fresh prefix is tried.
                output.WriteLine("Wine did not set up its prefix; trying a fresh one:\n" + r.StdErr);
                StopWineServer(prefix);
                if (Directory.Exists(prefix)) Directory.Delete(prefix, recursive: true);
                r = Run(Tools.Wine()!, args, root, env);
            }
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        }
        finally
        {
            StopWineServer(prefix);
        }

        string users = Path.Combine(prefix, "drive_c", "users");
        string? data = Directory.GetDirectories(users).Select(u => Path.Combine(u, "AppData", "Roaming", "Dipole")).FirstOrDefault(Directory.Exists);
        Assert.True(data != null, "no Dipole folder under any user's AppData\\Roaming in the Wine prefix");
        CheckRun(data!, shot);
    }

    private const uint ResourceTypeGroupIcon = 14;

    private void CheckRun(string data, string shot)
    {
        string log = File.ReadAllText(Path.Combine(data, "dipole.log"));
        output.WriteLine(log);
        // The first line names the version.
        Assert.Matches($@"^\S+ INFO +Dipole {Regex.Escape(packages.Version)} starting", log.Split('\n')[0]);
        Assert.Contains("First frame drawn after", log);
        Assert.Contains($"stopped after {Frames} frames", log);
        Assert.DoesNotContain(" ERROR ", log);
        // The save file is written as the menu starts (a first start creates the player's record).
        Assert.True(new FileInfo(Path.Combine(data, "savedGame.tsm")).Length > 0, "no save file in " + data);

        var (_, _, ch, px) = PngReader.Read(shot);
        var colors = new HashSet<int>();
        for (int i = 0; i < px.Length; i += ch * 7) colors.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colors.Count > 50, $"the picture has only {colors.Count} colours");
    }

    /// <summary>Unpacks a platform's archive into an empty folder, as an IT person would; answers the package's top folder.</summary>
    private string Unpack(string rid)
    {
        string archive = packages.Archives[rid];
        string target = Directory.CreateDirectory(Path.Combine(dir, "unpacked-" + rid)).FullName;
        if (archive.EndsWith(".zip"))
        {
            ZipFile.ExtractToDirectory(archive, target);
        }
        else
        {
            var r = Run("tar", new[] { "-xzf", archive, "-C", target }, target, null);
            Assert.True(r.ExitCode == 0, r.StdErr);
        }
        string top = Assert.Single(Directory.GetDirectories(target));
        Assert.Equal($"Dipole-{packages.Version}-{rid}", Path.GetFileName(top));
        Assert.Empty(Directory.GetFiles(target)); // one folder, nothing loose beside it
        return top;
    }

    private static string[] Listing(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToArray();

    private static (Subsystem Subsystem, List<uint> ResourceTypes) ReadExe(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var header = pe.PEHeaders.PEHeader!;
        var types = new List<uint>();
        int rva = header.ResourceTableDirectory.RelativeVirtualAddress;
        if (rva != 0)
        {
            var table = pe.GetSectionData(rva).GetReader();
            table.Offset = 12;
            int named = table.ReadUInt16(), numbered = table.ReadUInt16();
            for (int i = 0; i < named + numbered; i++)
            {
                types.Add(table.ReadUInt32());
                table.ReadUInt32();
            }
        }
        return (header.Subsystem, types);
    }

    /// <summary>Wine's loader gave up in a new prefix before the program started (its exit code 53, no log written).</summary>
    private static bool WineDidNotBoot(Result r, string prefix) =>
        r.ExitCode == 53 && r.StdErr.Contains("could not load kernel32.dll", StringComparison.Ordinal)
        && !(Directory.Exists(prefix) && Directory.EnumerateFiles(prefix, "dipole.log", SearchOption.AllDirectories).Any());

    private static void StopWineServer(string prefix)
    {
        string? server = Tools.WineServer();
        if (server == null || !Directory.Exists(prefix)) return;
        var psi = new ProcessStartInfo(server, "-k") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["WINEPREFIX"] = prefix;
        using var p = Process.Start(psi);
        p?.WaitForExit(30_000);
    }

    private sealed record Result(int ExitCode, string StdOut, string StdErr);

    private Result Run(string file, IEnumerable<string> args, string workingDirectory, Dictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            foreach (var (key, value) in env)
            {
                if (value == null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
            }
        }
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(file + " could not be started.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {RunLimit.TotalMinutes} minutes.");
        }
        p.WaitForExit();
        output.WriteLine($"{file}: exit {p.ExitCode} after {watch.Elapsed.TotalSeconds:0.0} s");
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
