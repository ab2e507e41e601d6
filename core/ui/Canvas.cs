using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// The root of a screen-space UI tree. Its object's children with a <see cref="RectTransform"/> are laid out
/// against <see cref="ReferenceResolution"/> and scaled to the window (<see cref="ScaleMode"/>): by default by the
/// smaller of the width and height ratios, so the whole reference area fits and the canvas grows along the other
/// side (a 4:3 window gives a taller canvas, a wide one a wider canvas; panels anchored to an edge stay there);
/// or by a geometric blend of the two ratios (<see cref="MatchWidthOrHeight"/>: 0 follows the width, 1 the
/// height, 0.5 both equally).
/// Canvases are drawn in ascending <see cref="SortOrder"/> (ties in creation order); later ones are on top.
/// A canvas inside another canvas's tree is laid out on its own, over the whole window. The canvas object's own
/// <see cref="RectTransform"/> always covers the whole window; its placement fields are not used.
/// </summary>
public sealed class Canvas : Behaviour, IEngineComponent
{
    private int sortOrder;
    internal int sequence;
    internal UiSystem? system;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (system != null) system.canvasOrderDirty = true;
        }
    }

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>Used in <see cref="CanvasScaleMode.MatchWidthOrHeight"/>.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per reference pixel for a window of this size.</summary>
    public float ScaleFactorFor(int width, int height)
    {
        if (width <= 0 || height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(width / ReferenceResolution.X, height / ReferenceResolution.Y);
        float lw = MathF.Log2(width / ReferenceResolution.X);
        float lh = MathF.Log2(height / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>Makes a root object with a canvas (and its RectTransform).</summary>
    public static Canvas Create(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    void IEngineComponent.OnAdded(Engine engine)
    {
        RectTransform = RectTransform.Of(GameObject);
        engine.Ui.AddCanvas(this);
    }

    internal override void OnOwnerDestroyed()
    {
        base.OnOwnerDestroyed();
        if (system != null) system.canvasOrderDirty = true;
    }
}
