namespace Dipole;

/// <summary>
/// The save file (data folder + "/savedGame.tsm"), holding the current <see cref="User"/>. Save and Load never
/// throw: a failure is one error line in the log and a false answer. When <see cref="Load"/> answers false the
/// file could not be read as a User record; <see cref="User.instance"/> and <see cref="currentUser"/> keep their
/// previous values and the caller skips the steps that needed the record.
/// </summary>
public static class SaveLoad
{
    public static User? currentUser;

    public static string SaveFilePath => DataFolder.Path + "/savedGame.tsm";

    private static bool toldKeptInMemory;

    /// <summary>Writes <see cref="User.instance"/> to the save file (atomically); false, with an error line, when it cannot.</summary>
    public static bool Save()
    {
        currentUser = User.instance;
        if (currentUser == null)
        {
            Log.Error("Save file not written: there is no user record yet");
            return false;
        }
        if (!DataFolder.IsWritable)
        {
            // A folder found read-only at start: the record lives in memory for the run, said once.
            if (!toldKeptInMemory) Log.Warning("Save file not written: the data folder cannot be written; the record is kept in memory for this run.");
            toldKeptInMemory = true;
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(SaveFilePath, UserSaveFormat.Encode(currentUser));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the save file: " + e.Message);
            DataFolder.ReportCannotSave("the save file cannot be written (" + e.Message + ")");
            return false;
        }
        Log.Info("<-----------------------------------------------Saved Data to " + DataFolder.Path);
        return true;
    }

    /// <summary>
    /// Reads the save file into <see cref="User.instance"/>, or creates and saves a fresh record when there is
    /// none. False (with one error line, and nothing changed) when the file cannot be read as a User record.
    /// </summary>
    public static bool Load()
    {
        string path = SaveFilePath;
        // Only a regular file is read, and never more than the cap: a FIFO or a device in its place would block or
        // feed the reader without end (both report a length of 0).
        var status = RegularFile.TryRead(path, UserSaveFormat.MaxFileBytes, out byte[] bytes, out string? problem);
        if (status != RegularFile.Status.Missing)
        {
            User user;
            try
            {
                if (status != RegularFile.Status.Read)
                    throw new SaveFileFormatException(status == RegularFile.Status.TooLarge
                        ? $"the save file is larger than {UserSaveFormat.MaxFileBytes} bytes"
                        : status == RegularFile.Status.NotARegularFile
                            ? "the save file is not a regular file (a device, a pipe, a folder or a link to one)"
                            : "the save file cannot be read: " + problem);
                user = UserSaveFormat.Decode(bytes);
            }
            catch (Exception e) when (e is SaveFileFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not load the save file: " + e.Message);
                return false;
            }
            currentUser = user;
            User.instance = user;
            Log.Info("<---------------------------------Loaded data, games = " + user.gamesPlayed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }

        User.instance = new User();
        Log.Info("<----------------------------------Created new user");
        Save();
        return true;
    }

    /// <summary>Deletes the save file and loads a fresh record; does nothing when there is no file.</summary>
    public static void DeleteSave()
    {
        toldKeptInMemory = false;
        string path = SaveFilePath;
        if (!File.Exists(path)) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not delete the save file: " + e.Message);
            return;
        }
        Load();
    }
}
