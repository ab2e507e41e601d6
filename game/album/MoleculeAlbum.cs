using System.Numerics;

namespace Dipole;

/// <summary>
/// The album's view of one molecule at a time: its name, formula, fact and the reason it is polar or not, and the
/// molecule itself, turning slowly, which the student turns by dragging (mouse or finger), the arrow keys, the d-pad or
/// the left stick, and zooms with the mouse wheel, two fingers, W and S or the triggers. Three switches show the δ marks,
/// the bond dipoles and the net dipole. N and B (the bumpers) go to the next and the previous molecule met.
/// </summary>
public sealed class MoleculeAlbum : Behaviour
{
    public const float AutoTurnDegrees = 14f, KeyTurnDegrees = 90f, DragDegreesPerPixel = 0.4f;
    public const float MinZoom = 0.5f, MaxZoom = 2.5f, KeyZoomPerSecond = 1.2f, WheelZoomStep = 0.12f;
    public const float IdleSecondsBeforeAutoTurn = 2.5f;

    public IReadOnlyList<AlbumEntry> Entries = Array.Empty<AlbumEntry>();

    /// <summary>Where the model stands and how large it is at zoom 1 (world units across).</summary>
    public Vector3 ViewCentre;
    public float ModelSize = 4.4f;

    /// <summary>Drags that start left of this share of the window's width are the tiles', not the model's.</summary>
    public float ViewLeftShare = 0.53f;

    public UiText? NameText, FormulaText, FactText, ReasonText, NetNoneText;
    public Toggle? Marks, BondDipoles, NetDipole;

    /// <summary>Whether the model turns by itself while left alone (a picture holds it still).</summary>
    public bool AutoTurn = true;

    public int Selected { get; private set; } = -1;
    public float Zoom { get; private set; } = 1f;
    public Quaternion Turn { get; private set; } = Quaternion.Identity;

    /// <summary>The model shown now, with its three groups the switches show and hide.</summary>
    public GameObject? Model { get; private set; }
    public GameObject? MarkGroup { get; private set; }
    public GameObject? BondGroup { get; private set; }
    public GameObject? NetGroup { get; private set; }

    private float idle = IdleSecondsBeforeAutoTurn;
    private int dragId = int.MinValue;
    private Vector2 dragLast;
    private float pinchLast = -1f;

    public override void Start()
    {
        if (Marks != null) Marks.OnValueChanged.AddListener(_ => ApplySwitches());
        if (BondDipoles != null) BondDipoles.OnValueChanged.AddListener(_ => ApplySwitches());
        if (NetDipole != null) NetDipole.OnValueChanged.AddListener(_ => ApplySwitches());
        if (Selected < 0) Step(1);
    }

    /// <summary>Shows entry <paramref name="index"/> when the student has met it.</summary>
    public void Select(int index)
    {
        if ((uint)index >= (uint)Entries.Count || !Entries[index].Met) return;
        Selected = index;
        var e = Entries[index];
        Set(NameText, e.Texts.Name);
        Set(FormulaText, e.Texts.Formula);
        Set(FactText, e.Texts.Fact);
        Set(ReasonText, e.Texts.Polarity);
        if (Model.IsAlive()) Objects.Destroy(Model);
        BuildModel(e.Molecule);
        Turn = Quaternion.Identity;
        Zoom = 1f;
        Place();
    }

    /// <summary>The next (+1) or previous (−1) molecule met, round the album.</summary>
    public void Step(int direction)
    {
        int n = Entries.Count;
        int start = Selected >= 0 ? Selected : direction > 0 ? n - 1 : 0;
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + direction * k) % n + n) % n;
            if (Entries[i].Met)
            {
                Select(i);
                return;
            }
        }
    }

    /// <summary>Turns the model by yaw and pitch in degrees (about the view's up and right axes).</summary>
    public void Rotate(float yawDegrees, float pitchDegrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawDegrees * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitchDegrees * MathUtil.Deg2Rad);
        Turn = Quaternion.Normalize(q * Turn);
        Place();
    }

    public void ZoomBy(float factor)
    {
        Zoom = Math.Clamp(Zoom * factor, MinZoom, MaxZoom);
        Place();
    }

    public override void Update()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        var input = engine.Input;
        float dt = Time.UnscaledDeltaTime;
        bool acted = false;

        if (Pressed(input, Key.N, PadButton.RightBumper)) Step(1);
        if (Pressed(input, Key.B, PadButton.LeftBumper)) Step(-1);
        if (Pressed(input, Key.Digit1, PadButton.West) && Marks != null) Marks.IsOn = !Marks.IsOn;
        if (Pressed(input, Key.Digit2, PadButton.North) && BondDipoles != null) BondDipoles.IsOn = !BondDipoles.IsOn;
        if (Pressed(input, Key.Digit3, PadButton.South) && NetDipole != null) NetDipole.IsOn = !NetDipole.IsOn;

        float yaw = Axis(input, Key.Right, Key.Left, PadButton.DpadRight, PadButton.DpadLeft) + input.LeftStick.X;
        float pitch = Axis(input, Key.Down, Key.Up, PadButton.DpadDown, PadButton.DpadUp) + input.LeftStick.Y;
        if (MathF.Abs(yaw) > 0.15f || MathF.Abs(pitch) > 0.15f)
        {
            Rotate(yaw * KeyTurnDegrees * dt, pitch * KeyTurnDegrees * dt);
            acted = true;
        }
        float zoom = Axis(input, Key.W, Key.S, PadButton.RightTrigger, PadButton.LeftTrigger);
        if (zoom != 0f)
        {
            ZoomBy(MathF.Exp(zoom * KeyZoomPerSecond * dt));
            acted = true;
        }
        if (input.MouseWheel != 0f && input.MousePosition.X >= input.ScreenWidth * ViewLeftShare)
        {
            ZoomBy(MathF.Exp(input.MouseWheel * WheelZoomStep));
            acted = true;
        }
        acted |= Pointers(input);

        idle = acted ? 0f : idle + dt;
        if (AutoTurn && idle >= IdleSecondsBeforeAutoTurn) Rotate(AutoTurnDegrees * dt, 0f);
    }

    /// <summary>One finger or the mouse drags the model round; two fingers pinch to zoom.</summary>
    private bool Pointers(InputState input)
    {
        float left = input.ScreenWidth * ViewLeftShare;
        if (input.TouchCount >= 2)
        {
            var a = input.Touches[0].Position;
            var b = input.Touches[1].Position;
            float spread = Vector2.Distance(a, b);
            if (pinchLast > 0f && spread > 1f) ZoomBy(spread / pinchLast);
            pinchLast = spread;
            dragId = int.MinValue;
            return true;
        }
        pinchLast = -1f;
        if (input.TouchCount == 0)
        {
            dragId = int.MinValue;
            return false;
        }
        var t = input.Touches[0];
        if (t.Phase == TouchPhase.Began)
        {
            dragId = t.Position.X >= left ? t.Id : int.MinValue;
            dragLast = t.Position;
            return dragId != int.MinValue;
        }
        if (t.Id != dragId) return false;
        var d = t.Position - dragLast;
        dragLast = t.Position;
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) dragId = int.MinValue;
        if (d == Vector2.Zero) return true;
        Rotate(d.X * DragDegreesPerPixel, d.Y * DragDegreesPerPixel);
        return true;
    }

    private static bool Pressed(InputState input, Key key, PadButton pad) => input.KeyPressed[(int)key] || input.PadPressed[(int)pad];

    private static float Axis(InputState input, Key plus, Key minus, PadButton padPlus, PadButton padMinus) =>
        (input.KeyDown[(int)plus] || input.PadDown[(int)padPlus] ? 1f : 0f) - (input.KeyDown[(int)minus] || input.PadDown[(int)padMinus] ? 1f : 0f);

    private void Place()
    {
        if (!Model.IsAlive()) return;
        Model!.Transform.Position = ViewCentre;
        Model.Transform.Rotation = Turn;
        Model.Transform.LocalScale = new Vector3(Zoom);
    }

    private void ApplySwitches()
    {
        if (MarkGroup.IsAlive()) MarkGroup!.SetActive(Marks?.IsOn != false);
        if (BondGroup.IsAlive()) BondGroup!.SetActive(BondDipoles?.IsOn == true);
        bool net = NetDipole?.IsOn == true;
        bool none = Selected >= 0 && MoleculeDipoles.Net(Entries[Selected].Molecule) == Vector3.Zero;
        if (NetGroup.IsAlive()) NetGroup!.SetActive(net && !none);
        if (NetNoneText != null) NetNoneText.GameObject.SetActive(net && none);
    }

    private void BuildModel(MoleculeData m)
    {
        var parts = AlbumModel.Build(m, ModelSize);
        Model = parts.Root;
        MarkGroup = parts.Marks;
        BondGroup = parts.BondDipoles;
        NetGroup = parts.NetDipole;
        ApplySwitches();
    }

    private static void Set(UiText? text, string value)
    {
        if (text != null) text.Text = value;
    }
}
