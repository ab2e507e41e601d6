/*
 * Drives a headless engine with simulated keys, pad buttons and taps, and checks where the focus
 * lands and which control acts. Most tests build a Panel, call Step so that the engine takes in
 * the new controls, then press keys and compare the focus with the recorded clicks. While the
 * focus is hidden, the first Tab or direction only shows it on the first control, so tests spend
 * one press before they measure a move. Canvas.Create takes no engine, so each test creates its
 * engine before any canvas.
 */
using System.Numerics;
using static Dipole.Tests.Core.Ui.UiTestKit;

namespace Dipole.Tests.Core.Ui;

/// <summary>The keyboard and gamepad focus: reading order, moves by direction, acting, scopes over scopes, the ring.</summary>
[Collection("Engine")]
public class FocusRingTests
{
    // A panel of two rows: Top Left, Top Right; Bottom Left, Bottom Right (a slider); built on a canvas with a scope.
    private sealed class Panel
    {
        public readonly Canvas Canvas;
        public readonly FocusScope Scope;
        public readonly Button TopLeft, TopRight, BottomLeft;
        public readonly Slider BottomRight;
        /// <summary>
        /// Names of the clicked buttons in click order; the slider adds nothing here.
        /// </summary>
        public readonly List<string> Clicks = new();

        /// <summary>
        /// Rows lie at y 200 and -200 and columns at x -300 and 300, with y growing upwards. The
        /// sort order matters only when two panels are open: the higher one gets the focus.
        /// </summary>
        public Panel(string name = "Panel", int sortOrder = 0)
        {
            Canvas = Canvas.Create(name, sortOrder);
            Scope = FocusScope.On(Canvas.GameObject);
            // Built out of reading order on purpose: Tab must follow the screen, not the tree.
            BottomLeft = Make("Bottom Left", new Vector2(-300, -200));
            TopRight = Make("Top Right", new Vector2(300, 200));
            TopLeft = Make("Top Left", new Vector2(-300, 200));
            var rt = Element(Canvas.RectTransform, "Bottom Right", new Vector2(300, -200), new Vector2(300, 60));
            BottomRight = rt.GameObject.AddComponent<Slider>();
            // Half way leaves room for key steps in both directions.
            BottomRight.SetValueWithoutNotify(0.5f);
        }

        private Button Make(string name, Vector2 pos)
        {
            var rt = Element(Canvas.RectTransform, name, pos, new Vector2(240, 100));
            rt.GameObject.AddComponent<UiImage>();
            var b = rt.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }
    }

    /// <summary>
    /// Holds Left Shift down around one key press. The closing Step lets the engine see the
    /// release, so the next key is not taken as shifted.
    /// </summary>
    private static void Shift(Engine engine, Key key)
    {
        engine.Input.SetKey(Key.LeftShift, true);
        engine.PressKey(key);
        engine.Input.SetKey(Key.LeftShift, false);
        engine.Step();
    }

    [Fact]
    public void Tab_ShowsTheFocusFirst_ThenStepsInReadingOrderRoundTheEnd_AndShiftTabGoesBack()
    {
        using var engine = Engine.CreateHeadless();
        var p = new Panel();
        engine.Step();
        Assert.False(engine.Ui.Focus.Visible);

        engine.PressKey(Key.Tab);
        Assert.True(engine.Ui.Focus.Visible);
        Assert.Same(p.TopLeft, engine.Ui.Focus.Current);
        var seen = new List<Selectable>();
        for (int i = 0; i < 4; i++)
        {
            engine.PressKey(Key.Tab);
            seen.Add(engine.Ui.Focus.Current!);
        }
        Assert.Equal(new Selectable[] { p.TopRight, p.BottomLeft, p.BottomRight, p.TopLeft }, seen);
        // Four Tabs have come round to Top Left again, so going back from there has to wrap to the
        // last control.
        Shift(engine, Key.Tab);
        Assert.Same(p.BottomRight, engine.Ui.Focus.Current);
    }

    /// <summary>
    /// Each row presses the same move twice, once to show the focus and once to leave Top Left,
    /// then goes back and acts on the control it reached.
    /// </summary>
    [Theory]
    [InlineData("Right", "Top Right")]
    [InlineData("Down", "Bottom Left")]
    [InlineData("pad DpadRight", "Top Right")]
    [InlineData("pad DpadDown", "Bottom Left")]
    public void ArrowsAndDpad_MoveToTheNearestControlThatWay_AndEnterOrA_ClicksIt(string move, string expected)
    {
        using var engine = Engine.CreateHeadless();
        var p = new Panel();
        engine.Step();
        engine.PressNamed(move); // shows the focus on the first control
        Assert.Same(p.TopLeft, engine.Ui.Focus.Current);
        engine.PressNamed(move);
        Assert.Equal(expected, engine.Ui.Focus.Current!.Name);
        // Left then Up leads back to Top Left from either target: from Top Right, Left moves and
        // Up finds nothing; from Bottom Left, Left finds nothing and Up moves.
        engine.PressNamed("Left"); // nothing further left of the left column: stays
        engine.PressNamed("Up");
        Assert.Same(p.TopLeft, engine.Ui.Focus.Current);
        // The focus is already shown, so this time a single press moves it.
        engine.PressNamed(move);
        engine.PressNamed(move.StartsWith("pad", StringComparison.Ordinal) ? "pad South" : "Enter");
        Assert.Equal(new[] { expected }, p.Clicks);
        // Space clicks the focused button as well, also after a pad move, which gives the second
        // entry.
        engine.PressKey(Key.Space);
        Assert.Equal(new[] { expected, expected }, p.Clicks);
    }

    [Fact]
    public void OnASlider_LeftAndRightMoveItsValue_UpAndDownLeaveIt()
    {
        using var engine = Engine.CreateHeadless();
        var p = new Panel();
        var values = new List<float>();
        p.BottomRight.OnValueChanged.AddListener(values.Add);
        engine.Step();
        engine.PressKey(Key.Tab);
        // Goes straight to the slider, and the result tells that it accepted the focus.
        Assert.True(engine.Ui.Focus.MoveTo(p.BottomRight));
        engine.PressKey(Key.Right);
        engine.PressKey(Key.Right);
        engine.PressKey(Key.Left);
        // Starting from 0.5, each key moves the value by 0.1: up to 0.6, up to 0.7, back to 0.6.
        // The values are rounded because float steps do not add up exactly.
        Assert.Equal(new[] { 0.6f, 0.7f, 0.6f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Same(p.BottomRight, engine.Ui.Focus.Current);
        // Up is not a value key for this slider, so it moves the focus to the control above in the
        // same column.
        engine.PressKey(Key.Up);
        Assert.Same(p.TopRight, engine.Ui.Focus.Current);
    }

    [Fact]
    public void EnterOnTheFocus_GoesToItAlone_ButBeforeTheFocusShows_ReachesTheBindingAsAlways()
    {
        using var engine = Engine.CreateHeadless();
        var p = new Panel();
        p.TopRight.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Enter);
        engine.Step();
        // No focus is shown yet, so Enter goes to the binding and clicks Top Right.
        engine.PressKey(Key.Enter);
        Assert.Equal(new[] { "Top Right" }, p.Clicks);

        engine.PressKey(Key.Tab); // focus on Top Left
        engine.PressKey(Key.Enter);
        // Had the binding heard this Enter as well, a second "Top Right" would stand in the list.
        Assert.Equal(new[] { "Top Right", "Top Left" }, p.Clicks);

        engine.Tap(p.BottomLeft.RectTransform.Center()); // a pointer hides the ring: Enter is the binding's again
        Assert.False(engine.Ui.Focus.Visible);
        engine.PressKey(Key.Enter);
        // "Bottom Left" comes from the tap itself, the last "Top Right" from Enter through the
        // binding.
        Assert.Equal(new[] { "Top Right", "Top Left", "Bottom Left", "Top Right" }, p.Clicks);
    }

    [Fact]
    public void ADialogOnAHigherCanvas_TakesTheFocusAndSilencesTheKeysUnderIt_UntilItCloses()
    {
        using var engine = Engine.CreateHeadless();
        var under = new Panel("Under", 0);
        under.TopLeft.GameObject.AddComponent<UiKeyBinding>().Bind(Key.R);
        // Sort order 3 puts this panel above the one at 0, so its scope is the one in charge while
        // it is active.
        var over = new Panel("Over", 3);
        engine.Step();
        engine.PressKey(Key.Tab);
        Assert.Same(over.Scope, engine.Ui.Focus.Scope);
        Assert.Same(over.TopLeft, engine.Ui.Focus.Current);
        // The upper panel has no binding for R, yet the key must not fall through to the button
        // below.
        engine.PressKey(Key.R);
        Assert.Empty(under.Clicks);

        over.Canvas.GameObject.SetActive(false);
        // The scope is looked up again during a step, so the closed dialog gives way only after
        // this one.
        engine.Step();
        Assert.Same(under.Scope, engine.Ui.Focus.Scope);
        Assert.Same(under.TopLeft, engine.Ui.Focus.Current); // the ring stays shown and lands on the panel below
        engine.PressKey(Key.R);
        Assert.Equal(new[] { "Top Left" }, under.Clicks);
    }

    [Fact]
    public void WithoutAScope_NothingIsFocused_AndArrowsReachTheirBindings()
    {
        using var engine = Engine.CreateHeadless();
        // No FocusScope is put on this canvas, so the Right key is free for the binding.
        var canvas = Canvas.Create("HUD");
        var rt = Element(canvas.RectTransform, "Run", Vector2.Zero, new Vector2(200, 100));
        var probe = rt.GameObject.AddComponent<PointerProbe>();
        rt.GameObject.AddComponent<UiImage>();
        rt.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Right);
        engine.Step();
        engine.PressKey(Key.Right);
        Assert.Null(engine.Ui.Focus.Scope);
        Assert.Null(engine.Ui.Focus.Current);
        // The binding reaches its control as a pointer press, which the probe records; one key
        // press gives one.
        Assert.Single(probe.Downs);
    }

    [Fact]
    public void EnterOnAnInputField_StartsItsEdit_WithoutTypingOrSubmitting_ThenTypingGoesIn()
    {
        using var engine = Engine.CreateHeadless();
        var canvas = Canvas.Create("Form");
        FocusScope.On(canvas.GameObject);
        var rt = Element(canvas.RectTransform, "Field", Vector2.Zero, new Vector2(400, 80));
        var field = rt.GameObject.AddComponent<InputField>();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        engine.Step();
        engine.PressKey(Key.Tab);
        // The typed blank arrives together with the Space press that starts the edit. It must be
        // dropped, so the text is still empty afterwards.
        engine.Input.AddTyped(' ');
        engine.PressKey(Key.Space);
        Assert.True(field.IsFocused);
        Assert.Equal("", field.Text);
        engine.Input.AddTyped('a');
        engine.Step();
        engine.PressKey(Key.Enter);
        // Holding just "a" also shows that the Space press which opened the field submitted
        // nothing.
        Assert.Equal(new[] { "a" }, submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void EscRunsTheScopesBack_OnlyWhenNoBindingUnderItAnswers()
    {
        using var engine = Engine.CreateHeadless();
        var p = new Panel();
        int backs = 0;
        p.Scope.Back = () => backs++;
        engine.Step();
        engine.PressKey(Key.Escape);
        engine.PressPad(PadButton.East);
        // One call from Escape and one from the pad's East button.
        Assert.Equal(2, backs);
        p.BottomLeft.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Escape, PadButton.East);
        engine.Step();
        engine.PressKey(Key.Escape);
        // The count stays at 2 and Bottom Left is clicked instead: a binding that answers the key
        // comes before Back.
        Assert.Equal(2, backs);
        Assert.Equal(new[] { "Bottom Left" }, p.Clicks);
    }

    [Fact]
    public void TheRing_IsDrawnRoundTheFocusOnlyWhileShown_AndSkipsControlsThatCannotTakeIt()
    {
        using var engine = Engine.CreateHeadless();
        var p = new Panel();
        // Two separate ways to be left out: a control that is not interactable, and one that is
        // interactable but not focusable. The first control in reading order is then Bottom Left.
        p.TopLeft.Interactable = false;
        p.TopRight.Focusable = false;
        engine.Step();
        // Outlines may be drawn for other reasons, so the ring is told apart by the focus colour.
        Assert.DoesNotContain(Draws(engine, UiDrawKind.RectOutline), d => d.Color == engine.Ui.Focus.Color);
        engine.PressKey(Key.Tab);
        Assert.Same(p.BottomLeft, engine.Ui.Focus.Current);
        var ring = Draws(engine, UiDrawKind.RectOutline).Single(d => d.Color == engine.Ui.Focus.Color);
        var r = p.BottomLeft.RectTransform.ScreenRect;
        // The ring has to lie outside the control on all four sides, not on its edge.
        Assert.True(ring.X < r.X && ring.Y < r.Y && ring.X + ring.W > r.X + r.Width && ring.Y + ring.H > r.Y + r.Height);
        // Sorted by name because this checks which controls can take the focus, not their order.
        Assert.Equal(new Selectable[] { p.BottomLeft, p.BottomRight }, engine.Ui.Focus.Controls.OrderBy(c => c.Name).ToArray());
    }

    [Fact]
    public void In_a_scope_whose_arrows_are_free_only_Tab_moves_the_focus_and_the_arrows_reach_their_bindings()
    {
        using var engine = Engine.CreateHeadless();
        var p = new Panel();
        p.Scope.ArrowsFree = true;
        // The probe and the binding sit on Bottom Left while the focus stays on Top Left, so a
        // recorded press can only have come through the binding.
        var probe = p.BottomLeft.GameObject.AddComponent<PointerProbe>();
        p.BottomLeft.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Right, PadButton.DpadRight);
        engine.Step();
        engine.PressKey(Key.Tab);
        Assert.Same(p.TopLeft, engine.Ui.Focus.Current);
        engine.PressKey(Key.Right);
        engine.PressPad(PadButton.DpadRight);
        Assert.Same(p.TopLeft, engine.Ui.Focus.Current);
        // One press from the Right key and one from the D-pad.
        Assert.Equal(2, probe.Downs.Count);
        engine.PressKey(Key.Tab);
        Assert.Same(p.TopRight, engine.Ui.Focus.Current);
        // Freeing the arrows leaves acting alone: Enter still clicks the focused button.
        engine.PressKey(Key.Enter);
        Assert.Contains("Top Right", p.Clicks);
    }
}
