using System.Globalization;

namespace Dipole;

/// <summary>
/// The player profile of a run: student ID and class code (kept in the stored settings), the game's short id,
/// the feedback flags, the run's and the level's start time stamps and the per-player data file. Lives on the
/// data-manager object, which survives scene switches. Its creation starts the cloud sign-in.
/// </summary>
public sealed class PlayerInfo : Behaviour
{
    /// <summary>Pattern of every time stamp of a stored or uploaded record (local time).</summary>
    public const string TIME_FORMAT = "MM/dd/yyyy HH:mm:ss.fff";

    public const string DefaultGameId = "GAMEID";

    private static readonly string[] ReservedWindowsNames =
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
        "CONIN$", "CONOUT$", "COM\u00b9", "COM\u00b2", "COM\u00b3", "LPT\u00b9", "LPT\u00b2", "LPT\u00b3",
    };

    public static PlayerInfo? player;

    /// <summary>Short identifier of the game; a setting (GameId) of the finished game.</summary>
    public string GAME_ID = DefaultGameId;

    /// <summary>The player dismissed the feedback prompt during this run.</summary>
    public bool feedbackDismissed;

    private bool feedbackSubmitted;
    private string? levelStartTime;
    private string? sessionStart;
    private string saveFilePath = "";

    public override void Awake()
    {
        string configured = GameConfig.Current.GameId;
        if (configured.Length > 0) GAME_ID = configured;

        if (!player.IsAlive()) player = this;
        Objects.DontDestroyOnLoad(GameObject);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Player Name = {0} and the Class Code is = {1}",
            Prefs.GetString(DefaultPrefKeys.PP_STUDENT_ID), player!.GetClassCode()));
        // The cloud client's completions reach the main loop through Engine.Post and it uses its own HTTP
        // transport, so there is no dispatcher to attach here.
        AmazonUtilities.UnauthenticatedLogin();
        SetSavePath();
    }

    public string GetPlayerID() => Prefs.GetString(DefaultPrefKeys.PP_STUDENT_ID, "");

    /// <summary>Stores the ID as typed (no trimming, no test).</summary>
    public void SetStudentID(string id) => Prefs.SetString(DefaultPrefKeys.PP_STUDENT_ID, id);

    public string GetClassCode() =>
        Prefs.HasKey(DefaultPrefKeys.PP_CLASS_CODE) ? Prefs.GetString(DefaultPrefKeys.PP_CLASS_CODE, "") : "na";

    public void SetClassCode(string code) => Prefs.SetString(DefaultPrefKeys.PP_CLASS_CODE, code);

    /// <summary>The stored "Feedback" flag (any non-zero value) when present, else the value cached this run.</summary>
    public bool GetFeedbackSubmitted()
    {
        if (Prefs.HasKey(DefaultPrefKeys.PP_FEEDBACK_KEY)) feedbackSubmitted = Prefs.GetInt(DefaultPrefKeys.PP_FEEDBACK_KEY) != 0;
        return feedbackSubmitted;
    }

    public void SetFeedbackSubmitted(bool val)
    {
        Prefs.SetInt(DefaultPrefKeys.PP_FEEDBACK_KEY, val ? 1 : 0);
        feedbackSubmitted = Prefs.GetInt(DefaultPrefKeys.PP_FEEDBACK_KEY) != 0;
    }

    public void SetSessionStart() => sessionStart = RecordClock.Stamp();

    /// <summary>The run's start stamp; null until <see cref="SetSessionStart"/> has run.</summary>
    public string? GetSessionStart() => sessionStart;

    public void SetLevelStartTime() => levelStartTime = RecordClock.Stamp();

    /// <summary>The level's start stamp; null until <see cref="SetLevelStartTime"/> has run.</summary>
    public string? GetLevelStart() => levelStartTime;

    /// <summary>
    /// The per-player data file: the data folder + "/" + the student ID as one file-name component + ".dat".
    /// Computed once, at creation.
    /// </summary>
    public void SetSavePath()
    {
        string folder = DataFolder.Path;
        string path = folder + "/" + FileNameComponent(GetPlayerID()) + ".dat";
        if (IsDirectlyInside(path, folder))
        {
            saveFilePath = path;
        }
        else
        {
            saveFilePath = "";
            Log.Error("The player's data file would lie outside the data folder; it is not used");
        }
    }

    public string GetSavePath() => saveFilePath;

    public void DeleteCurrentUserData()
    {
        string path = saveFilePath;
        if (path.Length > 0 && IsDirectlyInside(path, DataFolder.Path) && File.Exists(path))
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not delete the player's data file: " + e.Message);
            }
            return;
        }
        Log.Info("User does not have save data or playerID has not been set");
    }

    public void DeletePreferences() => Prefs.DeleteAll();

    public override void OnDestroy()
    {
        if (player == this) player = null;
    }

    /// <summary>
    /// The student ID as a single file-name component: every path separator, every character that is invalid in
    /// a file name on any desktop system, and every control character becomes "_"; the names "." and ".." and
    /// the reserved device names of Windows are changed too.
    /// </summary>
    public static string FileNameComponent(string id)
    {
        if (id == "." || id == "..") return "_";
        var chars = id.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (c < ' ' || c == 0x7F || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|'
                || c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar)
            {
                chars[i] = '_';
            }
        }
        string name = new(chars);
        int dot = name.IndexOf('.');
        string stem = (dot < 0 ? name : name[..dot]).TrimEnd(' ');
        foreach (string reserved in ReservedWindowsNames)
        {
            if (string.Equals(stem, reserved, StringComparison.OrdinalIgnoreCase)) return "_" + name;
        }
        return name;
    }

    private static bool IsDirectlyInside(string path, string folder)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? parent = Path.GetDirectoryName(full);
            return parent != null && string.Equals(
                Path.TrimEndingDirectorySeparator(parent),
                Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)),
                OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
