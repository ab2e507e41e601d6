using System.Numerics;
using Dipole.Core.Physics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Rendering;

/// <summary>A perspective camera. The main camera is the first enabled one tagged "MainCamera", else the first enabled one.</summary>
public sealed class Camera : Component, IEngineComponent
{
    public const string MainCameraTag = "MainCamera";

    public bool Enabled { get; set; } = true;

    /// <summary>Vertical field of view in degrees (in a window at least <see cref="MinAspect"/> wide for its height).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// The narrowest window shape (width / height) that sees the whole width of the view. In a narrower window
    /// (4:3, or a window taller than wide) the view widens vertically instead of losing its sides: it shows from
    /// side to side what a window of this shape shows. 0 keeps the vertical field of view in every window.
    /// </summary>
    public float MinAspect { get; set; }

    /// <summary>The vertical field of view, degrees, drawn in a window of this shape (width / height).</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (MinAspect <= 0f || aspect <= 0f || aspect >= MinAspect) return FieldOfView;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad) * MinAspect / aspect;
        return 2f * MathF.Atan(tan) * MathUtil.Rad2Deg;
    }

    private float TanHalfFor(float w, float h) => MathF.Tan(FieldOfViewFor(w / h) * 0.5f * MathUtil.Deg2Rad);

    public float FarClip { get; set; } = 500f;

    public Color32 BackgroundColor { get; set; } = new(18, 22, 34);

    /// <summary>Added to the camera's position when drawing (camera shake); does not move the object.</summary>
    public Vector3 ShakeOffset { get; set; }

    public static Camera? Main => Engine.Current?.MainCamera;

    /// <summary>The main camera among an engine's cameras; drops removed ones from the list.</summary>
    internal static Camera? FindMain(List<Camera> cameras)
    {
        cameras.RemoveAll(static c => !c.IsAlive());
        Camera? firstEnabled = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (c.GameObject.Tag == MainCameraTag) return c;
            firstEnabled ??= c;
        }
        return firstEnabled;
    }

    void IEngineComponent.OnAdded(Engine engine) => engine.cameras.Add(this);

    internal void Describe(ref RenderCamera cam, out Color32 clear, int screenWidth, int screenHeight)
    {
        var t = Transform;
        cam.Position = t.Position + ShakeOffset;
        cam.Target = cam.Position + t.Forward;
        cam.Up = t.Up;
        cam.FovY = FieldOfViewFor(Math.Max(1, screenWidth) / (float)Math.Max(1, screenHeight));
        clear = BackgroundColor;
    }

    /// <summary>The ray from the camera through a window pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        var t = Transform;
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float nx = 2f * pixel.X / w - 1f, ny = 1f - 2f * pixel.Y / h;
        float tan = TanHalfFor(w, h);
        Vector3 dir = t.Forward + t.Right * (nx * tan * (w / h)) + t.Up * (ny * tan);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>The window pixel of a world point, and whether it lies in front of the camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight, out bool inFront)
    {
        var t = Transform;
        Vector3 d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        inFront = z > 1e-4f;
        if (!inFront) z = 1e-4f;
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float tan = TanHalfFor(w, h);
        float nx = Vector3.Dot(d, t.Right) / (z * tan * (w / h));
        float ny = Vector3.Dot(d, t.Up) / (z * tan);
        return new Vector2((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h);
    }

    /// <summary>The world point at <paramref name="depth"/> in front of the camera under a window pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 pixel, float depth, int screenWidth, int screenHeight)
    {
        var ray = ScreenPointToRay(pixel, screenWidth, screenHeight);
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (depth / MathF.Max(cos, 1e-4f));
    }
}
