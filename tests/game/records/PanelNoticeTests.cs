namespace Dipole.Tests.Game.Records;

/// <summary>
/// A notice about the class code or the student ID stays in the box under its field until the student acts, never
/// at the bottom of the screen; the class panel shows its code's state.
/// </summary>
[Collection("Engine")]
public class PanelNoticeTests
{
    [Fact]
    public void A_class_notice_stays_under_its_field_until_the_student_types_and_the_state_says_it_cannot_be_checked()
    {
        using var rig = new ClassCodePanelRig("");
        rig.OpenCodePanel();
        var notice = rig.Handler.notice!;
        Assert.Equal(MenuTexts.ClassStateNotLinked, notice.State);

        rig.Submit("CHEM7");
        rig.StepUntilHandled();
        rig.Engine.StepSeconds(10); // far longer than any toast
        Assert.Equal(ClassCodeHandler.NotConfiguredNotice, notice.Notice);
        Assert.Null(rig.Engine.Ui.CurrentToast);
        Assert.Equal(MenuTexts.ClassStateUnchecked, notice.State);
        var box = notice.box!.GetComponent<RectTransform>()!.ScreenRect;
        var field = rig.CodeField.RectTransform.ScreenRect;
        Assert.True(notice.box.ActiveInHierarchy);
        Assert.True(box.Y >= field.Y + field.Height && box.Y < field.Y + field.Height * 3, $"the notice at {box} is not under the field at {field}");
        Assert.True(box.X <= field.X + field.Width && box.X + box.Width >= field.X, "the notice is not beside the field");
        // The ID row moved down: the box covers none of it.
        var idRow = rig.IdButton.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(idRow.Y >= box.Y + box.Height, $"the student-ID row at {idRow} is under the notice at {box}");

        rig.CodeField.Select(); // the student acts: types again
        rig.Engine.Input.AddTyped('8');
        rig.Step();
        Assert.Null(notice.Notice);
        Assert.Equal(MenuTexts.ClassStateUnchecked, notice.State); // the state stays until a check answers
    }

    [Theory]
    [InlineData("answer", "OK")]
    [InlineData("answer", "close the panel")]
    public void The_saved_ID_notice_stays_until_OK_or_the_panel_button(string _, string how)
    {
        using var rig = new ClassCodePanelRig("");
        rig.OpenIdPanel();
        rig.IdField.Text = "S-1";
        rig.Engine.Ui.Click(rig.IdSubmit);
        rig.Engine.StepSeconds(10);
        var notice = rig.StudentId.notice!;
        Assert.Equal(StudentIDHandler.SavedNotice, notice.Notice);
        Assert.True(notice.box!.ActiveInHierarchy);
        if (how == "OK") Assert.True(rig.Engine.Ui.Click(notice.dismiss!));
        else Assert.True(rig.Engine.Ui.Click(rig.IdButton.GameObject));
        rig.Step();
        Assert.Null(notice.Notice);
        Assert.False(notice.box.ActiveInHierarchy && how == "OK");
    }

    [Theory]
    [InlineData(null, "Not linked to a class")]
    [InlineData("na", "Not linked to a class")]
    [InlineData("CHEM7", "Linked to class CHEM7")]
    public void The_class_panel_states_its_stored_code(string? stored, string state)
    {
        using var rig = new ClassCodePanelRig("", classCode: stored, withProfile: false);
        Assert.Equal(state, rig.Handler.notice!.State);
        Assert.False(rig.Handler.notice.box!.ActiveInHierarchy); // closed panel, no notice: nothing shows
        rig.OpenCodePanel();
        Assert.True(rig.Handler.notice.box.ActiveInHierarchy);
    }
}
