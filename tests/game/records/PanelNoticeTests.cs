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
        using var rig = new ClassCodePanelRig("", studentId: "S17");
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
    [InlineData("OK")]
    [InlineData("close the panel")]
    public void A_class_notice_stays_until_OK_or_the_panel_button_and_then_the_rows_are_back(string how)
    {
        using var rig = new ClassCodePanelRig("", studentId: "S17");
        var idRow = rig.StudentId.GetComponent<RectTransform>()!; // the row (its button turns, its box would change)
        float rest = idRow.AnchoredPosition.Y;
        rig.OpenCodePanel();
        rig.Submit("CHEM7");
        rig.StepUntilHandled();
        rig.Engine.StepSeconds(10);
        var notice = rig.Handler.notice!;
        Assert.True(notice.box!.ActiveInHierarchy);
        Assert.True(idRow.AnchoredPosition.Y < rest, "the student-ID row stayed under the notice");
        if (how == "OK") Assert.True(rig.Engine.Ui.Click(notice.dismiss!));
        else Assert.True(rig.Engine.Ui.Click(rig.CodeButton.GameObject));
        rig.Step();
        Assert.Null(notice.Notice);
        Assert.False(notice.box.ActiveInHierarchy);
        Assert.Equal(rest, idRow.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_confirmation_is_a_passing_toast_and_moves_no_row()
    {
        using var rig = new ClassCodePanelRig("", studentId: "S17");
        var idRow = rig.StudentId.GetComponent<RectTransform>()!; // the row (its button turns, its box would change)
        float rest = idRow.AnchoredPosition.Y;
        rig.OpenIdPanel();
        rig.IdField.Text = "S-1";
        rig.Engine.Ui.Click(rig.IdSubmit);
        rig.Step();
        Assert.Equal(StudentIDHandler.SavedNotice, rig.Engine.Ui.CurrentToast);
        Assert.Null(rig.StudentId.notice!.Notice);
        Assert.Equal(rest, idRow.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(null, "Not linked to a class")]
    [InlineData("na", "Not linked to a class")]
    [InlineData("CHEM7", "Linked to class CHEM7")]
    public void The_class_panel_states_its_stored_code(string? stored, string state)
    {
        using var rig = new ClassCodePanelRig("", classCode: stored, withProfile: false);
        var notice = rig.Handler.notice!;
        Assert.Equal(state, notice.State);
        Assert.Equal(state, notice.stateText!.Text);
        Assert.False(notice.stateText.GameObject.ActiveInHierarchy); // in the closed panel
        Assert.False(notice.box!.ActiveInHierarchy); // no notice: no box
        rig.OpenCodePanel();
        Assert.True(notice.stateText.GameObject.ActiveInHierarchy);
        var line = notice.stateText.RectTransform.ScreenRect;
        var field = rig.CodeField.RectTransform.ScreenRect;
        Assert.True(line.Y >= field.Y + field.Height - 1, $"the state line at {line} is not under the field at {field}");
    }
}
