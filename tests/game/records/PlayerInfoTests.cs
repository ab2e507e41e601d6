/*
 * Checks the player profile against the stored preferences, the data folder and the log. Each test
 * opens a RecordsTestContext, sets the Prefs keys it needs and then calls CreateProfile, in that
 * order, because creation logs the stored values and fixes the save path. PlayerInfo.player,
 * Prefs, RecordClock.Now and DataFolder.Path are static state that outlives a single object. A
 * second class tests how a student ID is turned into a file name, without creating a profile.
 */
namespace Dipole.Tests.Game.Records;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests read and write the same static state.
/// </summary>
[Collection("Engine")]
public class PlayerInfoTests
{
    private static RecordsTestContext Offline() => new(network: NetworkReachability.NotReachable);

    [Fact]
    public void An_empty_store_gives_the_defaults_and_the_creation_line_shows_them()
    {
        using var t = Offline();
        PlayerInfo p = t.CreateProfile();

        Assert.Same(p, PlayerInfo.player);
        Assert.Equal("", p.GetPlayerID());
        Assert.Equal("na", p.GetClassCode());
        Assert.False(p.GetFeedbackSubmitted());
        Assert.Equal("GAMEID", p.GAME_ID);
        // The two spaces after "=" are not a slip: the empty player ID sits between them.
        Assert.Equal(1, t.Logs.CountExact("Player Name =  and the Class Code is = na"));
        Assert.True(p.GameObject.SurvivesSceneLoad);
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void The_creation_line_shows_the_stored_values_and_the_game_id_comes_from_the_settings()
    {
        using var t = new RecordsTestContext(new GameConfig { GameId = "DPL" }, NetworkReachability.NotReachable);
        Prefs.SetString("Player_ID", "S17");
        Prefs.SetString("ClassCode", "7B");

        PlayerInfo p = t.CreateProfile();

        Assert.Equal(1, t.Logs.CountExact("Player Name = S17 and the Class Code is = 7B"));
        Assert.Equal("DPL", p.GAME_ID);
    }

    /// <summary>
    /// The first living profile keeps the static slot, yet a later one still survives scene loads,
    /// logs its line and takes its own save path. The ID is empty when the first is created and
    /// "S2" for the second, hence "/.dat" and "/S2.dat".
    /// </summary>
    [Fact]
    public void A_second_profile_does_not_replace_the_first_but_still_does_its_creation_steps()
    {
        using var t = Offline();
        PlayerInfo first = t.CreateProfile("first");
        Prefs.SetString("Player_ID", "S2");
        PlayerInfo second = t.CreateProfile("second");

        Assert.Same(first, PlayerInfo.player);
        Assert.True(second.GameObject.SurvivesSceneLoad);
        Assert.Equal(1, t.Logs.CountExact("Player Name = S2 and the Class Code is = na"));
        Assert.EndsWith("/S2.dat", second.GetSavePath());
        Assert.EndsWith("/.dat", first.GetSavePath());
    }

    [Fact]
    public void A_removed_profile_counts_as_unset()
    {
        using var t = Offline();
        PlayerInfo first = t.CreateProfile("first");
        Objects.Destroy(first.GameObject);
        // The step lets the destruction take effect before the second profile is created; the
        // destroyed one must then no longer hold the static slot.
        t.Step();

        PlayerInfo second = t.CreateProfile("second");
        Assert.Same(second, PlayerInfo.player);
    }

    [Fact]
    public void Class_code_and_feedback_flag_follow_the_stored_keys()
    {
        using var t = Offline();
        PlayerInfo p = t.CreateProfile();

        // An empty code that was stored is returned as it is; "na" stands only for a missing key,
        // as the check after DeletePreferences shows.
        p.SetClassCode("");
        Assert.Equal("", p.GetClassCode());

        // The flag is stored as an integer, and 5 reads as true just like 1.
        Prefs.SetInt("Feedback", 5);
        Assert.True(p.GetFeedbackSubmitted());

        p.DeletePreferences();
        Assert.False(Prefs.HasKey("Feedback"));
        Assert.True(p.GetFeedbackSubmitted()); // the value cached during this run
        Assert.Equal("na", p.GetClassCode());

        p.SetFeedbackSubmitted(false);
        // The fallback of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, Prefs.GetInt("Feedback", -1));
        Assert.False(p.GetFeedbackSubmitted());
        p.SetFeedbackSubmitted(true);
        Assert.Equal(1, Prefs.GetInt("Feedback"));
    }

    /// <summary>
    /// The ID is not trimmed, so the leading and trailing spaces come back from both the getter and
    /// the store.
    /// </summary>
    [Fact]
    public void The_student_id_is_stored_unchanged()
    {
        using var t = Offline();
        PlayerInfo p = t.CreateProfile();
        p.SetStudentID("  S 17 ");
        Assert.Equal("  S 17 ", p.GetPlayerID());
        Assert.Equal("  S 17 ", Prefs.GetString("Player_ID"));
    }

    [Fact]
    public void Time_stamps_are_unset_until_taken_and_use_the_record_pattern()
    {
        using var t = Offline();
        PlayerInfo p = t.CreateProfile();
        Assert.Null(p.GetSessionStart());
        Assert.Null(p.GetLevelStart());

        // Replacing the clock makes the stamps exact: 7 March 2021, 14:05:09 and 42 ms must give
        // "03/07/2021 14:05:09.042", month first, 24-hour time and milliseconds padded to three
        // digits. Two different times show that the session and level stamps are kept apart.
        RecordClock.Now = () => new DateTime(2021, 3, 7, 14, 5, 9, 42, DateTimeKind.Local);
        p.SetSessionStart();
        RecordClock.Now = () => new DateTime(2021, 12, 31, 23, 59, 59, 999, DateTimeKind.Local);
        p.SetLevelStartTime();

        Assert.Equal("03/07/2021 14:05:09.042", p.GetSessionStart());
        Assert.Equal("12/31/2021 23:59:59.999", p.GetLevelStart());
    }

    /// <summary>
    /// Changing the ID later does not move the save file: the profile was created as "S17" and
    /// keeps S17.dat after SetStudentID("S99").
    /// </summary>
    [Fact]
    public void The_save_path_is_taken_once_at_creation()
    {
        using var t = Offline();
        Prefs.SetString("Player_ID", "S17");
        PlayerInfo p = t.CreateProfile();
        p.SetStudentID("S99");

        Assert.Equal(t.DataPath + "/S17.dat", p.GetSavePath());
    }

    /// <summary>
    /// Separators, control characters and characters that Windows forbids in names each become "_",
    /// so "../../x" turns into ".._.._x" with its dots kept. An ID that is only "." or ".." becomes
    /// "_", and a reserved device name gets a "_" in front. ".dat" is added last, so an empty ID
    /// gives ".dat".
    /// </summary>
    [Theory]
    [InlineData("../../x", ".._.._x.dat")]
    [InlineData("a/b", "a_b.dat")]
    [InlineData("a\\b", "a_b.dat")]
    [InlineData("..", "_.dat")]
    [InlineData(".", "_.dat")]
    [InlineData("C:\\x", "C__x.dat")]
    [InlineData("\0", "_.dat")]
    [InlineData("line\nbreak", "line_break.dat")]
    [InlineData("a|b?c*d<e>f\"g", "a_b_c_d_e_f_g.dat")]
    [InlineData("con", "_con.dat")]
    [InlineData("NUL.txt", "_NUL.txt.dat")]
    [InlineData("/", "_.dat")]
    [InlineData("", ".dat")]
    [InlineData("Müller-7", "Müller-7.dat")]
    public void A_student_id_becomes_one_file_name_inside_the_data_folder(string id, string fileName)
    {
        using var t = Offline();
        Prefs.SetString("Player_ID", id);
        PlayerInfo p = t.CreateProfile();

        string path = p.GetSavePath();
        Assert.Equal(t.DataPath + "/" + fileName, path);
        // GetFullPath resolves any dot segments first, so the parent folder compared here is the
        // one the file would really land in.
        Assert.Equal(Path.GetFullPath(t.DataPath), Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("../../x")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("/abs/x")]
    public void Deleting_the_player_data_never_touches_a_file_outside_the_data_folder(string id)
    {
        using var t = Offline();
        // A data folder two levels down, and the files that a naive path would name: above it, beside it and
        // in a subfolder of it.
        string outer = Path.Combine(t.Scratch, "outer");
        string data = Path.Combine(outer, "data");
        Directory.CreateDirectory(Path.Combine(data, "a"));
        // Has to be set before CreateProfile, since the save path is taken at creation. Joined
        // without cleaning, "../x" would name outer/x.dat, "../../x" the x.dat in the scratch
        // folder and "a/b" the b.dat in data/a.
        DataFolder.Path = data;
        string[] victims =
        {
            Path.Combine(t.Scratch, "x.dat"),
            Path.Combine(outer, "x.dat"),
            Path.Combine(outer, ".dat"),
            Path.Combine(data, "a", "b.dat"),
        };
        foreach (string v in victims) File.WriteAllText(v, "keep");
        Prefs.SetString("Player_ID", id);
        PlayerInfo p = t.CreateProfile();

        p.DeleteCurrentUserData();

        foreach (string v in victims) Assert.True(File.Exists(v), v);
        // The log line shows that the delete ran and found no file under the cleaned name, so the
        // surviving files are not just the result of a call that did nothing.
        Assert.Equal(1, t.Logs.CountExact("User does not have save data or playerID has not been set"));
    }

    [Fact]
    public void Deleting_the_player_data_removes_the_file_when_it_exists()
    {
        using var t = Offline();
        Prefs.SetString("Player_ID", "../S17");
        PlayerInfo p = t.CreateProfile();
        File.WriteAllText(p.GetSavePath(), "data");

        p.DeleteCurrentUserData();

        Assert.False(File.Exists(p.GetSavePath()));
        Assert.Equal(0, t.Logs.CountExact("User does not have save data or playerID has not been set"));
        // The second delete finds the file gone and logs the line instead of throwing.
        p.DeleteCurrentUserData();
        Assert.Equal(1, t.Logs.CountExact("User does not have save data or playerID has not been set"));
    }

    /// <summary>
    /// The value 7 is no named state and must answer false, so the test has to accept the two known
    /// kinds of connection, not everything other than NotReachable.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData((NetworkReachability)7, false)]
    public void The_connection_test_accepts_mobile_data_and_local_networks(NetworkReachability state, bool expected)
    {
        using var t = new RecordsTestContext(network: state);
        Assert.Equal(expected, NetworkUtilities.CheckConnection());
    }

    /// <summary>
    /// Values are looked up by these texts, so changing one would make settings and IDs already
    /// stored under the old text unreachable. Some differ from the constant's name: PP_NO_FEEDBACK
    /// is "DismissFeedback".
    /// </summary>
    [Fact]
    public void Stored_key_names_are_the_documented_texts()
    {
        Assert.Equal(
            new[] { "Sound", "SoundVolume", "Music", "MusicVolume", "Feedback", "ClassCode", "DismissFeedback", "Player_ID", "VOLUME" },
            new[]
            {
                DefaultPrefKeys.PP_SOUND_KEY, DefaultPrefKeys.PP_SOUND_VOL_KEY, DefaultPrefKeys.PP_MUSIC_KEY,
                DefaultPrefKeys.PP_MUSIC_VOL_KEY, DefaultPrefKeys.PP_FEEDBACK_KEY, DefaultPrefKeys.PP_CLASS_CODE,
                DefaultPrefKeys.PP_NO_FEEDBACK, DefaultPrefKeys.PP_STUDENT_ID, DefaultPrefKeys.VOLUME,
            });
    }
}

public sealed class FileNameComponentTests
{
    [Theory]
    [InlineData("CON", "_CON")]
    [InlineData("con.txt", "_con.txt")]
    [InlineData("CONIN$", "_CONIN$")]
    [InlineData("conout$.log", "_conout$.log")]
    [InlineData("COM1", "_COM1")]
    [InlineData("LPT9.x", "_LPT9.x")]
    [InlineData("COM\u00b9", "_COM\u00b9")]
    [InlineData("AUX ", "_AUX ")]
    [InlineData("NUL.tar.gz", "_NUL.tar.gz")]
    [InlineData("CONSOLE", "CONSOLE")]
    [InlineData("COM10", "COM10")]
    [InlineData("S17", "S17")]
    [InlineData("..", "_")]
    [InlineData("a/b\\c:d", "a_b_c_d")]
    public void ReservedDeviceNamesAndSeparatorsNeverReachAFileName(string id, string expected)
    {
        Assert.Equal(expected, PlayerInfo.FileNameComponent(id));
    }
}
