using System.Numerics;

namespace Dipole.Core.Rendering;

/// <summary>
/// Everything one frame draws, filled by the engine and consumed by a backend. The lists are
/// cleared and refilled every frame; their storage is reused, so steady frames allocate nothing.
/// The world is left-handed like the scene data assumes: looking along +z with y up, +x is to
/// the right of the screen.
/// </summary>
public sealed class RenderList
{
    public RenderCamera Camera = new() { Position = new Vector3(0, 5, -10), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60 };
    public Color32 ClearColor = new(18, 22, 34);
    /// <summary>Direction the light travels (from the light towards the scene), normalised.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color32 LightColor = new(255, 250, 240);
    public Color32 AmbientColor = new(70, 75, 90);

    public readonly PooledList<MeshDraw> Meshes = new(1024);
    public readonly PooledList<LineDraw> Lines = new(64);
    public readonly PooledList<WorldTextDraw> WorldTexts = new(32);
    /// <summary>Drawn in order, after the world.</summary>
    public readonly PooledList<UiDraw> Ui = new(256);

    public void Clear()
    {
        Meshes.Clear();
        Lines.Clear();
        WorldTexts.Clear();
        Ui.Clear();
    }
}
