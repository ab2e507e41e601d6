using System.Numerics;

namespace Dipole;

/// <summary>
/// Nudges a shot's look aside for a moment, out and back, while the shot itself (its place, its collider, its flight)
/// goes on untouched: the look of a shot pushed away by a like charge.
/// </summary>
public sealed class ShotNudge : Behaviour
{
    public const float Seconds = 0.3f;
    public float Distance = 0.6f;

    private Transform[] parts = Array.Empty<Transform>();
    private Vector3[] rest = Array.Empty<Vector3>();
    private Vector3 away;
    private float left;

    /// <summary>True while the look is pushed aside.</summary>
    public bool Nudging => left > 0f;

    public override void Awake()
    {
        var t = Transform;
        parts = new Transform[t.ChildCount];
        rest = new Vector3[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = t.GetChild(i);
            rest[i] = parts[i].LocalPosition;
        }
    }

    public override void OnEnable()
    {
        left = 0f;
        Place(Vector3.Zero);
    }

    /// <summary>Pushes the look along <paramref name="worldDirection"/>, away from what repelled it.</summary>
    public void Push(Vector3 worldDirection)
    {
        if (worldDirection.LengthSquared() < 1e-8f) worldDirection = Transform.Right;
        var local = Vector3.Transform(Vector3.Normalize(worldDirection), Quaternion.Inverse(Transform.Rotation));
        var scale = Transform.LossyScale;
        away = new Vector3(local.X / Nonzero(scale.X), local.Y / Nonzero(scale.Y), local.Z / Nonzero(scale.Z));
        left = Seconds;
    }

    public override void Update()
    {
        if (left <= 0f) return;
        left -= Time.DeltaTime;
        if (left <= 0f)
        {
            Place(Vector3.Zero);
            return;
        }
        float t = 1f - left / Seconds;
        Place(away * (Distance * MathF.Sin(MathF.PI * t)));
    }

    private void Place(Vector3 offset)
    {
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] != null) parts[i].LocalPosition = rest[i] + offset;
    }

    private static float Nonzero(float v) => MathF.Abs(v) < 1e-4f ? 1f : v;
}
