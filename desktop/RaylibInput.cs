using System.Numerics;
using Dipole.Core.Input;
using Raylib_cs;

namespace Dipole.Desktop;

/// <summary>Reads raylib's devices into an <see cref="InputState"/> without allocating.</summary>
internal sealed class RaylibInput
{
    private const float StickDeadZone = 0.15f;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>The game's key for each raylib key code (<see cref="Key.None"/> for the keys it does not use).</summary>
    private static readonly Key[] FromRaylib = BuildReverseMap();
    private static readonly GamepadButton[] PadMap =
    {
        GamepadButton.RightFaceDown,  // South
        GamepadButton.RightFaceRight, // East
        GamepadButton.RightFaceLeft,  // West
        GamepadButton.RightFaceUp,    // North
        GamepadButton.LeftTrigger1,   // LeftBumper
        GamepadButton.RightTrigger1,  // RightBumper
        GamepadButton.LeftTrigger2,   // LeftTrigger
        GamepadButton.RightTrigger2,  // RightTrigger
        GamepadButton.MiddleRight,    // Start
        GamepadButton.MiddleLeft,     // Select
        GamepadButton.LeftFaceUp,
        GamepadButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft,
        GamepadButton.LeftFaceRight,
    };

    // Keys whose held repeat counts as another press (text editing and caret movement; Home, End and Ctrl+A act once).
    private static readonly Key[] RepeatKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    private readonly TouchTracker touches = new();

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.F1] = KeyboardKey.F1;
        map[(int)Key.F11] = KeyboardKey.F11;
        return map;
    }

    private static Key[] BuildReverseMap()
    {
        int size = 0;
        for (int i = 1; i < (int)Key.Count; i++) size = Math.Max(size, (int)KeyMap[i] + 1);
        var reverse = new Key[size];
        for (int i = 1; i < (int)Key.Count; i++)
            if (KeyMap[i] != KeyboardKey.Null && reverse[(int)KeyMap[i]] == Key.None) reverse[(int)KeyMap[i]] = (Key)i;
        return reverse;
    }

    public void Poll(InputState input)
    {
        input.BeginFrame();
        input.ScreenWidth = Raylib.GetScreenWidth();
        input.ScreenHeight = Raylib.GetScreenHeight();

        for (int i = 1; i < (int)Key.Count; i++) input.SetKey((Key)i, Raylib.IsKeyDown(KeyMap[i]));
        // A key pressed and released between two frames (a quick tap while a frame is slow) is down in neither;
        // raylib's queue of presses still holds it: it counts as pressed this frame and released again.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            Key key = code == (int)KeyboardKey.KpEnter ? Key.Enter : code < FromRaylib.Length ? FromRaylib[code] : Key.None;
            if (key == Key.None || input.KeyDown[(int)key]) continue;
            input.KeyPressed[(int)key] = true;
            input.KeyReleased[(int)key] = true;
        }
        // The numeric keypad's Enter confirms too.
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.KeyPressed[(int)Key.Enter] = true;
        foreach (Key key in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(KeyMap[(int)key])) input.KeyPressed[(int)key] = true;

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) AddTyped(input, c);

        Vector2 mouse = Raylib.GetMousePosition();
        input.MousePosition = mouse;
        input.MouseWheel = Raylib.GetMouseWheelMove();

        touches.BeginFrame();
        int touchCount = Raylib.GetTouchPointCount();
        if (touchCount > 0)
        {
            for (int i = 0; i < touchCount && i < InputState.MaxTouches; i++)
                touches.Held(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            // A press and release within one frame still counts as held for this frame.
            touches.Held(0, mouse);
        }
        touches.EndFrame(input);

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        for (int i = 0; i < PadMap.Length; i++) input.SetPad((PadButton)i, pad && Raylib.IsGamepadButtonDown(0, PadMap[i]));
        input.LeftStick = pad
            ? DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)))
            : Vector2.Zero;

        input.QuitRequested = Raylib.WindowShouldClose();
    }

    /// <summary>A typed code point as UTF-16: one unit, or both halves of a surrogate pair (never one half alone).</summary>
    internal static void AddTyped(InputState input, int c)
    {
        if (c < 32 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) return;
        if (c <= 0xFFFF)
        {
            if (!char.IsControl((char)c)) input.AddTyped((char)c);
            return;
        }
        if (input.TypedCount + 2 > InputState.MaxTypedChars) return;
        int v = c - 0x10000;
        input.AddTyped((char)(0xD800 + (v >> 10)));
        input.AddTyped((char)(0xDC00 + (v & 0x3FF)));
    }

    private static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }
}
