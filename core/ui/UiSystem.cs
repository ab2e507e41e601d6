using System.Numerics;
using Dipole.Core.Input;
using Dipole.Core.Logging;
using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// The UI: lays out canvases, routes pointers to controls, runs fades and toasts, and draws it all.
///
/// Pointers. Every touch is routed on its own by its id. When a touch begins, the elements are hit-tested
/// top-most first (later canvases by sort order, and within a canvas later siblings and children over their
/// parents); the first raycast target hit takes the touch. The touch goes to the nearest object, from the hit
/// element up to its canvas, that has a pointer-down handler: every enabled <see cref="IPointerDownHandler"/>
/// there is told now, and every <see cref="IPointerUpHandler"/> there is told when the touch ends, wherever it
/// ends (or when it disappears from the input). A first touch that begins over a raycast target sets
/// <see cref="PointerCaptured"/>, so the world's tap ray is not cast for it.
///
/// Keys and pads. <see cref="UiKeyBinding"/>, <see cref="SimulateDown"/>, <see cref="SimulateUp"/> and
/// <see cref="Click(GameObject)"/> send the same down and up events as a touch on the control, with a virtual pointer id
/// (<see cref="VirtualPointerBase"/> and up) and <see cref="PointerEvent.IsOverTarget"/> true on release.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer ids from here up are key bindings and simulated presses, never touches.</summary>
    public const int VirtualPointerBase = 1000;

    /// <summary>The pointer id <see cref="Click(GameObject)"/> uses.</summary>
    public const int ClickPointerId = VirtualPointerBase;

    private const float ToastFontSize = 34f;
    private const int MaxQueuedToasts = 16;

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new(8);
    private readonly List<RectTransform> order = new(256);
    private readonly List<UiGraphic> fades = new(16);
    private readonly List<PointerSlot> slots = new(12);
    private readonly List<UiKeyBinding> bindings = new(16);
    private readonly List<IPointerDownHandler> downScratch = new(4);
    private readonly Queue<ToastItem> toasts = new(4);
    private readonly UiDrawContext ctx = new();
    internal bool canvasOrderDirty;
    private int canvasSequence;
    private int layoutPass;
    private InputField? focused;
    private Selectable? hovered;
    private ToastItem? currentToast;
    private float realTime;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        Focus = new FocusRing(this);
    }

    /// <summary>
    /// Larger text: every <see cref="UiText"/> is drawn up to this many times its size, as far as its element holds
    /// it (1 draws every text at its own size, exactly as without the setting).
    /// </summary>
    public float TextScale
    {
        get => ctx.TextScale;
        set => ctx.TextScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    /// <summary>Where notices stand unless a scene says otherwise: this far (reference pixels) above the window's bottom.</summary>
    public const float DefaultToastLift = 110f;

    /// <summary>How far above the window's bottom a notice's box ends (reference pixels of a 1920x1080 window).</summary>
    public float ToastLift { get; set; } = DefaultToastLift;

    /// <summary>The keyboard and gamepad focus over the controls of the scope shown on top.</summary>
    public FocusRing Focus { get; }

    /// <summary>True when the first touch of this frame began over (and so belongs to) the UI, so the world ignores it.</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>The input field being edited, or null.</summary>
    public InputField? FocusedField => focused;

    /// <summary>The notice on screen now, or null.</summary>
    public string? CurrentToast => currentToast?.Text;

    /// <summary>Notices waiting after the current one.</summary>
    public int QueuedToastCount => toasts.Count;

    /// <summary>Raised when a notice is asked for (tests and logs read it).</summary>
    public event Action<string>? ToastShown;

    // ---- registration ------------------------------------------------------------------------

    internal void AddCanvas(Canvas c)
    {
        c.system = this;
        c.sequence = canvasSequence++;
        canvases.Add(c);
        canvasOrderDirty = true;
    }

    internal void AddBinding(UiKeyBinding b) => bindings.Add(b);

    internal void StartFade(UiGraphic g) => fades.Add(g);

    // ---- layout and hit tests -----------------------------------------------------------------

    /// <summary>Lays out every active canvas for the current window size (done twice a frame by the engine).</summary>
    public void UpdateLayout() => Layout(engine.Input.ScreenWidth, engine.Input.ScreenHeight);

    private void Layout(int width, int height)
    {
        layoutPass++;
        order.Clear();
        if (canvasOrderDirty) SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive() || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            float s = c.ScaleFactorFor(width, height);
            var root = c.RectTransform;
            root.ResolveAsRoot(c, new Vector2(width / s, height / s), s, height, layoutPass);
            order.Add(root);
            LayoutChildren(root);
        }
    }

    private void LayoutChildren(RectTransform parent)
    {
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || !go.IsAlive()) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || go.GetComponent<Canvas>() != null) continue; // not UI, or laid out as its own canvas
            rt.Resolve(parent, layoutPass);
            order.Add(rt);
            LayoutChildren(rt);
        }
    }

    private void SortCanvases()
    {
        canvasOrderDirty = false;
        canvases.RemoveAll(static c => !c.IsAlive());
        for (int i = 1; i < canvases.Count; i++) // insertion sort: stable, and the list is nearly sorted
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(canvases[j], c))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Later(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.sequence > b.sequence;

    /// <summary>The top-most UI object whose raycast target contains the window point, as of the last layout.</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var rt = order[i];
            if (!rt.IsAlive() || !HasRaycastTarget(rt)) continue;
            if (rt.ContainsScreenPoint(screen)) return rt.GameObject;
        }
        return null;
    }

    private static bool HasRaycastTarget(RectTransform rt)
    {
        var parts = rt.parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Enabled && parts[i].IsRaycastTarget) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="hit"/> up to its canvas that handles pointer-downs.</summary>
    private static GameObject? FindHandlerObject(GameObject hit)
    {
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerDownHandler && (comps[i] is not Behaviour b || b.Enabled)) return go;
            if (go.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static bool IsSelfOrDescendant(GameObject target, GameObject? obj)
    {
        for (Transform? t = obj?.Transform; t != null; t = t.Parent)
            if (t.GameObject == target) return true;
        return false;
    }

    // ---- input ---------------------------------------------------------------------------------

    internal void ProcessInput(InputState input)
    {
        PointerCaptured = false;
        Layout(input.ScreenWidth, input.ScreenHeight);

        for (int i = 0; i < slots.Count; i++) slots[i].Seen = false;
        for (int i = 0; i < input.TouchCount && i < input.Touches.Length; i++)
        {
            ref readonly var touch = ref input.Touches[i];
            var slot = FindSlot(touch.Id, isVirtual: false);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (slot == null) continue;
                if (i == 0 && slot.Captured) PointerCaptured = true;
                slot.Position = touch.Position;
                bool over = touch.Phase == TouchPhase.Ended && slot.Pressed != null && IsSelfOrDescendant(slot.Pressed, HitTest(touch.Position));
                Release(slot, over);
                continue;
            }
            if (slot == null)
            {
                slot = NewSlot(touch.Id, isVirtual: false, touch.Position);
                var hit = HitTest(touch.Position);
                slot.Captured = hit != null;
                if (focused != null && !IsSelfOrDescendant(focused.GameObject, hit)) EndEdit(); // a tap elsewhere
                var target = hit != null ? FindHandlerObject(hit) : null;
                if (target != null) Press(slot, target);
            }
            else
            {
                slot.Seen = true;
                if (slot.Position != touch.Position)
                {
                    slot.Position = touch.Position;
                    var sel = slot.Pressed.IsAlive() ? slot.Pressed.GetComponent<RectTransform>()?.selectable : null;
                    sel?.Dragged(new PointerEvent(slot.Id, slot.Position, slot.PressPosition, slot.Pressed, false, false));
                }
            }
            if (i == 0 && slot.Captured) PointerCaptured = true;
        }
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.InUse && !s.IsVirtual && !s.Seen && !s.Busy) Release(s, false); // the touch vanished from the input
        }

        bool editStarted = Focus.Process(input, order, focused != null, PointerBegan(input));
        ProcessBindings(input);
        if (focused != null && !editStarted) ProcessTyping(input);
        UpdateHover(input);
    }

    private static bool PointerBegan(InputState input)
    {
        for (int i = 0; i < input.TouchCount && i < input.Touches.Length; i++)
            if (input.Touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>A usable binding under <paramref name="scope"/> answers to the key or the pad button.</summary>
    internal bool HasBindingFor(FocusScope scope, Key key, PadButton pad)
    {
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!b.IsAlive() || !b.Enabled || !b.GameObject.ActiveInHierarchy || !b.AnswersTo(key, pad)) continue;
            if (scope.Contains(b.Target ?? b.GameObject)) return true;
        }
        return false;
    }

    private void ProcessBindings(InputState input)
    {
        bool removedAny = false;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!b.IsAlive())
            {
                removedAny = true;
                if (b.holding) SimulateUp(b.pointerId);
                b.holding = false;
                continue;
            }
            var target = b.Target ?? b.GameObject;
            bool usable = b.Enabled && b.GameObject.ActiveInHierarchy && target.ActiveInHierarchy && focused == null && Focus.Allows(target);
            if (b.holding)
            {
                if (!usable || !b.Held(input))
                {
                    b.holding = false;
                    SimulateUp(b.pointerId);
                }
            }
            else if (usable && b.PressedNow(input, Focus))
            {
                b.holding = SimulateDown(target, b.pointerId);
            }
        }
        if (removedAny) bindings.RemoveAll(static b => !b.IsAlive());
    }

    private void ProcessTyping(InputState input)
    {
        var f = focused!;
        if (!f.IsAlive())
        {
            focused = null; // gone with its object: nobody is left to tell
            return;
        }
        if (!f.IsActiveAndEnabled || !f.Interactable)
        {
            EndEdit();
            return;
        }
        var end = f.TakeTyping(input);
        if (end == InputField.EditEnd.None) return;
        EndEdit();
        if (end == InputField.EditEnd.Submitted && f.IsAlive()) f.OnSubmit.Invoke(f.Text);
    }

    private void UpdateHover(InputState input)
    {
        Selectable? now = null;
        if (order.Count > 0)
        {
            var hit = HitTest(input.MousePosition);
            var target = hit != null ? FindHandlerObject(hit) : null;
            now = target?.GetComponent<RectTransform>()?.selectable;
        }
        if (now == hovered) return;
        if (hovered != null) hovered.hovered = false;
        hovered = now;
        if (now != null) now.hovered = true;
    }

    internal void BeginEdit(InputField field)
    {
        if (focused == field) return;
        if (focused != null) EndEdit();
        focused = field;
        field.Focused();
    }

    /// <summary>Ends the current edit, running the field's end-of-edit listeners once.</summary>
    internal void EndEdit()
    {
        var f = focused;
        if (f == null) return;
        focused = null;
        if (f.IsAlive()) f.OnEndEdit.Invoke(f.Text);
    }

    /// <summary>
    /// Sends a pointer-down to a control (the nearest object from <paramref name="control"/> up that handles one)
    /// as if a finger touched it, under a virtual pointer id. False when the control is not active, handles
    /// nothing, or the pointer id is already held.
    /// </summary>
    public bool SimulateDown(GameObject control, int pointerId = ClickPointerId)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!control.IsAlive() || !control.ActiveInHierarchy || FindSlot(pointerId, isVirtual: true) != null) return false;
        var target = FindHandlerObject(control);
        if (target == null) return false;
        var rt = target.GetComponent<RectTransform>();
        var pos = rt != null && rt.layoutFrame >= 0 ? new Vector2(rt.ScreenRect.CenterX, rt.ScreenRect.CenterY) : Vector2.Zero;
        var slot = NewSlot(pointerId, isVirtual: true, pos);
        if (focused != null && !IsSelfOrDescendant(focused.GameObject, target)) EndEdit();
        Press(slot, target);
        return true;
    }

    /// <summary>Releases a virtual pointer held by <see cref="SimulateDown"/>, over its control (a button clicks).</summary>
    public bool SimulateUp(int pointerId = ClickPointerId)
    {
        var slot = FindSlot(pointerId, isVirtual: true);
        if (slot == null) return false;
        Release(slot, true);
        return true;
    }

    /// <summary>Presses and releases a control at once, through the same path as a tap; false when nothing took it.</summary>
    public bool Click(GameObject control)
    {
        if (!SimulateDown(control, ClickPointerId)) return false;
        SimulateUp(ClickPointerId);
        return true;
    }

    /// <summary>Clicks the object a control (a <see cref="Button"/>, <see cref="Toggle"/>...) is on.</summary>
    public bool Click(Component control) => Click(control.GameObject);

    /// <summary>True while the pointer with this id (touch or virtual) is down.</summary>
    public bool IsPointerDown(int pointerId)
    {
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].InUse && slots[i].Id == pointerId) return true;
        return false;
    }

    private PointerSlot? FindSlot(int id, bool isVirtual)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.InUse && !s.Busy && s.Id == id && s.IsVirtual == isVirtual) return s;
        }
        return null;
    }

    private PointerSlot NewSlot(int id, bool isVirtual, Vector2 pos)
    {
        PointerSlot? slot = null;
        for (int i = 0; i < slots.Count; i++)
        {
            if (!slots[i].InUse && !slots[i].Busy)
            {
                slot = slots[i];
                break;
            }
        }
        if (slot == null)
        {
            slot = new PointerSlot();
            slots.Add(slot);
        }
        slot.InUse = true;
        slot.Seen = true;
        slot.Id = id;
        slot.IsVirtual = isVirtual;
        slot.Position = slot.PressPosition = pos;
        slot.Pressed = null;
        slot.Captured = false;
        slot.UpHandlers.Clear();
        return slot;
    }

    private void Press(PointerSlot slot, GameObject target)
    {
        slot.Pressed = target;
        downScratch.Clear();
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && !b.Enabled) continue;
            if (c is IPointerDownHandler d) downScratch.Add(d);
            if (c is IPointerUpHandler u) slot.UpHandlers.Add(u);
        }
        var e = new PointerEvent(slot.Id, slot.Position, slot.PressPosition, target, true, slot.IsVirtual);
        slot.Busy = true;
        for (int i = 0; i < downScratch.Count; i++)
        {
            var h = downScratch[i];
            try
            {
                h.OnPointerDown(e);
            }
            catch (Exception ex)
            {
                Report(h, "OnPointerDown", ex);
            }
        }
        slot.Busy = false;
        downScratch.Clear();
    }

    /// <summary>Tells every handler that got the pointer-down that the pointer is up, and frees the slot.</summary>
    private void Release(PointerSlot slot, bool over)
    {
        var e = new PointerEvent(slot.Id, slot.Position, slot.PressPosition, slot.Pressed, over, slot.IsVirtual);
        slot.InUse = false;
        slot.Busy = true; // not reused by handlers that press again while we are telling this one's handlers
        var handlers = slot.UpHandlers;
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            if (h is Component c && !c.IsAlive()) continue;
            try
            {
                h.OnPointerUp(e);
            }
            catch (Exception ex)
            {
                Report(h, "OnPointerUp", ex);
            }
        }
        handlers.Clear();
        slot.Pressed = null;
        slot.Busy = false;
    }

    private void Report(object handler, string what, Exception ex)
    {
        if (handler is Behaviour b) engine.ReportError(b, what, ex);
        else Log.Error($"{what} failed: {ex}");
    }

    // ---- time ----------------------------------------------------------------------------------

    internal void Tick()
    {
        float game = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        realTime += real;
        for (int i = fades.Count - 1; i >= 0; i--)
        {
            var g = fades[i];
            if (g.IsAlive() && g.StepFade(game, real)) continue;
            g.fading = false;
            fades[i] = fades[^1];
            fades.RemoveAt(fades.Count - 1);
        }
        if (currentToast == null && toasts.Count > 0) currentToast = toasts.Dequeue();
        if (currentToast != null)
        {
            currentToast.Elapsed += real;
            if (currentToast.Elapsed >= currentToast.Seconds) currentToast = toasts.Count > 0 ? toasts.Dequeue() : null;
        }
    }

    internal void ShowToast(string text, float seconds)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (float.IsNaN(seconds) || seconds <= 0f) seconds = Toast.Short;
        if (toasts.Count >= MaxQueuedToasts) toasts.Dequeue(); // a flood: the oldest waiting notice gives way
        toasts.Enqueue(new ToastItem(text, seconds));
        if (currentToast == null) currentToast = toasts.Dequeue();
        ToastShown?.Invoke(text);
    }

    // ---- drawing -------------------------------------------------------------------------------

    internal void Draw(RenderList frame, int width, int height)
    {
        Layout(width, height);
        ctx.Frame = frame;
        ctx.Platform = engine.Platform;
        ctx.RealTime = realTime;
        for (int i = 0; i < order.Count; i++)
        {
            var rt = order[i];
            var parts = rt.parts;
            var sel = rt.selectable;
            ctx.Tint = sel != null && sel.Enabled ? sel.CurrentTint : Color32.White;
            for (int p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                if (!part.Enabled) continue;
                try
                {
                    part.Draw(ctx);
                }
                catch (Exception e)
                {
                    engine.ReportError(part, "Drawing", e);
                }
            }
        }
        Focus.Draw(frame, width, height);
        if (currentToast != null) DrawToast(frame, currentToast, width, height);
    }

    private void DrawToast(RenderList frame, ToastItem t, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        float s = MathF.Sqrt(width / 1920f * (height / 1080f));
        if (t.MeasuredAtReference < 0) t.MeasuredAtReference = engine.Platform.MeasureText(t.Text, ToastFontSize);
        float fontPx = ToastFontSize * s;
        float padX = 28f * s, padY = 16f * s;
        float textW = t.MeasuredAtReference * s;
        float maxW = width * 0.8f;
        float boxW = MathF.Min(textW + 2 * padX, maxW);
        int lines = Math.Max(1, (int)MathF.Ceiling((textW + 2 * padX) / maxW));
        float boxH = fontPx * 1.3f * lines + 2 * padY;
        float a = MathF.Min(1f, MathF.Min(t.Elapsed / 0.2f, (t.Seconds - t.Elapsed) / 0.5f));
        a = Math.Clamp(a, 0f, 1f);
        if (a <= 0f) return;
        float x = (width - boxW) * 0.5f, y = height - ToastLift * s - boxH;
        ref var box = ref frame.Ui.AddSlot();
        box.Kind = UiDrawKind.Rect;
        box.X = x;
        box.Y = y;
        box.W = boxW;
        box.H = boxH;
        box.Color = new Color32(28, 28, 34, (byte)MathF.Round(225 * a));
        box.Roundness = 0.5f;
        ref var text = ref frame.Ui.AddSlot();
        text.Kind = UiDrawKind.Text;
        text.X = x + padX;
        text.Y = y + padY;
        text.W = boxW - 2 * padX;
        text.H = boxH - 2 * padY;
        text.Text = t.Text;
        text.FontSize = fontPx;
        text.Align = TextAlign.Center;
        text.Color = new Color32(255, 255, 255, (byte)MathF.Round(255 * a));
    }

    private sealed class PointerSlot
    {
        public readonly List<IPointerUpHandler> UpHandlers = new(4);
        public int Id;
        public bool InUse;
        public bool IsVirtual;
        public bool Seen;
        public bool Busy;
        public bool Captured;
        public Vector2 Position;
        public Vector2 PressPosition;
        public GameObject? Pressed;
    }
}
