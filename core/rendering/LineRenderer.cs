using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Rendering;

/// <summary>
/// A polyline through points (world space, or the object's space when <see cref="UseWorldSpace"/> is off). Width and
/// colour blend from the line's start to its end along its length: each segment takes the values at its middle,
/// the colour in <see cref="ColorSteps"/> steps, so a long line with a gradient stays a few draw groups.
/// </summary>
public sealed class LineRenderer : Component, IDrawable
{
    /// <summary>Distinct colours a blended line is drawn in, both end colours included.</summary>
    public const int ColorSteps = 16;

    private Vector3[] points = new Vector3[2];

    public bool Enabled { get; set; } = true;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width in world units at the line's start; 0 draws a one-pixel line.</summary>
    public float StartWidth { get; set; } = 0.05f;

    /// <summary>Width in world units at the line's end.</summary>
    public float EndWidth { get; set; } = 0.05f;

    /// <summary>One width along the whole line (reads the start width).</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color32 StartColor { get; set; } = Color32.White;

    public Color32 EndColor { get; set; } = Color32.White;

    /// <summary>One colour along the whole line (reads the start colour).</summary>
    public Color32 Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    public int PositionCount
    {
        get => Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            Count = value;
        }
    }

    private int Count { get; set; } = 2;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    bool IDrawable.IsVisible => Enabled && GameObject.ActiveInHierarchy;

    bool IDrawable.IsRemoved => !this.IsAlive();

    void IDrawable.Draw(RenderList frame)
    {
        if (Count < 2) return;
        Matrix4x4 m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        bool blended = StartWidth != EndWidth || StartColor != EndColor;
        float total = 0f;
        if (blended)
        {
            for (int i = 0; i + 1 < Count; i++) total += Vector3.Distance(Vector3.Transform(points[i], m), Vector3.Transform(points[i + 1], m));
        }
        float along = 0f;
        for (int i = 0; i + 1 < Count; i++)
        {
            ref var l = ref frame.Lines.AddSlot();
            l.From = Vector3.Transform(points[i], m);
            l.To = Vector3.Transform(points[i + 1], m);
            if (!blended)
            {
                l.Width = StartWidth;
                l.Color = StartColor;
                continue;
            }
            float length = Vector3.Distance(l.From, l.To);
            // The fraction of the line at the segment's middle; a line of no length spreads by point index.
            float t = total > 0f ? (along + 0.5f * length) / total : (i + 0.5f) / (Count - 1);
            along += length;
            l.Width = StartWidth + (EndWidth - StartWidth) * t;
            l.Color = Color32.Lerp(StartColor, EndColor, MathF.Round(t * (ColorSteps - 1)) / (ColorSteps - 1));
        }
    }
}
