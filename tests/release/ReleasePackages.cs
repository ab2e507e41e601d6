using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Dipole.Tests.Release;

/// <summary>
/// The linux-x64 and win-x64 packages, built once per test run by scripts/release.sh (what a release ships), or
/// taken from the folder named by DIPOLE_PACKAGES when the test script has built them before the tests start.
/// </summary>
public sealed partial class ReleasePackages : IDisposable
{
    /// <summary>A folder that already holds the packages of this source (scripts/test.sh sets it).</summary>
    public const string FolderVariable = "DIPOLE_PACKAGES";

    public static readonly string[] Platforms = { "linux-x64", "win-x64" };

    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(10);

    private readonly string? ownFolder;

    public ReleasePackages()
    {
        Version = "";
        // Without the tools every test of the collection is skipped (see PackageFactAttribute): nothing to build.
        if (Tools.Missing(Tools.ForBuilding) != null)
        {
            Folder = "";
            return;
        }
        string? given = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrEmpty(given))
        {
            Folder = given;
        }
        else
        {
            Folder = ownFolder = Directory.CreateTempSubdirectory("dipole-packages-").FullName;
            Build(Folder);
        }
        foreach (string rid in Platforms)
        {
            string? archive = Directory.GetFiles(Folder, $"Dipole-*-{rid}.*").SingleOrDefault(f => f.EndsWith(".zip") || f.EndsWith(".tar.gz"));
            if (archive == null) throw new FileNotFoundException($"No {rid} package in {Folder}.");
            Archives[rid] = archive;
        }
        var m = VersionInName().Match(Path.GetFileName(Archives["linux-x64"]));
        Version = m.Success ? m.Groups[1].Value : throw new InvalidDataException("The package name carries no version: " + Archives["linux-x64"]);
    }

    public string Folder { get; }

    /// <summary>Archive path by platform.</summary>
    public Dictionary<string, string> Archives { get; } = new();

    /// <summary>The version the archive names carry.</summary>
    public string Version { get; }

    public void Dispose()
    {
        if (ownFolder != null) Directory.Delete(ownFolder, recursive: true);
    }

    private static void Build(string folder)
    {
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = SourceTree.Root,
        };
        psi.ArgumentList.Add(Path.Combine(SourceTree.Root, "scripts", "release.sh"));
        foreach (string rid in Platforms)
        {
            psi.ArgumentList.Add("--rid");
            psi.ArgumentList.Add(rid);
        }
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The release script could not be started.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(BuildLimit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The release script did not finish within {BuildLimit.TotalMinutes} minutes.");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"The release script failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
    }

    [GeneratedRegex(@"^Dipole-(.+)-linux-x64\.tar\.gz$")]
    private static partial Regex VersionInName();
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleasePackages>
{
    public const string Name = "Release packages";
}
