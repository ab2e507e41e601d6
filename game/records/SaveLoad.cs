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

    /// <summary>Writes <see cref="User.instance"/> to the save file (atomically); false, with an error line, when it cannot.</summary>
    public static bool Save()
    {
        currentUser = User.instance;
        if (currentUser == null)
        {
            Log.Error("Save file not written: there is no user record yet");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(SaveFilePath, UserSaveFormat.Encode(currentUser));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the save file: " + e.Message);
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
        if (File.Exists(path))
        {
            User user;
            try
            {
                var info = new FileInfo(path);
                if (info.Length > UserSaveFormat.MaxFileBytes)
                    throw new SaveFileFormatException($"the save file is larger than {UserSaveFormat.MaxFileBytes} bytes");
                user = UserSaveFormat.Decode(File.ReadAllBytes(path));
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
