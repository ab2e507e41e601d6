/*
 * Drives the two panel buttons of a ClassCodePanelRig frame by frame and checks angle, slide
 * position, visibility and outline colour. The rig is built with an empty registration URL because
 * nothing is submitted here. A click only starts or reverses a turn; rig.Step then advances it, so
 * the expected numbers follow from the count of frames stepped since the click.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Records;

/// <summary>The turning button in front of an ID panel: its timing per frame, reversal, and the outline.</summary>
[Collection("Engine")]
public sealed class ClassCodePanelTests
{
    /// <summary>
    /// Wrapping to a full circle makes a turn in the negative direction comparable: two degrees
    /// below zero reads 358, a finished quarter turn 270.
    /// </summary>
    private static float Angle(ActivateClassCode button) => MathUtil.Wrap360(button.GetComponent<RectTransform>()!.Rotation);

    private static Vector2 PanelPosition(ClassCodePanelRig rig) => rig.CodeInput.GetComponent<RectTransform>()!.AnchoredPosition;

    [Fact]
    public void At_start_both_inputs_are_hidden_at_minus_500()
    {
        using var rig = new ClassCodePanelRig("");

        foreach (var button in new[] { rig.CodeButton, rig.IdButton })
        {
            Assert.False(button.codeInput!.ActiveSelf);
            Assert.Equal(new Vector2(-500, 0), button.codeInput.GetComponent<RectTransform>()!.AnchoredPosition);
            Assert.False(button.IsOpen);
            Assert.False(button.IsAnimating);
        }
        // One line from each of the two buttons as they start; "na" is what each logs when no
        // class code is stored.
        Assert.Equal(2, rig.Logs.CountExact(ActivateClassCode.TurnOnLine));
        Assert.Equal(2, rig.Logs.CountExact("na"));
    }

    [Fact]
    public void An_opening_turn_takes_45_frames_slides_450_units_and_jumps_the_last_50()
    {
        using var rig = new ClassCodePanelRig("");

        Assert.True(rig.Engine.Ui.Click(rig.CodeButton));
        Assert.True(rig.CodeInput.ActiveSelf); // shown at once, still at −500
        rig.Step(1);
        // One frame moves the panel 10 units and turns the button 2 degrees: −500 becomes −490 and
        // 0 becomes 358.
        Assert.Equal(new Vector2(-490, 0), PanelPosition(rig));
        Assert.Equal(358f, Angle(rig.CodeButton), 3);

        rig.Step(44);
        // After 45 frames the angle is complete (45 × 2 = 90) but the slide has covered only 450
        // units. The turn still counts as running until the 46th frame moves the panel from −50 to
        // 0 and clears IsAnimating.
        Assert.True(rig.CodeButton.IsAnimating);
        Assert.Equal(new Vector2(-50, 0), PanelPosition(rig));
        Assert.Equal(270f, Angle(rig.CodeButton), 3);

        rig.Step(1);
        Assert.False(rig.CodeButton.IsAnimating);
        Assert.True(rig.CodeButton.IsOpen);
        Assert.True(rig.CodeInput.ActiveSelf);
        Assert.Equal(Vector2.Zero, PanelPosition(rig));
        Assert.Equal(270f, Angle(rig.CodeButton), 3);

        // Closing turns back the same way and hides the panel at −500.
        Assert.True(rig.Engine.Ui.Click(rig.CodeButton));
        rig.Step(45);
        Assert.True(rig.CodeButton.IsAnimating);
        Assert.Equal(new Vector2(-450, 0), PanelPosition(rig));
        rig.Step(1);
        Assert.False(rig.CodeButton.IsAnimating);
        Assert.False(rig.CodeInput.ActiveSelf);
        Assert.Equal(new Vector2(-500, 0), PanelPosition(rig));
        Assert.Equal(0f, Angle(rig.CodeButton), 3);
    }

    [Theory]
    [InlineData(false)] // tapped again halfway through opening: it closes
    [InlineData(true)] // tapped again halfway through closing: it opens
    public void A_second_tap_during_a_turn_reverses_it_from_where_it_stands(bool startOpen)
    {
        using var rig = new ClassCodePanelRig("");
        if (startOpen) rig.OpenCodePanel();

        rig.Engine.Ui.Click(rig.CodeButton);
        rig.Step(20);
        float before = Angle(rig.CodeButton);
        // Twenty frames are 40 degrees: opening goes from 360 down to 320, closing from 270 up to
        // 310.
        Assert.Equal(startOpen ? 310f : 320f, before, 3);
        rig.Engine.Ui.Click(rig.CodeButton);
        rig.Step(1);
        // The sign shows the direction: after the second tap a closing button turns down again by
        // 2 degrees, an opening one back up by 2.
        Assert.Equal(startOpen ? -2f : 2f, MathUtil.DeltaAngle(before, Angle(rig.CodeButton)), 3);

        rig.Step(60);
        // Two taps cancel out, so the panel ends in the state it started from.
        bool endsOpen = startOpen;
        Assert.False(rig.CodeButton.IsAnimating);
        Assert.Equal(endsOpen, rig.CodeButton.IsOpen);
        Assert.Equal(endsOpen, rig.CodeInput.ActiveSelf);
        Assert.Equal(endsOpen ? Vector2.Zero : new Vector2(-500, 0), PanelPosition(rig));
        Assert.Equal(endsOpen ? 270f : 0f, Angle(rig.CodeButton), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_speed_of_zero_or_less_ends_the_turn_at_once_instead_of_never(float speed)
    {
        using var rig = new ClassCodePanelRig("");
        // With a step of 0 or −3 degrees per frame the quarter turn would never be reached, so a
        // single frame must leave the panel fully open.
        rig.CodeButton.rotationSpeed = speed;

        rig.Engine.Ui.Click(rig.CodeButton);
        rig.Step(1);

        Assert.False(rig.CodeButton.IsAnimating);
        Assert.True(rig.CodeInput.ActiveSelf);
        Assert.Equal(Vector2.Zero, PanelPosition(rig));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("CHEM7", true)]
    [InlineData("na", false)]
    public void Both_outlines_show_whether_a_class_code_is_stored_from_the_start(string? stored, bool green)
    {
        using var rig = new ClassCodePanelRig("", classCode: stored);

        Color32 expected = green ? Palette.ClassCodeStored : Color32.Clear;
        Assert.Equal(expected, rig.Outline(rig.CodeButton));
        Assert.Equal(expected, rig.Outline(rig.IdButton));
        // A missing code and a stored "na" both log "na", and both leave the outline clear.
        Assert.Equal(2, rig.Logs.CountExact(stored ?? "na"));
    }

    [Fact]
    public void A_panel_without_a_profile_or_an_input_still_turns_without_an_error()
    {
        using var rig = new ClassCodePanelRig("", withProfile: false);
        var lone = rig.Root.CreateChild("Lone Button");
        lone.GameObject.AddComponent<UiImage>();
        lone.GameObject.AddComponent<Button>();
        var toggle = lone.GameObject.AddComponent<ActivateClassCode>();
        // The button was added after the rig's own first step, so it needs a frame to start before
        // it is clicked.
        rig.Step(1);

        rig.Engine.Ui.Click(lone.GameObject);
        // Fifty frames cover the 46 of a whole turn.
        rig.Step(50);

        Assert.False(toggle.IsAnimating);
        Assert.Equal(270f, MathUtil.Wrap360(lone.Rotation), 3);
        Assert.Equal(0, rig.Engine.ErrorCount);
    }
}
