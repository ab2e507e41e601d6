using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Rendering;

/// <summary>A polyline through points (world space, or the object's space when <see cref="UseWorldSpace"/> is off).</summary>
public sealed class LineRenderer : Component, IDrawable
{
    private Vector3[] points = new Vector3[2];

    public bool Enabled { get; set; } = true;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width in world units; 0 draws a one-pixel line.</summary>
    public float Width { get; set; } = 0.05f;

    public Color32 Color { get; set; } = Color32.White;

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
        for (int i = 0; i + 1 < Count; i++)
        {
            ref var l = ref frame.Lines.AddSlot();
            l.From = Vector3.Transform(points[i], m);
            l.To = Vector3.Transform(points[i + 1], m);
            l.Width = Width;
            l.Color = Color;
        }
    }
}
