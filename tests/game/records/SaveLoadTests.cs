/*
 * Checks how SaveLoad writes the player's record to one file and reads it back, including when the
 * file is missing, damaged, not a regular file or not writable. Each test takes a fresh data
 * folder from its context, puts a file or a User in place, calls SaveLoad and compares its bool
 * result, the log, the disk and the record in memory. The record lives in the statics
 * User.instance and SaveLoad.currentUser, which a successful load points at the same object.
 * Failures are returned as false and logged, not thrown.
 */
using System.Text;

namespace Dipole.Tests.Game.Records;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the record and
/// the data folder are static state.
/// </summary>
[Collection("Engine")]
public class SaveLoadTests
{
    /// <summary>
    /// The log texts are matched exactly. Loaded is followed by the number of games played and
    /// SavedTo by the data folder, not the file path.
    /// </summary>
    private const string Created = "<----------------------------------Created new user";
    private const string Loaded = "<---------------------------------Loaded data, games = ";
    private const string SavedTo = "<-----------------------------------------------Saved Data to ";

    private static RecordsTestContext Context() => new(network: NetworkReachability.NotReachable);

    [Fact]
    public void The_save_file_lives_in_the_data_folder()
    {
        using var t = Context();
        Assert.Equal(t.DataPath + "/savedGame.tsm", SaveLoad.SaveFilePath);
    }

    [Fact]
    public void First_load_creates_and_saves_a_fresh_record_and_the_next_load_reads_it()
    {
        using var t = Context();

        // With no file present, Load makes a new record, saves it and still returns true; the log
        // shows those two steps in that order.
        Assert.True(SaveLoad.Load());

        Assert.NotNull(User.instance);
        Assert.Same(User.instance, SaveLoad.currentUser);
        Assert.Equal((0, false, false), (User.instance!.gamesPlayed, User.instance.hasSeenAd, User.instance.hasSeenFeedback));
        Assert.True(File.Exists(SaveLoad.SaveFilePath));
        Assert.Equal(new[] { Created, SavedTo + t.DataPath }, t.Logs.Lines);

        User first = User.instance;
        Assert.True(SaveLoad.Load());
        // The second load builds a new User from the file, so a reference kept from before a load
        // no longer points at the current record.
        Assert.NotSame(first, User.instance);
        Assert.Same(User.instance, SaveLoad.currentUser);
        Assert.Equal(Loaded + "0", t.Logs.Lines[^1]);
    }

    [Fact]
    public void A_saved_record_comes_back_and_the_file_holds_nothing_else()
    {
        using var t = Context();
        // Starts at 41 games with the ad seen and feedback not seen; the two calls below make it
        // 42 and true, so the values read back differ from the constructor's.
        User.instance = new User(41, true, false);
        User.instance.IncreaseGamesPlayed();
        User.instance.SeenFeedback();

        Assert.True(SaveLoad.Save());
        // Clears the record in memory so that the values checked below can only come from the
        // file.
        User.instance = null;
        Assert.True(SaveLoad.Load());

        Assert.Equal((42, true, true), (User.instance!.gamesPlayed, User.instance.hasSeenAd, User.instance.hasSeenFeedback));
        Assert.Equal(Loaded + "42", t.Logs.Lines[^1]);
        // A sole file in the folder also shows that saving left no temporary file behind.
        Assert.Equal(new[] { "savedGame.tsm" }, Directory.GetFiles(t.DataPath).Select(Path.GetFileName).ToArray());
    }

    /// <summary>
    /// Each row is a label for failure messages and the file's content. The truncated row keeps
    /// only the first 40 bytes of a valid record, and the oversized one is a single byte over
    /// MaxFileBytes.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated", UserSaveFormat.Encode(new User(3, true, true))[..40] },
        { "text", Encoding.UTF8.GetBytes("{\"gamesPlayed\":3}") },
        { "string record", new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 2, (byte)'h', (byte)'i', 11 } },
        { "oversized", new byte[UserSaveFormat.MaxFileBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_fails_the_load_with_one_error_and_keeps_the_current_record(string what, byte[] content)
    {
        using var t = Context();
        var before = new User(9, true, false);
        // Both statics get the same known object, so the Assert.Same checks below would catch a
        // load that replaced either one before it had finished decoding.
        User.instance = before;
        SaveLoad.currentUser = before;
        File.WriteAllBytes(SaveLoad.SaveFilePath, content);

        Assert.False(SaveLoad.Load(), what);

        Assert.Same(before, User.instance);
        Assert.Same(before, SaveLoad.currentUser);
        Assert.Single(t.Logs.Errors);
        Assert.StartsWith("Could not load the save file: ", t.Logs.Errors[0]);
        // Together with the single error above, this shows that a failed load logs neither a
        // loaded nor a created line.
        Assert.Single(t.Logs.Lines);
        Assert.Equal(content, File.ReadAllBytes(SaveLoad.SaveFilePath)); // left for the player to recover
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("folder")]
    public async Task Anything_but_a_regular_file_fails_the_load_at_once(string what)
    {
        if (OperatingSystem.IsWindows()) return; // FIFOs and /dev links are Unix things
        using var t = Context();
        string path = SaveLoad.SaveFilePath;
        if (what == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
            await mkfifo.WaitForExitAsync();
        }
        else if (what == "folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, what);

        // A FIFO blocks a reader for ever and /dev/zero never ends: a TimeoutException here is the hang. The load runs
        // on a thread of its own, so the lines are taken from the whole process.
        using var all = new LogCapture();
        bool loaded = await Task.Run(SaveLoad.Load).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(loaded, what);
        // The capture covers the whole process, so the predicate counts just this message and
        // ignores unrelated lines.
        Assert.Single(all.Lines, l => l == "Could not load the save file: the save file is not a regular file (a device, a pipe, a folder or a link to one)");
    }

    [Fact]
    public void In_a_folder_that_cannot_be_written_the_record_is_read_and_kept_in_memory()
    {
        using var t = Context();
        // The file is written directly, before the folder is marked read-only, so there is a
        // record to load.
        File.WriteAllBytes(SaveLoad.SaveFilePath, UserSaveFormat.Encode(new User(5, true, false)));
        byte[] before = File.ReadAllBytes(SaveLoad.SaveFilePath);
        DataFolder.MarkReadOnly("a read-only folder (test)");
        try
        {
            Assert.True(SaveLoad.Load());
            Assert.Equal(5, User.instance!.gamesPlayed);
            User.instance.gamesPlayed = 6;
            Assert.False(SaveLoad.Save());
            // The second failed save is deliberate: both return false, yet the "kept in memory"
            // line below must appear once, and as no error.
            Assert.False(SaveLoad.Save());

            Assert.Empty(t.Logs.Errors);
            Assert.Single(t.Logs.Lines, l => l.Contains("kept in memory", StringComparison.Ordinal));
            Assert.Equal(before, File.ReadAllBytes(SaveLoad.SaveFilePath));
            Assert.Equal(new[] { SaveLoad.SaveFilePath }, Directory.GetFiles(t.DataPath));
        }
        finally
        {
            // The read-only mark is static and would outlast this test. The path is set again
            // after the reset so that the folder is still this test's own.
            DataFolder.Reset();
            DataFolder.Path = t.DataPath;
        }
    }

    [Fact]
    public void A_damaged_file_on_the_first_load_leaves_the_record_unset()
    {
        using var t = Context();
        File.WriteAllBytes(SaveLoad.SaveFilePath, new byte[] { 1, 2, 3 });

        // A damaged file is not treated like a missing one: no fresh record is created, so callers
        // must expect a null User.instance after a false result.
        Assert.False(SaveLoad.Load());
        Assert.Null(User.instance);
        Assert.Null(SaveLoad.currentUser);
    }

    [Fact]
    public void Delete_replaces_an_existing_file_by_a_fresh_record_and_otherwise_does_nothing()
    {
        using var t = Context();
        // With no file there is nothing to replace, so no record is created, in memory or on disk,
        // and nothing is logged.
        SaveLoad.DeleteSave();
        Assert.False(File.Exists(SaveLoad.SaveFilePath));
        Assert.Empty(t.Logs.Lines);
        Assert.Null(User.instance);

        User.instance = new User(5, true, true);
        SaveLoad.Save();
        SaveLoad.DeleteSave();

        // Decodes the file directly because Load would create a fresh record if the file were
        // missing and so hide a plain deletion.
        User onDisk = UserSaveFormat.Decode(File.ReadAllBytes(SaveLoad.SaveFilePath));
        Assert.Equal((0, false, false), (onDisk.gamesPlayed, onDisk.hasSeenAd, onDisk.hasSeenFeedback));
        Assert.Equal(0, User.instance!.gamesPlayed);
        Assert.Contains(Created, t.Logs.Lines);
    }

    [Fact]
    public void A_save_that_cannot_be_written_logs_an_error_and_keeps_the_record_in_memory()
    {
        using var t = Context();
        Directory.CreateDirectory(SaveLoad.SaveFilePath); // a folder where the file should go
        var user = new User(3, false, true);
        User.instance = user;

        Assert.False(SaveLoad.Save());

        Assert.Same(user, User.instance);
        Assert.Single(t.Logs.Errors);
        Assert.StartsWith("Could not write the save file: ", t.Logs.Errors[0]);
        Assert.DoesNotContain(t.Logs.Lines, l => l.StartsWith(SavedTo, StringComparison.Ordinal));
        // GetFiles does not list folders, so the folder standing at the save path does not count
        // here.
        Assert.Empty(Directory.GetFiles(t.DataPath)); // no temporary file left behind
    }

    [Fact]
    public void Saving_before_any_record_exists_is_refused()
    {
        using var t = Context();
        // User.instance is still null, so there is nothing to encode: the save returns false, logs
        // one error and creates no file.
        Assert.False(SaveLoad.Save());
        Assert.Single(t.Logs.Errors);
        Assert.False(File.Exists(SaveLoad.SaveFilePath));
    }
}
