using System.Numerics;

namespace Dipole.Core.Rendering;

/// <summary>The unit meshes every backend can draw. Sizes are for local scale 1.</summary>
public enum MeshShape : byte
{
    /// <summary>Sphere of radius 0.5 about the origin.</summary>
    Sphere,
    /// <summary>Cylinder of radius 0.5 and height 1 along +y, centred on the origin.</summary>
    Cylinder,
    /// <summary>Cube of edge 1 centred on the origin.</summary>
    Box,
    /// <summary>Torus in the xz plane, radius 0.5 to the tube's centre, tube radius 0.05.</summary>
    Ring,
    /// <summary>Cone of base radius 0.5 at y = -0.5 and apex at y = +0.5.</summary>
    Cone,
}

/// <summary>One mesh to draw. <see cref="World"/> uses System.Numerics' row-vector convention.</summary>
public struct MeshDraw
{
    public MeshShape Shape;
    public Matrix4x4 World;
    public Color32 Color;
    /// <summary>Drawn at full colour, without lighting (glows, markers, effects).</summary>
    public bool Unlit;
}

/// <summary>A straight segment in world space; a width of 0 is a one-pixel line.</summary>
public struct LineDraw
{
    public Vector3 From;
    public Vector3 To;
    public float Width;
    public Color32 Color;
}

/// <summary>A text placed in the world and drawn facing the camera.</summary>
public struct WorldTextDraw
{
    public Vector3 Position;
    public string Text;
    /// <summary>Letter height in world units.</summary>
    public float Size;
    public Color32 Color;
}

public enum UiDrawKind : byte { Rect, RectOutline, Text, Circle, Texture }

public enum TextAlign : byte { Left, Center, Right }

/// <summary>
/// One 2D element in window pixels (origin top left). Text is laid out inside the rectangle:
/// aligned horizontally by <see cref="Align"/>, centred vertically, wrapped at the rectangle's width.
/// </summary>
public struct UiDraw
{
    public UiDrawKind Kind;
    public float X, Y, W, H;
    /// <summary>Degrees, clockwise on screen, about the rectangle's centre (Rect and Texture only).</summary>
    public float Rotation;
    public Color32 Color;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Line thickness for outlines, in pixels.</summary>
    public float Thickness;
    /// <summary>Corner roundness 0..1 for Rect and RectOutline.</summary>
    public float Roundness;
    public ImageAsset? Image;
    /// <summary>Part of the picture shown (Texture only), as fractions of its width and height; a width of 0 shows it whole.</summary>
    public float SrcX, SrcY, SrcW, SrcH;
}

/// <summary>An RGBA picture made by code; backends upload it on first use and again when <see cref="Version"/> changes.</summary>
public sealed class ImageAsset
{
    public ImageAsset(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, 4 bytes (R, G, B, A) a pixel.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}

public struct RenderCamera
{
    public Vector3 Position;
    public Vector3 Target;
    public Vector3 Up;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FovY;
}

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
