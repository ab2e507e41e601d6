using System.Numerics;
using Dipole.Core.Rendering;
using Raylib_cs;

namespace Dipole.Desktop;

/// <summary>
/// The two places where the world's conventions meet raylib's.
/// <list type="bullet">
/// <item>Matrices: System.Numerics uses row vectors (v * M); raylib expects the transpose.
/// <see cref="ToRaylib(in Matrix4x4)"/> is the only conversion; every model matrix goes through it.</item>
/// <item>Handedness: the world is left-handed (looking along +z with y up, +x is on the right);
/// raylib's camera is right-handed. <see cref="MirroredProjection"/> negates the projection's x
/// scale, the only mirror in the pipeline, so winding flips and front faces are culled instead
/// of back faces while the world is drawn (<see cref="RaylibRenderer"/> Begin3D / End3D).</item>
/// </list>
/// <see cref="WorldToScreen"/> does the same projection on the CPU for world texts.
/// </summary>
internal static class RaylibMath
{
    public const float NearPlane = 0.05f;
    public const float FarPlane = 1000f;

    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    public static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>raylib's perspective (raylib layout) with x mirrored: the right-handed view becomes the left-handed world.</summary>
    public static Matrix4x4 MirroredProjection(float fovYDegrees, float aspect)
    {
        Matrix4x4 p = Raymath.MatrixPerspective(fovYDegrees * (MathF.PI / 180f), aspect, NearPlane, FarPlane);
        p.M11 = -p.M11; // diagonal element: the same in both layouts
        return p;
    }

    /// <summary>raylib's look-at view matrix (already in raylib layout, so no conversion).</summary>
    public static Matrix4x4 View(in RenderCamera camera) => Raymath.MatrixLookAt(camera.Position, camera.Target, SafeUp(camera));

    public static Vector3 SafeUp(in RenderCamera camera)
    {
        Vector3 forward = camera.Target - camera.Position;
        Vector3 up = camera.Up.LengthSquared() < 1e-12f ? Vector3.UnitY : camera.Up;
        if (forward.LengthSquared() > 1e-12f && Vector3.Cross(Vector3.Normalize(forward), Vector3.Normalize(up)).LengthSquared() < 1e-10f)
            up = MathF.Abs(forward.Y) > 0.9f * forward.Length() ? Vector3.UnitZ : Vector3.UnitY;
        return up;
    }

    /// <summary>
    /// Projects a world point to window pixels (origin top left) the way the GPU does:
    /// left-handed camera, right = up x forward. False when the point is behind the near plane.
    /// <paramref name="depth"/> is the distance along the view direction.
    /// </summary>
    public static bool WorldToScreen(in RenderCamera camera, Vector3 point, float width, float height, out Vector2 screen, out float depth)
    {
        Vector3 forward = camera.Target - camera.Position;
        float len = forward.Length();
        forward = len > 1e-6f ? forward / len : Vector3.UnitZ;
        Vector3 right = Vector3.Normalize(Vector3.Cross(SafeUp(camera), forward));
        Vector3 up = Vector3.Cross(forward, right);
        Vector3 d = point - camera.Position;
        depth = Vector3.Dot(d, forward);
        if (depth < NearPlane)
        {
            screen = default;
            return false;
        }
        float tanHalf = MathF.Tan(camera.FovY * (MathF.PI / 360f));
        float aspect = width / MathF.Max(1f, height);
        float ndcX = Vector3.Dot(d, right) / (depth * tanHalf * aspect);
        float ndcY = Vector3.Dot(d, up) / (depth * tanHalf);
        screen = new Vector2((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height);
        return true;
    }

    /// <summary>Pixels per world unit at a view depth (for scaling world texts).</summary>
    public static float PixelsPerUnit(in RenderCamera camera, float depth, float height)
        => height / (2f * depth * MathF.Tan(camera.FovY * (MathF.PI / 360f)));

    /// <summary>Model matrix (row-vector convention) of a cylinder of the unit mesh spanning from..to with a diameter.</summary>
    public static bool SegmentMatrix(Vector3 from, Vector3 to, float diameter, out Matrix4x4 world)
    {
        Vector3 dir = to - from;
        float length = dir.Length();
        if (length < 1e-6f)
        {
            world = default;
            return false;
        }
        dir /= length;
        Quaternion q;
        float dot = dir.Y; // dot(UnitY, dir)
        if (dot > 0.999999f) q = Quaternion.Identity;
        else if (dot < -0.999999f) q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        else q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(dot));
        world = Matrix4x4.CreateScale(diameter, length, diameter) * Matrix4x4.CreateFromQuaternion(q)
            * Matrix4x4.CreateTranslation((from + to) * 0.5f);
        return true;
    }
}
