namespace Dipole;

/// <summary>
/// The two inputs a plain key binding cannot express: Shift with an arrow key dodges, and the gamepad's left
/// stick runs. Both press the same on-screen controls as a finger, so every input has one code path.
/// </summary>
public sealed class ControlBindings : Behaviour
{
    /// <summary>Virtual pointer ids of this behaviour, far above the ones key bindings take.</summary>
    public const int PointerBase = UiSystem.VirtualPointerBase + 500_000;
    public const float StickPress = 0.5f, StickRelease = 0.35f;

    public GameObject? leftRun, rightRun, leftDodge, rightDodge;

    private bool dodgeLeftHeld, dodgeRightHeld, stickLeftHeld, stickRightHeld;

    public override void Update()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        var input = engine.Input;
        var ui = engine.Ui;
        if (ui.FocusedField != null) return;
        bool shift = input.KeyDown[(int)Key.LeftShift] || input.KeyDown[(int)Key.RightShift];

        dodgeLeftHeld = Follow(ui, leftDodge, PointerBase, dodgeLeftHeld,
            press: shift && input.KeyPressed[(int)Key.Left], hold: input.KeyDown[(int)Key.Left]);
        dodgeRightHeld = Follow(ui, rightDodge, PointerBase + 1, dodgeRightHeld,
            press: shift && input.KeyPressed[(int)Key.Right], hold: input.KeyDown[(int)Key.Right]);

        float x = input.GamepadConnected ? input.LeftStick.X : 0f;
        stickLeftHeld = Follow(ui, leftRun, PointerBase + 2, stickLeftHeld, press: x <= -StickPress, hold: x < -StickRelease);
        stickRightHeld = Follow(ui, rightRun, PointerBase + 3, stickRightHeld, press: x >= StickPress, hold: x > StickRelease);
    }

    /// <summary>Presses the control when <paramref name="press"/> starts and releases it once <paramref name="hold"/> stops.</summary>
    private static bool Follow(UiSystem ui, GameObject? control, int pointer, bool held, bool press, bool hold)
    {
        if (!held)
        {
            if (!press || !control.IsAlive()) return false;
            return ui.SimulateDown(control!, pointer);
        }
        if (hold && control.IsAlive()) return true;
        ui.SimulateUp(pointer);
        return false;
    }

    public override void OnDisable()
    {
        var ui = Engine.Current?.Ui;
        if (ui == null) return;
        for (int i = 0; i < 4; i++) ui.SimulateUp(PointerBase + i);
        dodgeLeftHeld = dodgeRightHeld = stickLeftHeld = stickRightHeld = false;
    }
}
