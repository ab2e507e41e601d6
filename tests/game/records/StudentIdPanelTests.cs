/*
 * Drives the student-ID panel through a ClassCodePanelRig and checks what a save leaves in Prefs,
 * in the profile, in the toasts and on the button. Most tests open the panel, fill IdField and
 * click IdSubmit, then step the engine where the turn or a possible request needs time. Prefs,
 * PlayerInfo.player and Network.Override are static, so the class joins the "Engine" collection,
 * whose tests xUnit does not run in parallel with each other.
 */
namespace Dipole.Tests.Game.Records;

/// <summary>The student-ID panel: the ID is stored exactly as typed, the panel turns, nothing is sent.</summary>
[Collection("Engine")]
public sealed class StudentIdPanelTests
{
    [Theory]
    [InlineData("S17")]
    [InlineData("")]
    [InlineData("  Zoë Ng  ")]
    [InlineData("../../outside")]
    [InlineData("a/b\\c:d*?\"<>|")]
    [InlineData("CON")]
    public void The_id_is_stored_unchanged_and_the_panel_closes_with_a_notice(string id)
    {
        using var rig = new ClassCodePanelRig("");
        rig.OpenIdPanel();

        rig.IdField.Text = id;
        Assert.True(rig.Engine.Ui.Click(rig.IdSubmit));

        Assert.Equal(id, Prefs.GetString("Player_ID"));
        // HasKey tells a value that was really written from a default handed back for a missing
        // key.
        Assert.True(Prefs.HasKey("Player_ID"));
        Assert.Equal(id, PlayerInfo.player!.GetPlayerID());
        Assert.Equal(new[] { StudentIDHandler.SavedNotice }, rig.Toasts);
        Assert.True(rig.IdButton.IsAnimating);
        // The click only starts the turn, hence IsAnimating just above; the panel counts as closed
        // once these steps have let it finish.
        rig.Step(50);
        Assert.False(rig.IdButton.IsOpen);
        Assert.False(rig.IdInput.ActiveSelf);
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    [Fact]
    public void Saving_an_id_while_the_panel_is_closed_stores_it_and_leaves_the_panel_closed()
    {
        using var rig = new ClassCodePanelRig("");
        Assert.False(rig.IdButton.IsOpen);

        rig.StudentId.SubmitId();
        rig.Step(50);

        // The "unset" default would come back if SubmitId had written no key, so this also proves
        // the write.
        Assert.Equal("", Prefs.GetString("Player_ID", "unset"));
        Assert.Equal(new[] { StudentIDHandler.SavedNotice }, rig.Toasts);
        Assert.False(rig.IdButton.IsOpen); // a plain toggle would have opened it
        Assert.False(rig.IdInput.ActiveSelf);
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("a/b\\c")]
    [InlineData("..")]
    public void An_id_with_path_characters_still_gives_a_data_file_inside_the_data_folder_on_the_next_start(string id)
    {
        using var rig = new ClassCodePanelRig("");
        rig.OpenIdPanel();
        rig.IdField.Text = id;
        rig.Engine.Ui.Click(rig.IdSubmit);

        PlayerInfo.player!.SetSavePath(); // what the next run's profile does at its creation
        string path = PlayerInfo.player.GetSavePath();

        Assert.Equal(id, Prefs.GetString("Player_ID"));
        // GetFullPath resolves ".." before the parents are compared, so an escape from the folder
        // shows up. An exact parent also rules out a subfolder, which a kept "a/b" would create.
        Assert.Equal(Path.GetFullPath(rig.DataPath), Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("CHEM7", true)]
    public void Saving_an_id_turns_its_outline_green_only_when_a_class_code_is_stored(string? classCode, bool green)
    {
        using var rig = new ClassCodePanelRig("", classCode: classCode);
        rig.OpenIdPanel();
        rig.IdField.Text = "S17";

        rig.Engine.Ui.Click(rig.IdSubmit);

        Assert.Equal(green ? Palette.ClassCodeStored : Color32.Clear, rig.Outline(rig.IdButton));
        Assert.Equal(3, rig.Logs.CountExact(ActivateClassCode.TurnOnLine)); // two at start, one after the save
    }

    [Fact]
    public void Saving_an_id_sends_nothing_and_needs_no_network()
    {
        using var rig = new ClassCodePanelRig("https://127.0.0.1:1/dev/class/register");
        Network.Override = NetworkReachability.NotReachable;
        rig.OpenIdPanel();
        rig.IdField.Text = "S17";

        rig.Engine.Ui.Click(rig.IdSubmit);
        rig.Step(5);

        Assert.Equal("S17", Prefs.GetString("Player_ID"));
        // A register address is configured above, so the missing request cannot be put down to a
        // missing address.
        Assert.Null(rig.Handler.CurrentRequest);
        Assert.Equal(new[] { StudentIDHandler.SavedNotice }, rig.Toasts);
    }

    [Fact]
    public void Without_a_profile_the_id_is_still_stored()
    {
        using var rig = new ClassCodePanelRig("", withProfile: false);
        rig.OpenIdPanel();
        rig.IdField.Text = "S17";

        rig.Engine.Ui.Click(rig.IdSubmit);

        Assert.Equal("S17", Prefs.GetString("Player_ID"));
        Assert.Equal(0, rig.Engine.ErrorCount);
    }
}
