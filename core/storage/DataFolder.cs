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
        IsWritable = true;
        ReadOnlyReason = null;
        return path;
    }

    /// <summary>False once the folder was found readable but not writable: changes are kept in memory for the run.</summary>
    public static bool IsWritable { get; private set; } = true;

    /// <summary>Why the folder cannot be written (null while it can).</summary>
    public static string? ReadOnlyReason { get; private set; }

    /// <summary>Raised once per run, on the thread that found it, when progress cannot be saved (the reason for the log).</summary>
    public static event Action<string>? CannotSave;

    private static int cannotSaveReported;

    /// <summary>Marks the folder as read-only for this run: stored data is read from it, nothing is written to it.</summary>
    public static void MarkReadOnly(string reason)
    {
        IsWritable = false;
        ReadOnlyReason = reason;
        ReportCannotSave(reason);
    }

    /// <summary>Says, once per run, that progress cannot be saved (a full disk, a read-only folder).</summary>
    public static void ReportCannotSave(string reason)
    {
        if (Interlocked.Exchange(ref cannotSaveReported, 1) != 0) return;
        CannotSave?.Invoke(reason);
    }

    /// <summary>Forgets the current folder (tests).</summary>
    internal static void Reset()
    {
        current = null;
        IsWritable = true;
        ReadOnlyReason = null;
        cannotSaveReported = 0;
    }

    /// <summary>
    /// Answers <paramref name="overrideDir"/> (when given) or the platform default, created if missing. A folder that
    /// cannot be created is replaced by <see cref="FallbackFolder"/>, with one log line that says so. Whether it can be
    /// written is found out by the instance lock, which writes the only file that needs writing at start.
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

        string? problem = CheckCreatable(wanted);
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

    /// <summary>Below this much free space the folder counts as full at start: saving would fail half way.</summary>
    public const long MinFreeBytes = 512 * 1024;

    /// <summary>Why the folder's disk is too full to save on, or null (also when the free space cannot be read).</summary>
    public static string? FullDiskProblem(string folder)
    {
        try
        {
            long free = new DriveInfo(System.IO.Path.GetFullPath(folder)).AvailableFreeSpace;
            return free < MinFreeBytes ? $"the disk is full ({free / 1024} KB free)" : null;
        }
        catch (Exception e) when (IsFileSystemError(e) || e is InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Creates the folder if needed; null when it exists now, else the problem. Nothing is written into it.</summary>
    internal static string? CheckCreatable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return $"cannot be created ({e.GetType().Name}: {e.Message})";
        }
    }

    /// <summary>
    /// The one folder this user's runs use when the data folder cannot be had or written: under the system's temporary
    /// folder, named after the user, the same every run (a run never leaves a new folder behind).
    /// </summary>
    public static string FallbackFolder
    {
        get
        {
            string user = Environment.UserName;
            var safe = new System.Text.StringBuilder(user.Length);
            foreach (char c in user) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
            return System.IO.Path.Combine(System.IO.Path.GetTempPath(), "Dipole-" + (safe.Length > 0 ? safe.ToString() : "user"));
        }
    }

    /// <summary>Creates <see cref="FallbackFolder"/> (for this user only) and answers it; null when even that fails.</summary>
    public static string? PrepareFallbackFolder(out string? problem)
    {
        string path = FallbackFolder;
        problem = null;
        try
        {
            var info = new DirectoryInfo(path);
            if (info.Exists && info.LinkTarget != null)
            {
                problem = $"'{path}' is a link, not a folder";
                return null;
            }
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            {
                problem = $"'{path}' may be written by other users";
                return null;
            }
            return path;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            problem = e.Message;
            return null;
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
        string? folder = PrepareFallbackFolder(out string? problem);
        if (folder == null)
        {
            string temp = System.IO.Path.GetTempPath();
            Log.Error($"Data folder: {reason}, and the fallback folder cannot be used ({problem}); using '{temp}'. Settings and saves will not last beyond this run.");
            return temp;
        }
        Log.Warning($"Data folder: {reason}; using the folder '{folder}' instead.");
        return folder;
    }
}
