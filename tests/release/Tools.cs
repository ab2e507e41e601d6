namespace Dipole.Tests.Release;

/// <summary>Finds the outside programs the package tests use.</summary>
internal static class Tools
{
    /// <summary>What builds a package: the release script's own needs.</summary>
    public static readonly string[] ForBuilding = { "bash", "tar", "zip" };

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Wine's launcher for 64-bit programs: Debian's wine64 package puts it outside PATH.</summary>
    public static string? Wine() =>
        new[] { "/usr/lib/wine/wine64", "/usr/lib/x86_64-linux-gnu/wine/wine64" }.FirstOrDefault(File.Exists) ?? Find("wine64") ?? Find("wine");

    public static string? WineServer() =>
        new[] { "/usr/lib/wine/wineserver64", "/usr/lib/x86_64-linux-gnu/wine/wineserver64" }.FirstOrDefault(File.Exists) ?? Find("wineserver");

    /// <summary>A sentence naming the first missing tool, or null when all are there.</summary>
    public static string? Missing(IEnumerable<string> tools)
    {
        foreach (string tool in tools)
        {
            bool present = tool == "wine" ? Wine() != null : Find(tool) != null;
            if (!present) return $"'{tool}' is not installed (scripts/test.sh installs it on Debian or Ubuntu)";
        }
        return null;
    }
}

/// <summary>A test of a built package; skipped, with the reason, when a program it needs is not installed.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(params string[] runTools)
    {
        string? missing = Tools.Missing(Tools.ForBuilding.Concat(runTools));
        if (missing != null) Skip = "Package test skipped: " + missing + ".";
    }
}
