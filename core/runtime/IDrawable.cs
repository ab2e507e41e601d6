using Dipole.Core.Rendering;

namespace Dipole.Core.Runtime;

/// <summary>A component that adds draw commands to the frame.</summary>
internal interface IDrawable
{
    /// <summary>Enabled and on an active object.</summary>
    bool IsVisible { get; }

    /// <summary>Its object has been removed; the engine drops it from the draw list.</summary>
    bool IsRemoved { get; }

    void Draw(RenderList frame);
}
