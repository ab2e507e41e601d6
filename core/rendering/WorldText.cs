using Dipole.Core.Runtime;

namespace Dipole.Core.Rendering;

/// <summary>A text placed at the object's position and drawn facing the camera.</summary>
public sealed class WorldText : Component, IDrawable
{
    public string Text { get; set; } = "";

    /// <summary>Letter height in world units.</summary>
    public float Size { get; set; } = 0.5f;

    public Color32 Color { get; set; } = Color32.White;

    public bool Enabled { get; set; } = true;

    bool IDrawable.IsVisible => Enabled && Text.Length > 0 && GameObject.ActiveInHierarchy;

    bool IDrawable.IsRemoved => !this.IsAlive();

    void IDrawable.Draw(RenderList frame)
    {
        ref var t = ref frame.WorldTexts.AddSlot();
        t.Position = Transform.Position;
        t.Text = Text;
        t.Size = Size * MathF.Max(Transform.LossyScale.Y, 0.01f);
        t.Color = Color;
    }
}
