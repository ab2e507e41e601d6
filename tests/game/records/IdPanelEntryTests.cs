/*
 * Drives the class-code and student-ID panels through a ClassCodePanelRig and checks captions,
 * stored values, toasts and requests. Each test builds its own rig, opens the panel it needs,
 * feeds it input and then reads the result. Sending a class code is asynchronous, so those tests
 * step until the handler has its answer; saving an ID needs no server.
 */
namespace Dipole.Tests.Game.Records;

/// <summary>
/// The ID panels as a student uses them from the keyboard: typing into the focused field and Enter submits; the
/// captions name the linked class code and the saved student ID; a class service that cannot be reached says so.
/// </summary>
[Collection("Engine")]
public sealed class IdPanelEntryTests
{
    /// <summary>
    /// Finds the label by object name, the panel's name followed by " Caption", so renaming either
    /// breaks the lookup.
    /// </summary>
    private static UiText Caption(ClassCodePanelRig rig, string panel) => rig.Find<UiText>(panel + " Caption");

    /// <summary>Focuses the field with a tap, types the text and presses Enter.</summary>
    private static void TypeAndEnter(ClassCodePanelRig rig, InputField field, string text)
    {
        // Typed characters need a focused field, so the tap comes first and is checked here;
        // otherwise a missed tap would show up later as a puzzling empty value.
        rig.Engine.Tap(field.RectTransform.Center());
        Assert.True(field.IsFocused, "the tap did not focus the field");
        foreach (char c in text) rig.Input.AddTyped(c);
        // Lets the field take in the queued characters before Enter is pressed.
        rig.Step();
        rig.Engine.PressKey(Key.Enter);
    }

    /// <summary>
    /// Null, an empty ID and the stored code "na" all count as unset and give the prompt. The
    /// 25-character code is cut to its first 20 characters plus an ellipsis.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Join your class", "Your student ID")]
    [InlineData("CHEM7", "S17", "Class: CHEM7", "Student ID: S17")]
    [InlineData("na", "", "Join your class", "Your student ID")]
    [InlineData("A-VERY-LONG-CLASS-CODE-42", "S17", "Class: A-VERY-LONG-CLASS-CO…", "Student ID: S17")]
    public void The_captions_name_the_stored_class_code_and_student_id_from_the_start(string? code, string? id, string classCaption, string idCaption)
    {
        using var rig = new ClassCodePanelRig("", studentId: id, classCode: code);
        Assert.Equal(classCaption, Caption(rig, IdCanvasBuilder.ClassCodePanelName).Text);
        Assert.Equal(idCaption, Caption(rig, IdCanvasBuilder.StudentIdPanelName).Text);
    }

    [Fact]
    public async Task A_code_typed_and_entered_is_sent_and_once_linked_the_caption_names_it()
    {
        await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
        using var rig = new ClassCodePanelRig(server, studentId: "S17");
        rig.OpenCodePanel();

        TypeAndEnter(rig, rig.CodeField, "CHEM7");
        Assert.False(rig.CodeField.IsFocused);
        Assert.NotNull(rig.Handler.CurrentRequest); // Enter sent it, no tap on the button
        // The caption and the toast depend on the server's reply, so they are checked only after
        // this.
        rig.StepUntilHandled();

        // Assert.Single also proves that Enter sent one request and not two.
        Assert.Contains("\"classID\":\"CHEM7\"", Assert.Single(server.Requests).BodyText);
        Assert.Equal(new[] { ClassCodeHandler.LinkedNotice }, rig.Toasts);
        Assert.Equal("Class: CHEM7", Caption(rig, IdCanvasBuilder.ClassCodePanelName).Text);
    }

    [Fact]
    public void An_id_typed_and_entered_is_saved_and_the_caption_names_it()
    {
        using var rig = new ClassCodePanelRig("");
        rig.OpenIdPanel();

        TypeAndEnter(rig, rig.IdField, "SH-17");

        Assert.Equal("SH-17", Prefs.GetString("Player_ID"));
        Assert.Equal(new[] { StudentIDHandler.SavedNotice }, rig.Toasts);
        Assert.Equal("Student ID: SH-17", Caption(rig, IdCanvasBuilder.StudentIdPanelName).Text);
        // The panel closes over a number of frames, so the test steps on before checking that it
        // is shut.
        rig.Step(50);
        Assert.False(rig.IdButton.IsOpen);
    }

    [Fact]
    public void Escape_leaves_the_field_without_sending_or_saving()
    {
        using var rig = new ClassCodePanelRig("");
        rig.OpenIdPanel();
        rig.Engine.Tap(rig.IdField.RectTransform.Center());
        foreach (char c in "S17") rig.Input.AddTyped(c);
        // The text has reached the field before Escape, so the missing preference below shows that
        // Escape dropped it, not that nothing was typed.
        rig.Step();
        rig.Engine.PressKey(Key.Escape);

        Assert.False(rig.IdField.IsFocused);
        Assert.False(Prefs.HasKey("Player_ID"));
        Assert.Empty(rig.Toasts);
        Assert.True(rig.IdButton.IsOpen);
    }

    [Fact]
    public void A_service_that_refuses_the_connection_is_reported_as_unreachable()
    {
        // Nothing listens on a closed loopback port: the connection is refused at once.
        using var rig = new ClassCodePanelRig($"http://127.0.0.1:{LoopbackServer.ClosedPort()}{ClassCodePanelRig.Path}", studentId: "S17");
        rig.OpenCodePanel();

        rig.Submit("CHEM7");
        rig.StepUntilHandled();

        Assert.Equal(HttpRequest.ErrorCannotConnect, rig.Handler.CurrentRequest!.Error);
        Assert.Equal(new[] { ClassCodeHandler.UnreachableNotice }, rig.Toasts);
        // After a failed connection the typed code stays in the field, but it is not stored as the
        // linked class.
        Assert.Equal("CHEM7", rig.CodeField.Text);
        Assert.False(Prefs.HasKey("ClassCode"));
    }
}
