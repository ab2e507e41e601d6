using System.Numerics;

namespace Dipole;

/// <summary>
/// Keeps a window-space panel where its part of the room is: as the camera turns away from the panel's heading the
/// panel slides off that side of the screen, and it is put out of sight (its keys switched off) when the camera
/// faces elsewhere. Within a few degrees of the heading it sits still at its place.
/// </summary>
public sealed class PanelAnchor : Behaviour
{
    /// <summary>Heading of the panel in the room, degrees.</summary>
    public float yaw;

    /// <summary>Degrees either side of the heading in which the panel stays put.</summary>
    public float deadZone = 7f;

    /// <summary>Beyond this many degrees the panel is out of sight.</summary>
    public float hideBeyond = 70f;

    /// <summary>Within this many degrees the panel's keys work.</summary>
    public float keysWithin = 12f;

    /// <summary>The rectangle moved.</summary>
    public RectTransform? board;

    /// <summary>The board's anchored position when the camera faces the panel's heading.</summary>
    public Vector2 restPosition;

    /// <summary>Keys that work only while the panel is faced (and none of the <see cref="blockers"/> is shown).</summary>
    public List<UiKeyBinding> keys = new();

    /// <summary>Dialogs and pop-ups over the panel; while one is shown the panel's own keys are off.</summary>
    public List<GameObject> blockers = new();

    private Canvas? canvas;
    private bool keysOn = true;

    public const float OutOfSight = 100000f;

    public override void Start()
    {
        canvas = GetComponent<Canvas>() ?? GameObject.GetComponentInParent<Canvas>();
        Apply();
    }

    public override void LateUpdate() => Apply();

    private void Apply()
    {
        var cam = Camera.Main;
        var engine = Engine.Current;
        if (board == null || cam == null || engine == null) return;
        Vector3 f = cam.Transform.Forward;
        float camYaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        float d = MathUtil.DeltaAngle(camYaw, yaw);
        float abs = MathF.Abs(d);
        bool seen = abs < hideBeyond;
        float x = OutOfSight;
        if (seen)
        {
            int w = engine.Input.ScreenWidth, h = engine.Input.ScreenHeight;
            float scale = canvas != null ? canvas.ScaleFactorFor(w, h) : 1f;
            float focal = h * 0.5f / MathF.Tan(cam.FieldOfViewFor(w / (float)h) * 0.5f * MathUtil.Deg2Rad);
            float a = MathF.Max(0f, abs - deadZone) * MathUtil.Deg2Rad;
            x = MathF.Sign(d) * MathF.Tan(a) * focal / MathF.Max(scale, 1e-4f);
        }
        board.AnchoredPosition = new Vector2(restPosition.X + x, restPosition.Y);
        bool wantKeys = abs < keysWithin && !Blocked();
        if (wantKeys == keysOn) return;
        keysOn = wantKeys;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i].IsAlive()) keys[i].Enabled = wantKeys;
    }

    private bool Blocked()
    {
        for (int i = 0; i < blockers.Count; i++)
            if (blockers[i].IsAlive() && blockers[i].ActiveInHierarchy) return true;
        return false;
    }
}
