/*
 * Drives the class code and student ID panels against a loopback HTTPS server and checks the
 * request bytes, the toasts and the stored preferences. A submitted code waits until an ID is
 * saved, and then both go out in one request. Settings in the answer are written to Prefs, and
 * ClassLink.Note names them in a line of text. Prefs, PlayerInfo.player and ClassLink are static
 * state, so each test builds its rig or context before it touches them.
 */
using System.Text;

namespace Dipole.Tests.Game.Records;

/// <summary>
/// Joining a class as a roster needs it: the student ID before the code (never a stand-in ID), records under the
/// ID the class accepted, and the settings the class sets taken from the answer and named in the settings panel.
/// </summary>
[Collection("Engine")]
public sealed class ClassLinkTests
{
    /// <summary>
    /// Mixes switches that are on, switches that are off and percentages, so a test can tell a
    /// setting sent as false from one that is left out of the note.
    /// </summary>
    private const string WithSettings = "{\"success\":true,\"error\":\"\",\"classSettings\":{\"chemistMode\":true,\"assists\":{\"attackSpeedPercent\":75,\"moreHealth\":true,\"tutorialWaits\":false,\"textScalePercent\":150,\"keysRebound\":false}}}";

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("na")]
    public async Task Without_a_saved_id_the_code_is_kept_the_id_panel_opens_and_saving_the_id_sends_both(string? saved)
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: saved);
        rig.OpenCodePanel();

        rig.Submit("CHEM7");
        rig.Step(60);

        // The 60 steps before this give a wrongly sent request time to reach the server.
        Assert.Empty(server.Requests);
        Assert.Null(rig.Handler.CurrentRequest);
        // Pending here means that the code is waiting for an ID, not that a request is running.
        Assert.True(rig.Handler.IsPending);
        Assert.Equal(MenuTexts.StudentIdFirstNotice, rig.Handler.notice!.Notice); // the panel says so, and it stays
        Assert.Equal("CHEM7", rig.CodeField.Text); // kept
        Assert.True(rig.IdButton.IsOpen);

        rig.IdField.Text = "ana.k";
        Assert.True(rig.Engine.Ui.Click(rig.IdSubmit));
        rig.Step();
        rig.StepUntilHandled();

        // Comparing bytes also fixes the property order and the absence of white space, and
        // Assert.Single fails if the code was sent twice.
        Assert.Equal(Encoding.ASCII.GetBytes("{\"playerID\":\"ana.k\",\"gameID\":\"GAMEID\",\"classID\":\"CHEM7\"}"), Assert.Single(server.Requests).Body);
        Assert.Equal(new[] { MenuTexts.StudentIdFirstNotice, StudentIDHandler.SavedNotice, ClassCodeHandler.LinkedNotice }, rig.Toasts);
        Assert.Equal(("CHEM7", "ana.k"), (Prefs.GetString("ClassCode"), Prefs.GetString(DefaultPrefKeys.PP_CLASS_PLAYER_ID)));
        Assert.False(rig.Handler.IsPending);
    }

    [Fact]
    public async Task Saving_an_id_without_a_waiting_code_sends_nothing()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        using var rig = new ClassCodePanelRig(server);
        rig.OpenIdPanel();
        rig.IdField.Text = "ana.k";
        Assert.True(rig.Engine.Ui.Click(rig.IdSubmit));
        // Nothing signals that no request will come, so the test lets 30 steps pass before it
        // looks.
        rig.Step(30);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task A_linked_students_records_carry_the_id_the_class_accepted_whatever_is_typed_since()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: "ana.k");
        rig.OpenCodePanel();
        rig.Submit("CHEM7");
        rig.StepUntilHandled();

        // Changes only the typed ID. The accepted one has its own key, PP_CLASS_PLAYER_ID, so the
        // record must still say "ana.k".
        Prefs.SetString(DefaultPrefKeys.PP_STUDENT_ID, "Ana K.");
        Assert.Equal("ana.k", ClassLink.RecordPlayerId(PlayerInfo.player!.GetPlayerID(), PlayerInfo.player.GetClassCode()));
        // Without a class the saved ID is the record's, as before.
        Assert.Equal("Ana K.", ClassLink.RecordPlayerId("Ana K.", "na"));
    }

    [Fact]
    public async Task The_classs_settings_are_written_over_the_stored_ones_and_named_in_the_settings_panels_line()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", WithSettings));
        using var rig = new ClassCodePanelRig(server, studentId: "S17");
        // A different value is stored first, so the 75 read below can only come from the class's
        // answer.
        Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED, 50);
        rig.OpenCodePanel();
        rig.Submit("CHEM7");
        rig.StepUntilHandled();

        // Switches are stored as integers: true becomes 1, and tutorialWaits, sent as false,
        // becomes 0.
        Assert.Equal((1, 75, 1, 0, 150), (Prefs.GetInt(DefaultPrefKeys.PP_CHEMIST_MODE), Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED),
            Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_MORE_HEALTH), Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_TUTORIAL_WAITS), Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_TEXT_SCALE)));
        // Settings sent as false, here tutorialWaits and keysRebound, are not named in the line.
        Assert.Equal("Set by your class: Chemist mode on, attacks at 75%, more health, text at 150%", ClassLink.Note());

        // The class stops setting them: the note goes, the values stay as the student last had them.
        ClassLink.Apply(null);
        Assert.Equal("", ClassLink.Note());
        Assert.Equal(1, Prefs.GetInt(DefaultPrefKeys.PP_CHEMIST_MODE));
    }

    [Fact]
    public async Task A_linked_game_asks_the_class_again_at_start_and_takes_the_settings_without_a_word_to_the_student()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", WithSettings));
        var config = new GameConfig { ClassRegistrationUrl = server.Url(ClassCodePanelRig.Path), ClassRegistrationApiKey = ClassCodePanelRig.ApiKey };
        using var rig = new RecordsTestContext(config);
        rig.Trust(server.Certificate!);
        // These two preferences are what a game linked in an earlier run starts with; no panel is
        // opened in this test.
        Prefs.SetString(DefaultPrefKeys.PP_CLASS_CODE, "CHEM7");
        Prefs.SetString(DefaultPrefKeys.PP_CLASS_PLAYER_ID, "ana.k");
        var host = new GameObject("Host").AddComponent<SceneController>();
        var toasts = new List<string>();
        // Subscribed before the refresh starts, so an early toast would be caught too.
        rig.Engine.Ui.ToastShown += toasts.Add;

        ClassLink.RefreshAtStart(host);
        ClassLink.RefreshAtStart(host); // once a run
        // RefreshAtStart hands back nothing to wait on, so the note's text serves as the sign that
        // the answer has been applied.
        rig.WaitUntil(() => ClassLink.Note().Length > 0, 15, "the settings from the answer");

        // A single request after two calls shows that the second call did not ask again.
        Assert.Equal(Encoding.ASCII.GetBytes("{\"playerID\":\"ana.k\",\"gameID\":\"GAMEID\",\"classID\":\"CHEM7\"}"), Assert.Single(server.Requests).Body);
        Assert.Equal(75, Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED));
        Assert.Empty(toasts);
    }
}
