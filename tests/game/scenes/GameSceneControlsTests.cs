/*
 * Drives the game scene by writing straight into the engine's input state, then reads the outcome
 * as virtual pointers held down in the UI. A simulated key or stick change takes effect only when
 * the engine steps, so the tests go round in write, step, assert. Pointer ids count from
 * ControlBindings.PointerBase: offsets 0 and 1 are the left and right dodge, 2 and 3 the left and
 * right run. The last test reads the bindings off the HUD's controls instead of playing them.
 */
namespace Dipole.Tests.Game.ScenesTests;

/// <summary>
/// Sharing one xUnit collection keeps these classes from running in parallel, which matters because
/// scenes, preferences and game statics are static state.
/// </summary>
[Collection("Engine")]
public sealed class GameSceneControlsTests
{
    private static void Press(InputState input, Key key)
    {
        input.KeyDown[(int)key] = true;
        input.KeyPressed[(int)key] = true;
    }

    /// <summary>
    /// A press edge belongs to one step. Left set, it would read as a fresh press on the next one;
    /// KeyDown is untouched, so the key still counts as held.
    /// </summary>
    private static void ClearEdges(InputState input) => Array.Clear(input.KeyPressed);

    [Theory]
    [InlineData(Key.Left, 0)]
    [InlineData(Key.Right, 1)]
    public void Shift_with_an_arrow_holds_the_dodge_control_until_the_arrow_is_released(Key arrow, int offset)
    {
        using var ctx = new GameSceneTestContext();
        ctx.Load();
        var input = ctx.Engine.Input;
        var ui = ctx.Engine.Ui;
        int pointer = ControlBindings.PointerBase + offset;

        Press(input, arrow);
        ctx.Engine.Step();
        ClearEdges(input);
        Assert.False(ui.IsPointerDown(pointer)); // an arrow alone runs, it does not dodge

        // The arrow goes up for one step first, so that the press with Shift is a new one and not
        // the run still held.
        input.KeyDown[(int)arrow] = false;
        ctx.Engine.Step();
        input.KeyDown[(int)Key.LeftShift] = true;
        Press(input, arrow);
        ctx.Engine.Step();
        ClearEdges(input);
        Assert.True(ui.IsPointerDown(pointer));
        // No press edge is left by now, so the control has to stay down through KeyDown alone.
        ctx.Engine.Step();
        Assert.True(ui.IsPointerDown(pointer));

        input.KeyDown[(int)arrow] = false;
        ctx.Engine.Step();
        Assert.False(ui.IsPointerDown(pointer));
    }

    [Theory]
    [InlineData(-0.8f, 2)]
    [InlineData(0.8f, 3)]
    public void The_left_stick_holds_a_run_control_with_some_slack_before_letting_go(float x, int offset)
    {
        using var ctx = new GameSceneTestContext();
        ctx.Load();
        var input = ctx.Engine.Input;
        var ui = ctx.Engine.Ui;
        int pointer = ControlBindings.PointerBase + offset;
        input.GamepadConnected = true;

        input.LeftStick = new System.Numerics.Vector2(x * 0.5f, 0); // 0.4: not pushed far enough
        ctx.Engine.Step();
        Assert.False(ui.IsPointerDown(pointer));
        input.LeftStick = new System.Numerics.Vector2(x, 0);
        ctx.Engine.Step();
        Assert.True(ui.IsPointerDown(pointer));
        input.LeftStick = new System.Numerics.Vector2(x * 0.5f, 0); // back to 0.4: still held
        ctx.Engine.Step();
        Assert.True(ui.IsPointerDown(pointer));
        // Down to 0.24 it lets go: the hold starts somewhere between 0.4 and 0.8 and ends between
        // 0.24 and 0.4.
        input.LeftStick = new System.Numerics.Vector2(x * 0.3f, 0);
        ctx.Engine.Step();
        Assert.False(ui.IsPointerDown(pointer));
    }

    [Fact]
    public void Every_control_has_its_key_and_gamepad_binding()
    {
        using var ctx = new GameSceneTestContext();
        var hud = ctx.Load().Hud;
        (GameObject Control, Key Key, Key Alt, PadButton Pad)[] expected =
        {
            (hud.LeftRunControl, Key.A, Key.Left, PadButton.DpadLeft),
            (hud.RightRunControl, Key.D, Key.Right, PadButton.DpadRight),
            (hud.LeftDodgeControl, Key.Q, Key.None, PadButton.LeftBumper),
            (hud.RightDodgeControl, Key.E, Key.None, PadButton.RightBumper),
            (hud.NegativeShotControl, Key.J, Key.Z, PadButton.West),
            (hud.PositiveShotControl, Key.K, Key.X, PadButton.East),
            (hud.PauseButton.GameObject, Key.Escape, Key.None, PadButton.Start),
        };
        foreach (var (control, key, alt, pad) in expected)
        {
            var b = control.GetComponent<UiKeyBinding>()!;
            Assert.Equal((key, alt, (PadButton?)pad), (b.Key, b.AltKey, b.Pad));
        }
        Assert.NotNull(hud.LeftRunControl.GetComponent<LeftRun>());
        Assert.NotNull(hud.RightRunControl.GetComponent<RightRun>());
        Assert.NotNull(hud.LeftDodgeControl.GetComponent<LeftDodge>());
        Assert.NotNull(hud.RightDodgeControl.GetComponent<RightDodge>());
    }
}
