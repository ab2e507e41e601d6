using System.Numerics;
using Dipole.Core;

namespace Dipole.Tests.Core.Ui;

/// <summary>Helpers for driving the UI of a headless engine with touches.</summary>
internal static class UiTestKit
{
    public static RectTransform Element(RectTransform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = parent.CreateChild(name);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    public static void Touch(Engine engine, Vector2 position, TouchPhase phase, int id = 0, int index = 0)
    {
        engine.Input.Touches[index] = new TouchPoint { Id = id, Position = position, Phase = phase };
        engine.Input.TouchCount = Math.Max(engine.Input.TouchCount, index + 1);
    }

    public static void NoTouches(Engine engine) => engine.Input.TouchCount = 0;

    /// <summary>A finger down, held one frame, and up at <paramref name="upAt"/> (default: where it went down).</summary>
    public static void Tap(Engine engine, Vector2 at, Vector2? upAt = null)
    {
        Touch(engine, at, TouchPhase.Began);
        engine.Step();
        Touch(engine, upAt ?? at, TouchPhase.Moved);
        engine.Step();
        Touch(engine, upAt ?? at, TouchPhase.Ended);
        engine.Step();
        NoTouches(engine);
        engine.Step();
    }

    public static Vector2 Center(RectTransform rt)
    {
        var r = rt.ScreenRect;
        return new Vector2(r.CenterX, r.CenterY);
    }

    public static List<UiDraw> Draws(Engine engine, UiDrawKind kind)
    {
        var list = new List<UiDraw>();
        var span = engine.Frame.Ui.AsSpan();
        for (int i = 0; i < span.Length; i++)
            if (span[i].Kind == kind) list.Add(span[i]);
        return list;
    }
}

/// <summary>Records the pointer events a control receives.</summary>
internal sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<PointerEvent> Downs = new();
    public readonly List<PointerEvent> Ups = new();

    public bool Held { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        Downs.Add(e);
        Held = true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        Ups.Add(e);
        Held = false;
    }
}
