using Dipole.Core.Logging;

namespace Dipole.Core.Storage;

/// <summary>
/// The application's persistent data folder (settings.json, savedGame.tsm, dipole.log).
/// Platform defaults: $XDG_DATA_HOME/Dipole or ~/.local/share/Dipole on Linux, %APPDATA%\Dipole on Windows,
/// ~/Library/Application Support/Dipole on macOS; <c>--data-dir</c> moves it.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Dipole";

    private static string? current;

    /// <summary>
    /// The folder in use. The engine sets it at start-up through <see cref="Initialize"/>; reading it before that resolves
    /// the platform default. Tests may set it directly.
    /// </summary>
    public static string Path
    {
        get => current ??= Resolve(null);
        set => current = value;
    }

    /// <summary>True once <see cref="Path"/> has been set or resolved.</summary>
    public static bool IsSet => current != null;

    /// <summary>Resolves the folder (see <see cref="Resolve"/>) and makes it <see cref="Path"/>.</summary>
    public static string Initialize(string? overrideDir)
    {
        string path = Resolve(overrideDir);
        current = path;
        return path;
    }

    /// <summary>Forgets the current folder (tests).</summary>
    internal static void Reset() => current = null;

    /// <summary>
    /// Answers <paramref name="overrideDir"/> (when given) or the platform default, created if missing and checked for
    /// writing. A folder that cannot be created or written is replaced by a fresh folder under the system's temporary
    /// folder, with one log line that says so.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string wanted;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            wanted = System.IO.Path.GetFullPath(overrideDir);
        }
        else
        {
            string? platform = PlatformDefault(Environment.GetEnvironmentVariable, HomeFolder());
            if (platform == null)
            {
                return FallBack("the platform data folder is unknown (no home folder)");
            }
            wanted = platform;
        }

        string? problem = CheckWritable(wanted);
        return problem == null ? wanted : FallBack($"the data folder '{wanted}' {problem}");
    }

    /// <summary>The platform's default data folder for this application, or null when it cannot be known.</summary>
    internal static string? PlatformDefault(Func<string, string?> env, string? home)
    {
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData)) appData = env("APPDATA") ?? "";
            return appData.Length == 0 ? null : System.IO.Path.Combine(appData, AppFolderName);
        }
        if (OperatingSystem.IsMacOS())
        {
            return string.IsNullOrEmpty(home) ? null : System.IO.Path.Combine(home, "Library", "Application Support", AppFolderName);
        }
        return XdgDataFolder(env("XDG_DATA_HOME"), home);
    }

    /// <summary>The XDG rule: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share; then the app's folder.</summary>
    internal static string? XdgDataFolder(string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, AppFolderName);
        return string.IsNullOrEmpty(home) ? null : System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the folder if needed and writes and deletes a probe file; null when all went well, else the problem.</summary>
    internal static string? CheckWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return $"cannot be created ({e.GetType().Name}: {e.Message})";
        }
        string probe = System.IO.Path.Combine(folder, $".write-probe-{Guid.NewGuid():N}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.WriteByte(1);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return $"is not writable ({e.GetType().Name}: {e.Message})";
        }
    }

    internal static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    private static string? HomeFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return home.Length == 0 ? null : home;
    }

    private static string FallBack(string reason)
    {
        string temp;
        try
        {
            temp = Directory.CreateTempSubdirectory("Dipole-").FullName;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            temp = System.IO.Path.GetTempPath();
            Log.Error($"Data folder: {reason}, and no temporary folder could be made ({e.Message}); using '{temp}'. Settings and saves will not last beyond this run.");
            return temp;
        }
        Log.Warning($"Data folder: {reason}; using the temporary folder '{temp}' instead. Settings and saves will not last beyond this run.");
        return temp;
    }
}
