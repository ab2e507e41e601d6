using System.Numerics;
using Dipole.Core.Input;
using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// Keyboard and gamepad focus over the controls of the <see cref="FocusScope"/> shown on top. Tab and Shift+Tab
/// step through them in reading order (round the end), the arrows and the d-pad move to the nearest control that
/// way (on a slider Left and Right move its value), Enter, Space and the gamepad's A work the focused control as a
/// tap does (an input field starts its edit), and Esc or B runs the scope's <see cref="FocusScope.Back"/> when no
/// key binding under the scope answers to it. The focus shows (a ring round the control) from the first of these
/// keys until a pointer is used; before that Enter and Space reach the key bindings as always. While a scope holds
/// the focus only the bindings under it act, and a key the ring used this frame reaches no binding.
/// </summary>
public sealed class FocusRing
{
    /// <summary>How far one press of Left or Right moves a slider, as a share of its range.</summary>
    public const float SliderStep = 0.1f;

    private readonly UiSystem ui;
    private readonly List<FocusScope> scopes = new(8);
    private readonly List<Selectable> candidates = new(32);
    private readonly ReadingOrder readingOrder = new();
    private readonly bool[] usedKeys = new bool[(int)Key.Count];
    private readonly bool[] usedPads = new bool[(int)PadButton.Count];
    private Selectable? current;

    internal FocusRing(UiSystem ui) => this.ui = ui;

    /// <summary>The control with the focus (also while the ring is not shown), or null.</summary>
    public Selectable? Current => current;

    /// <summary>While true the ring moves nothing and uses no key (a control is waiting for a key of its own).</summary>
    public bool Paused { get; set; }

    /// <summary>The ring is drawn: a key moved or used the focus since the last pointer.</summary>
    public bool Visible { get; private set; }

    /// <summary>The scope holding the focus, or null (then every binding acts as it would without the ring).</summary>
    public FocusScope? Scope { get; private set; }

    /// <summary>The ring's colour; a dark edge inside it keeps it seen on light and dark panels alike.</summary>
    public Color32 Color { get; set; } = new(255, 210, 40);

    /// <summary>The ring's line, reference pixels (1080 high).</summary>
    public float Thickness { get; set; } = 6f;

    /// <summary>The focusable controls of the current scope, in the order Tab visits them (as of this frame).</summary>
    public IReadOnlyList<Selectable> Controls => candidates;

    internal void Add(FocusScope scope) => scopes.Add(scope);

    /// <summary>Gives the focus to <paramref name="control"/> and shows the ring (false when it cannot take it now).</summary>
    public bool MoveTo(Selectable control)
    {
        if (!candidates.Contains(control)) return false;
        current = control;
        Visible = true;
        return true;
    }

    internal bool KeyUsed(Key key) => key != Key.None && usedKeys[(int)key];

    internal bool PadUsed(PadButton pad) => usedPads[(int)pad];

    /// <summary>Whether a binding on <paramref name="target"/> may act this frame.</summary>
    internal bool Allows(GameObject target) => Scope == null || Scope.Contains(target);

    /// <summary>Runs before the bindings each frame. True when it started an input field's edit (its keys are not typing).</summary>
    internal bool Process(InputState input, List<RectTransform> order, bool editing, bool pointerBegan)
    {
        Array.Clear(usedKeys);
        Array.Clear(usedPads);
        Scope = FindScope(order, input);
        if (Scope == null)
        {
            current = null;
            Visible = false;
            return false;
        }
        if (pointerBegan) Visible = false;
        if (current != null && !candidates.Contains(current)) current = null;
        if (editing || Paused) return false; // the field (or the waiting control) takes the keys
        if (current == null && Visible) current = DefaultOf(Scope);

        bool shift = input.KeyDown[(int)Key.LeftShift] || input.KeyDown[(int)Key.RightShift];
        if (Use(input, Key.Tab))
        {
            Step(shift ? -1 : 1);
            return false;
        }
        if (Scope.ArrowsFree)
        {
            if (Visible && current != null && (Use(input, Key.Enter, PadButton.South) | Use(input, Key.Space))) return Act(current);
            return false;
        }
        int slide = 0;
        if (current is Slider slider && Visible)
        {
            slide = Use(input, Key.Left, PadButton.DpadLeft) ? -1 : Use(input, Key.Right, PadButton.DpadRight) ? 1 : 0;
            if (slide != 0)
            {
                float step = (slider.MaxValue - slider.MinValue) * SliderStep;
                slider.Value = Math.Clamp(slider.Value + slide * (slider.WholeNumbers ? MathF.Max(1f, MathF.Round(step)) : step), slider.MinValue, slider.MaxValue);
            }
        }
        if (Use(input, Key.Up, PadButton.DpadUp)) Move(new Vector2(0, -1));
        else if (Use(input, Key.Down, PadButton.DpadDown)) Move(new Vector2(0, 1));
        else if (slide != 0) { }
        else if (Use(input, Key.Left, PadButton.DpadLeft)) Move(new Vector2(-1, 0));
        else if (Use(input, Key.Right, PadButton.DpadRight)) Move(new Vector2(1, 0));

        if (Visible && current != null && (Use(input, Key.Enter, PadButton.South) | Use(input, Key.Space)))
            return Act(current);
        if (Scope.Back != null && (Pressed(input, Key.Escape) || input.PadPressed[(int)PadButton.East]) && !ui.HasBindingFor(Scope, Key.Escape, PadButton.East))
        {
            usedKeys[(int)Key.Escape] = true;
            usedPads[(int)PadButton.East] = true;
            Scope.Back();
        }
        return false;
    }

    private static bool Pressed(InputState input, Key key) => input.KeyPressed[(int)key];

    private bool Use(InputState input, Key key, PadButton? pad = null)
    {
        bool k = input.KeyPressed[(int)key];
        bool p = pad is { } b && input.PadPressed[(int)b];
        if (!k && !p) return false;
        if (k) usedKeys[(int)key] = true;
        if (p) usedPads[(int)pad!.Value] = true;
        return true;
    }

    private bool Act(Selectable control)
    {
        if (control is InputField field)
        {
            field.Select();
            return true;
        }
        if (control is Slider) return false;
        ui.Click(control.GameObject);
        return false;
    }

    /// <summary>The first key press shows the focus where it is (or on the default) rather than moving it.</summary>
    private bool Reveal()
    {
        if (Visible && current != null) return false;
        Visible = true;
        current ??= DefaultOf(Scope!);
        return true;
    }

    private void Step(int by)
    {
        if (Reveal() || candidates.Count == 0) return;
        candidates.Sort(readingOrder);
        int i = current != null ? candidates.IndexOf(current) : -1;
        int n = candidates.Count;
        current = candidates[((i < 0 ? (by > 0 ? -1 : 0) : i) + by + n) % n];
    }

    private void Move(Vector2 dir)
    {
        if (Reveal() || current == null) return;
        var from = Center(current.RectTransform.ScreenRect);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == current) continue;
            Vector2 v = Center(c.RectTransform.ScreenRect) - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across; // what lies straight that way wins over what is nearer but aside
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best != null) current = best;
    }

    private Selectable? DefaultOf(FocusScope scope)
    {
        if (scope.Default != null && candidates.Contains(scope.Default)) return scope.Default;
        if (candidates.Count == 0) return null;
        candidates.Sort(readingOrder);
        return candidates[0];
    }

    private static Vector2 Center(PixelRect r) => new(r.CenterX, r.CenterY);

    /// <summary>The shown scope on the highest canvas (latest shown among equals) with a control to focus.</summary>
    private FocusScope? FindScope(List<RectTransform> order, InputState input)
    {
        candidates.Clear();
        bool removed = false;
        FocusScope? chosen = null;
        while (true)
        {
            FocusScope? best = null;
            for (int i = 0; i < scopes.Count; i++)
            {
                var s = scopes[i];
                if (!s.IsAlive())
                {
                    removed = true;
                    continue;
                }
                if (!s.IsShown || (chosen != null && !Before(s, chosen))) continue;
                if (best == null || Before(best, s)) best = s;
            }
            if (best == null) break;
            Collect(best, order, input);
            if (candidates.Count > 0)
            {
                chosen = best;
                break;
            }
            chosen = best; // no control of it is on screen: look below it
        }
        if (removed) scopes.RemoveAll(static s => !s.IsAlive());
        return candidates.Count > 0 ? chosen : null;
    }

    /// <summary>True when <paramref name="b"/> holds the focus over <paramref name="a"/>.</summary>
    private static bool Before(FocusScope a, FocusScope b)
    {
        int sa = SortOf(a), sb = SortOf(b);
        return sa != sb ? sa < sb : a.stamp < b.stamp;
    }

    private static int SortOf(FocusScope s)
    {
        for (Transform? t = s.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c.SortOrder;
        }
        return 0;
    }

    private void Collect(FocusScope scope, List<RectTransform> order, InputState input)
    {
        for (int i = 0; i < order.Count; i++)
        {
            var sel = order[i].selectable;
            if (sel == null || !sel.Focusable || !sel.Interactable || !sel.IsActiveAndEnabled || !sel.IsAlive()) continue;
            var r = order[i].ScreenRect;
            if (r.Width <= 0 || r.Height <= 0 || r.CenterX < 0 || r.CenterY < 0 || r.CenterX > input.ScreenWidth || r.CenterY > input.ScreenHeight) continue;
            if (scope.Contains(sel.GameObject)) candidates.Add(sel);
        }
    }

    internal void Draw(RenderList frame, int width, int height)
    {
        if (!Visible || current == null || !current.IsAlive() || !current.IsActiveAndEnabled) return;
        var r = current.RectTransform.ScreenRect;
        float s = MathF.Max(0.25f, height / 1080f);
        float line = Thickness * s, gap = 4f * s;
        Ring(frame, r, gap + line * 0.5f, line, Color, width, height);
        Ring(frame, r, gap * 0.5f, gap, new Color32(20, 20, 28, 230), width, height);
    }

    private static void Ring(RenderList frame, PixelRect r, float grow, float thickness, Color32 color, int width, int height)
    {
        ref var d = ref frame.Ui.AddSlot();
        d.Kind = UiDrawKind.RectOutline;
        d.X = MathF.Max(0, r.X - grow);
        d.Y = MathF.Max(0, r.Y - grow);
        d.W = MathF.Min(width, r.X + r.Width + grow) - d.X;
        d.H = MathF.Min(height, r.Y + r.Height + grow) - d.Y;
        d.Thickness = thickness;
        d.Roundness = 0.25f;
        d.Color = color;
    }

    /// <summary>Rows from the top (controls whose middles are within half the taller one's height share a row), then left to right.</summary>
    private sealed class ReadingOrder : IComparer<Selectable>
    {
        public int Compare(Selectable? a, Selectable? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a == null) return -1;
            if (b == null) return 1;
            var ra = a.RectTransform.ScreenRect;
            var rb = b.RectTransform.ScreenRect;
            float rowTolerance = MathF.Max(ra.Height, rb.Height) * 0.5f;
            if (MathF.Abs(ra.CenterY - rb.CenterY) > rowTolerance) return ra.CenterY.CompareTo(rb.CenterY);
            return ra.CenterX.CompareTo(rb.CenterX);
        }
    }
}
