using System.Numerics;

namespace Dipole.Tests.Kit;

/// <summary>Fingers and keys for a headless engine: the input state is set directly, as the platform would set it.</summary>
internal static class TouchInput
{
    /// <summary>Puts finger <paramref name="id"/> in slot <paramref name="index"/>; no frame runs.</summary>
    public static void Touch(this Engine engine, Vector2 position, TouchPhase phase, int id = 0, int index = 0)
    {
        engine.Input.Touches[index] = new TouchPoint { Id = id, Position = position, Phase = phase };
        engine.Input.TouchCount = Math.Max(engine.Input.TouchCount, index + 1);
    }

    /// <summary>One finger in this phase for one frame.</summary>
    public static void TouchFrame(this Engine engine, Vector2 position, TouchPhase phase, int id = 0)
    {
        engine.Touch(position, phase, id);
        engine.Step();
    }

    public static void NoTouches(this Engine engine) => engine.Input.TouchCount = 0;

    /// <summary>A finger down, held one frame, and up at <paramref name="upAt"/> (default: where it went down); four frames.</summary>
    public static void Tap(this Engine engine, Vector2 at, Vector2? upAt = null)
    {
        engine.TouchFrame(at, TouchPhase.Began);
        engine.TouchFrame(upAt ?? at, TouchPhase.Moved);
        engine.TouchFrame(upAt ?? at, TouchPhase.Ended);
        engine.NoTouches();
        engine.Step();
    }

    /// <summary>A touch that begins on a world point (seen by the main camera) this frame and ends on the next.</summary>
    public static void TouchWorld(this Engine engine, Vector3 world)
    {
        var input = engine.Input;
        var p = Camera.Main!.WorldToScreenPoint(world, input.ScreenWidth, input.ScreenHeight, out bool inFront);
        Assert.True(inFront, $"{world} is behind the camera");
        engine.TouchFrame(p, TouchPhase.Began);
        input.Touches[0].Phase = TouchPhase.Ended;
        engine.Step();
        engine.NoTouches();
    }

    /// <summary>A key down for one frame and up for the next.</summary>
    public static void PressKey(this Engine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Step();
        engine.Input.SetKey(key, false);
        engine.Step();
    }

    /// <summary>A gamepad button down for one frame and up for the next.</summary>
    public static void PressPad(this Engine engine, PadButton button)
    {
        engine.Input.SetPad(button, true);
        engine.Step();
        engine.Input.SetPad(button, false);
        engine.Step();
    }

    /// <summary>
    /// A key or a gamepad button named as the tables of cases name them ("Enter", "pad South"), down for one frame
    /// and up for the next.
    /// </summary>
    public static void PressNamed(this Engine engine, string name)
    {
        if (name.StartsWith("pad ", StringComparison.Ordinal)) engine.PressPad(Enum.Parse<PadButton>(name[4..]));
        else engine.PressKey(Enum.Parse<Key>(name));
    }

    /// <summary>The centre of a laid-out element, in screen pixels.</summary>
    public static Vector2 Center(this RectTransform rt)
    {
        var r = rt.ScreenRect;
        return new Vector2(r.CenterX, r.CenterY);
    }
}
