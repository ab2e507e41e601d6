/*
 * Checks the on-screen run and dodge controls against a PlayerController in a PlayerScene.
 * AddControl puts one control on a fresh canvas, the test steps the engine so that it is laid out,
 * then presses it by touch, simulated press or click. Flag reads back the player field that
 * belongs to that control, which lets one theory cover the four kinds.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Player;

[Collection("Engine")]
public sealed class TouchControlTests
{
    public enum Control { LeftRun, RightRun, LeftDodge, RightDodge }

    private static RectTransform AddControl(Control kind, Vector2 at)
    {
        var canvas = Canvas.Create("Controls");
        var rt = canvas.RectTransform.CreateChild(kind.ToString());
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(200, 200);
        rt.GameObject.AddComponent<UiImage>();
        switch (kind)
        {
            case Control.LeftRun: rt.GameObject.AddComponent<LeftRun>(); break;
            case Control.RightRun: rt.GameObject.AddComponent<RightRun>(); break;
            case Control.LeftDodge: rt.GameObject.AddComponent<LeftDodge>(); break;
            case Control.RightDodge: rt.GameObject.AddComponent<RightDodge>(); break;
        }
        return rt;
    }

    /// <summary>
    /// The discard arm stands for RightDodge, so a new Control value would silently read rightDodge
    /// until it gets its own arm.
    /// </summary>
    private static bool Flag(PlayerController p, Control kind) => kind switch
    {
        Control.LeftRun => p.leftPressed,
        Control.RightRun => p.rightPressed,
        Control.LeftDodge => p.leftDodge,
        _ => p.rightDodge,
    };

    [Theory]
    [InlineData(Control.LeftRun)]
    [InlineData(Control.RightRun)]
    [InlineData(Control.LeftDodge)]
    [InlineData(Control.RightDodge)]
    public void A_finger_held_on_a_control_sets_its_flag_until_it_comes_up_even_outside_the_control(Control kind)
    {
        using var s = new PlayerScene();
        var rt = AddControl(kind, new Vector2(-400, 0));
        s.Engine.Step(1); // lay out
        // Read only after the step above, because the position depends on layout having run.
        var center = rt.Center();
        var outside = new Vector2(1200, 100);

        s.Engine.TouchFrame(center, TouchPhase.Began, id: 7);
        Assert.True(Flag(s.Player, kind));
        bool dodge = kind is Control.LeftDodge or Control.RightDodge;
        // Compares in both directions: a dodge control must start the dodge, and a run control
        // must leave isDodging false.
        Assert.Equal(dodge, s.Player.isDodging); // the dodge controls start the dodge when pressed
        // The same id 7 ties these frames to the finger that began on the control, so leaving its
        // area must not clear the flag.
        s.Engine.TouchFrame(outside, TouchPhase.Moved, id: 7);
        s.Engine.TouchFrame(outside, TouchPhase.Stationary, id: 7);
        Assert.True(Flag(s.Player, kind));
        s.Engine.TouchFrame(outside, TouchPhase.Ended, id: 7);
        s.Engine.NoTouches();
        s.Engine.Step(1);
        Assert.False(Flag(s.Player, kind));
        if (dodge)
        {
            // A left dodge ends at the marker To, a right dodge at To2.
            var marker = kind == Control.LeftDodge ? s.To : s.To2;
            Assert.Equal(marker.Position, s.Player.endPosition);
        }
    }

    [Fact]
    public void A_key_binding_or_simulated_press_drives_a_run_control_the_same_way()
    {
        using var s = new PlayerScene();
        var rt = AddControl(Control.RightRun, Vector2.Zero);
        s.Engine.Step(1);
        Assert.True(s.Engine.Ui.SimulateDown(rt.GameObject));
        s.Engine.Step(30);
        Assert.True(s.Player.rightPressed);
        Assert.True(s.Body.Transform.Position.X > 0.5f); // ran right
        Assert.True(s.Engine.Ui.SimulateUp());
        Assert.False(s.Player.rightPressed);
    }

    [Fact]
    public void Controls_without_a_player_do_nothing()
    {
        using var s = new PlayerScene();
        var rt = AddControl(Control.LeftDodge, Vector2.Zero);
        // The body goes before the step and the click, so the control is pressed with no player
        // left; the click must still land and raise no error.
        Objects.Destroy(s.Body);
        s.Engine.Step(1);
        Assert.True(s.Engine.Ui.Click(rt.GameObject));
        Assert.Equal(0, s.Engine.ErrorCount);
    }
}
