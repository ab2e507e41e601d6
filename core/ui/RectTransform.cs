using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// The placement of a UI element, in reference pixels of its canvas (1920x1080 before scaling), y up.
///
/// The element's rectangle is placed in its parent's rectangle (or the canvas) like this: the anchors
/// are fractions of the parent's rectangle (0,0 = its bottom left, 1,1 = its top right); the size is
/// (<see cref="AnchorMax"/> − <see cref="AnchorMin"/>) × parent size + <see cref="SizeDelta"/>; the
/// <see cref="Pivot"/> (a fraction of the element's own rectangle) sits at the point between the two
/// anchors given by the pivot, moved by <see cref="AnchoredPosition"/>. <see cref="Rotation"/> (degrees,
/// positive counter-clockwise on screen) and <see cref="LocalScale"/> turn and scale the element and its
/// children about the pivot. So anchors (0.5,0.5), pivot (0.5,0.5), position (0,0) and size (200,100)
/// is a 200x100 box in the middle of its parent; anchors (0,0)-(1,1) with size (0,0) fills the parent.
/// </summary>
public sealed class RectTransform : Component
{
    internal readonly List<UiBehaviour> parts = new(2);
    internal Selectable? selectable;

    // Resolved by the last layout pass: local space has its origin at the pivot, reference pixels, y up.
    internal Vector2 rectMin;
    internal Vector2 rectSize;
    internal Matrix3x2 toCanvas = Matrix3x2.Identity;
    internal Matrix3x2 fromCanvas = Matrix3x2.Identity;
    internal Canvas? canvas;
    internal float screenScale = 1f;
    internal float screenHeight;
    internal int layoutFrame = -1;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, reference pixels, y up.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span; with both anchors equal this is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Degrees about the screen's normal, positive counter-clockwise.</summary>
    public float Rotation { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Anchors at a point of the parent, pivot at the same fraction of the element, and a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin (reference pixels) on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>The element's own rectangle as last laid out: reference pixels, relative to its pivot.</summary>
    public Vector2 RectMin => rectMin;

    public Vector2 RectSize => rectSize;

    /// <summary>The canvas this element was last drawn on, or null when it is not under an active canvas.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>The window-pixel box around the element as last laid out (its bounding box when turned).</summary>
    public PixelRect ScreenRect
    {
        get
        {
            Vector2 a = ToScreen(rectMin), b = ToScreen(rectMin + new Vector2(rectSize.X, 0));
            Vector2 c = ToScreen(rectMin + rectSize), d = ToScreen(rectMin + new Vector2(0, rectSize.Y));
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Creates a child UI object under this one (active, with default placement).</summary>
    public RectTransform CreateChild(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The RectTransform of a UI object, added when it has none.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    internal Vector2 ToScreen(Vector2 local)
    {
        var c = Vector2.Transform(local, toCanvas);
        return new Vector2(c.X * screenScale, screenHeight - c.Y * screenScale);
    }

    internal Vector2 ScreenToLocal(Vector2 screen)
    {
        var c = new Vector2(screen.X / screenScale, (screenHeight - screen.Y) / screenScale);
        return Vector2.Transform(c, fromCanvas);
    }

    internal bool ContainsScreenPoint(Vector2 screen)
    {
        var p = ScreenToLocal(screen);
        return p.X >= rectMin.X && p.X <= rectMin.X + rectSize.X && p.Y >= rectMin.Y && p.Y <= rectMin.Y + rectSize.Y;
    }

    /// <summary>Places this element in its parent's resolved rectangle.</summary>
    internal void Resolve(RectTransform parent, int frame)
    {
        Vector2 pMin = parent.rectMin, pSize = parent.rectSize;
        Vector2 aMin = pMin + AnchorMin * pSize;
        Vector2 aMax = pMin + AnchorMax * pSize;
        Vector2 size = (AnchorMax - AnchorMin) * pSize + SizeDelta;
        Vector2 pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        rectSize = size;
        rectMin = -Pivot * size;
        var local = Matrix3x2.CreateScale(LocalScale) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pivotPos);
        SetMatrix(local * parent.toCanvas, parent.canvas, parent.screenScale, parent.screenHeight, frame);
    }

    /// <summary>Makes this element the root of a canvas: its rectangle is the whole canvas.</summary>
    internal void ResolveAsRoot(Canvas owner, Vector2 canvasSize, float scale, float height, int frame)
    {
        rectMin = Vector2.Zero;
        rectSize = canvasSize;
        SetMatrix(Matrix3x2.Identity, owner, scale, height, frame);
    }

    private void SetMatrix(Matrix3x2 m, Canvas? owner, float scale, float height, int frame)
    {
        toCanvas = m;
        if (!Matrix3x2.Invert(m, out fromCanvas)) fromCanvas = new Matrix3x2(0, 0, 0, 0, float.NaN, float.NaN); // scaled to nothing: never hit
        canvas = owner;
        screenScale = scale;
        screenHeight = height;
        layoutFrame = frame;
    }

    internal void AddPart(UiBehaviour part)
    {
        parts.Add(part);
        if (part is Selectable s && selectable == null) selectable = s;
    }

    internal override void OnOwnerDestroyed()
    {
        parts.Clear();
        selectable = null;
    }
}
