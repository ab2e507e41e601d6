using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>
/// The menu's numbers and UI makers: where the camera stands, where each panel hangs in the room, colours and
/// sizes; plus the small scene behaviours that tie the window-space panels to the room.
/// </summary>
public static class MenuLayout
{
    // The camera stands still and only turns (the turns' targets are the behaviours' Euler angles).
    public static readonly Vector3 CameraPosition = new(0f, 1.7f, 0f);
    public const float FieldOfView = 55f;
    public static readonly Color32 Background = new(14, 18, 30);

    // Headings (yaw, degrees) of the three views, for the panels that hang there.
    public static float HomeYaw => SettingsButton.HomeEuler.Y;
    public static float SettingsYaw => SettingsButton.PanelEuler.Y;
    public static float ScoreYaw => ScoreButton.PanelEuler.Y;

    // UI colours.
    public static readonly Color32 Card = new(22, 28, 46, 236);
    public static readonly Color32 CardEdge = new(255, 176, 70, 255);
    public static readonly Color32 Row = new(36, 44, 68, 255);
    public static readonly Color32 Text = new(236, 240, 255);
    public static readonly Color32 Muted = new(170, 182, 210);
    public static readonly Color32 Accent = new(255, 176, 70);
    public static readonly Color32 ButtonColor = new(58, 70, 104);
    public static readonly Color32 DangerColor = new(170, 60, 60);
    public static readonly Color32 LinkColor = new(40, 120, 200);
    public static readonly Color32 ScoreBrown = new(196, 150, 104);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static RectTransform Node(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        parent.CreateChild(name).Place(anchor, position, size);

    public static UiImage Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, float roundness = 0.12f)
    {
        var rt = Node(parent, name, anchor, position, size);
        var image = rt.GameObject.AddComponent<UiImage>();
        image.Color = color;
        image.Roundness = roundness;
        return image;
    }

    public static UiText Label(RectTransform parent, string name, string text, float fontSize, Color32 color, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center)
    {
        var rt = Node(parent, name, anchor, position, size);
        var t = rt.GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label (its first child text).</summary>
    public static Button MakeButton(RectTransform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, float fontSize = 34f)
    {
        var image = Panel(parent, name, anchor, position, size, color, 0.5f);
        var button = image.GameObject.AddComponent<Button>();
        var caption = image.RectTransform.CreateChild("Label");
        caption.Stretch(6f);
        var t = caption.GameObject.AddComponent<UiText>();
        t.Text = label;
        t.FontSize = fontSize;
        t.Color = Text;
        t.Alignment = TextAlign.Center;
        t.RaycastTarget = false;
        return button;
    }

    public static UiKeyBinding BindKey(Component control, Key key, PadButton? pad = null, Key alt = Key.None) =>
        control.GameObject.AddComponent<UiKeyBinding>().Bind(key, pad, alt);

    /// <summary>A toggle with its label to the right.</summary>
    public static Toggle MakeToggle(RectTransform parent, string name, string label, Vector2 position, float width, bool isOn)
    {
        var rt = Node(parent, name, TopLeft, position, new Vector2(width, 52));
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.CheckColor = Accent;
        Label(rt, "Label", label, 30f, Text, BottomLeft, new Vector2(70, 0), new Vector2(width - 70, 52), TextAlign.Left);
        return toggle;
    }

    public static Slider MakeSlider(RectTransform parent, string name, Vector2 position, float width, float value)
    {
        var rt = Node(parent, name, TopLeft, position, new Vector2(width, 18));
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.SetValueWithoutNotify(value);
        slider.FillColor = Accent;
        return slider;
    }
}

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
            float focal = h * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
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

/// <summary>
/// An invisible control that passes a press on to a tappable object of the room, so keys and gamepad buttons
/// can do what a tap on the object does.
/// </summary>
public sealed class TapRelay : Behaviour, IPointerDownHandler
{
    public Behaviour? target;

    public void OnPointerDown(PointerEvent e)
    {
        if (target.IsAlive() && target!.Enabled) target.OnTap();
    }
}

/// <summary>
/// A camera move driven by an animation state: from wherever the camera is when the state starts to a set pose,
/// eased, over the state's length.
/// </summary>
public sealed class CameraMove : StateMachineBehaviour
{
    private readonly Transform camera;
    private readonly Vector3? targetPosition;
    private readonly Quaternion targetRotation;
    private Vector3 fromPosition;
    private Quaternion fromRotation;

    public CameraMove(Transform camera, Vector3? targetPosition, Quaternion targetRotation)
    {
        this.camera = camera;
        this.targetPosition = targetPosition;
        this.targetRotation = targetRotation;
    }

    public override void OnStateEnter(Animator animator)
    {
        fromPosition = camera.Position;
        fromRotation = camera.Rotation;
    }

    /// <summary>Sets the pose for the fraction <paramref name="t"/> (0..1) of the move.</summary>
    public void Sample(float t)
    {
        if (!camera.IsAlive()) return;
        t = Math.Clamp(t, 0f, 1f);
        float e = t * t * (3f - 2f * t);
        if (targetPosition is { } p) camera.Position = Vector3.Lerp(fromPosition, p, e);
        camera.Rotation = Quaternion.Normalize(Quaternion.Slerp(fromRotation, targetRotation, e));
    }
}
