using System.Numerics;

namespace Dipole;

/// <summary>
/// Hides a marker's signs while another atom of the molecule stands between them and the camera: world texts
/// are drawn over the scene, so without this a sign behind the molecule would show through it and seem to
/// name a front atom. The signs fade in and out over a few frames.
/// </summary>
public sealed class BackSideFade : Behaviour
{
    /// <summary>How fast a sign fades, in full changes per second (real time, so it works while paused).</summary>
    public float fadeRate = 6f;

    private readonly List<WorldText> texts = new(2);
    private readonly List<SphereCollider> atoms = new(32);
    private Color32[] colors = Array.Empty<Color32>();
    private SphereCollider? own;
    private float shown = 1f;

    public override void Start()
    {
        GameObject.GetComponentsInChildren(texts);
        colors = new Color32[texts.Count];
        for (int i = 0; i < texts.Count; i++) colors[i] = texts[i].Color;
        own = GetComponentInParent<SphereCollider>();
        GetComponentInParent<Jelly>()?.GameObject.GetComponentsInChildren(atoms);
    }

    public override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        float target = Hidden(cam.Transform.Position) ? 0f : 1f;
        float before = shown;
        shown = MathUtil.MoveTowards(shown, target, fadeRate * Time.UnscaledDeltaTime);
        if (shown == before && Time.FrameCount > 2) return;
        for (int i = 0; i < texts.Count; i++)
            texts[i].Color = colors[i].WithAlpha((byte)MathF.Round(colors[i].A * shown));
    }

    /// <summary>True when the line from the camera to this marker passes through another atom nearer the camera.</summary>
    private bool Hidden(Vector3 eye)
    {
        Vector3 p = Transform.Position;
        Vector3 d = p - eye;
        float length = d.Length();
        if (length < 1e-4f) return false;
        d /= length;
        for (int i = 0; i < atoms.Count; i++)
        {
            var a = atoms[i];
            if (a == own || !a.IsAlive() || !a.GameObject.ActiveInHierarchy) continue;
            Vector3 c = a.Transform.Position;
            float along = Vector3.Dot(c - eye, d);
            if (along <= 0f || along >= length) continue; // not between the camera and the sign
            Vector3 s = a.Transform.LossyScale;
            float r = a.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if ((eye + d * along - c).LengthSquared() < r * r * 0.8f) return true;
        }
        return false;
    }
}
