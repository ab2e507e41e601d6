using System.Numerics;

namespace Dipole.Core.Input;

/// <summary>
/// What the input devices did this frame. A backend fills it once per frame; the engine and tests
/// read it. The mouse's left button is reported as the first touch (id 0) when no touch screen is
/// touched. Storage is fixed, so filling it allocates nothing.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    public const int MaxTypedChars = 32;

    public readonly TouchPoint[] Touches = new TouchPoint[MaxTouches];
    public int TouchCount;

    public readonly bool[] KeyDown = new bool[(int)Key.Count];
    public readonly bool[] KeyPressed = new bool[(int)Key.Count];
    public readonly bool[] KeyReleased = new bool[(int)Key.Count];

    /// <summary>Characters typed this frame, in order (printable characters only).</summary>
    public readonly char[] Typed = new char[MaxTypedChars];
    public int TypedCount;

    public bool GamepadConnected;
    public readonly bool[] PadDown = new bool[(int)PadButton.Count];
    public readonly bool[] PadPressed = new bool[(int)PadButton.Count];
    /// <summary>Left stick, each axis -1..1, y positive down.</summary>
    public Vector2 LeftStick;

    /// <summary>Mouse position in window pixels, also when no button is held (for hover).</summary>
    public Vector2 MousePosition;
    public float MouseWheel;

    /// <summary>Window size in pixels.</summary>
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;

    /// <summary>The window asked to close (close button, Alt+F4).</summary>
    public bool QuitRequested;

    /// <summary>Clears what is per-frame (presses, releases, typing, wheel) and keeps what is held.</summary>
    public void BeginFrame()
    {
        Array.Clear(KeyPressed);
        Array.Clear(KeyReleased);
        Array.Clear(PadPressed);
        TypedCount = 0;
        MouseWheel = 0;
    }

    /// <summary>Sets a key's state for this frame, deriving pressed and released from the previous state.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !KeyDown[i]) KeyPressed[i] = true;
        if (!down && KeyDown[i]) KeyReleased[i] = true;
        KeyDown[i] = down;
    }

    public void SetPad(PadButton button, bool down)
    {
        int i = (int)button;
        if (down && !PadDown[i]) PadPressed[i] = true;
        PadDown[i] = down;
    }

    public void AddTyped(char c)
    {
        if (TypedCount < MaxTypedChars) Typed[TypedCount++] = c;
    }
}
