namespace Dipole.Core;

/// <summary>The UI: canvases, pointer routing to controls, and toasts drawn over everything.</summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>True when the first touch of this frame is over (or held by) a control, so the world ignores it.</summary>
    public bool PointerCaptured { get; private set; }

    internal void ProcessInput(InputState input)
    {
        PointerCaptured = false;
        _ = engine;
        _ = input;
    }

    internal void Tick()
    {
    }

    internal void Draw(RenderList frame, int width, int height)
    {
        _ = frame;
        _ = width;
        _ = height;
    }
}
