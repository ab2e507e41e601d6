/*
 * Places elements for the UI tests, picks one kind of draw out of a frame, and records pointer
 * events, so that the tests can compare plain lists.
 */
using System.Numerics;

namespace Dipole.Tests.Core.Ui;

/// <summary>Elements to lay out and the UI draws of a frame; fingers come from <see cref="TouchInput"/>.</summary>
internal static class UiTestKit
{
    /// <summary>
    /// Anchors and pivot stay as CreateChild leaves them; position and size are canvas units, not
    /// pixels.
    /// </summary>
    public static RectTransform Element(RectTransform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = parent.CreateChild(name);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Reads the frame as the last Step left it and keeps its order; a kind without draws gives an
    /// empty list.
    /// </summary>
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

    /// <summary>
    /// True from a press until the next release, while the lists keep the whole history.
    /// </summary>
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
