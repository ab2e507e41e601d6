/*
 * Drives buttons, toggles, input fields, sliders, fades and toasts in an engine without a window,
 * and checks both the controls' own state and the list of things drawn. A test creates the engine
 * first, builds a canvas with its elements, and steps a frame before it touches them. Touches,
 * keys and typed characters are only queued by the input calls and take effect in the next Step,
 * so the order of queueing and stepping matters. Frames count as a sixtieth of a second, which is
 * how the fade and toast tests turn steps into time.
 */
using System.Numerics;
using static Dipole.Tests.Core.Ui.UiTestKit;

namespace Dipole.Tests.Core.Ui;

/// <summary>
/// Keeps these tests from running in parallel with others of the same collection. Time.TimeScale
/// and Toast.Show are static, so two engines at work at once would disturb each other.
/// </summary>
[Collection("Engine")]
public class UiControlTests
{
    /// <summary>
    /// Puts the image and the button on one object. The button draws through that image, so its
    /// tint is read from the single Rect in the frame.
    /// </summary>
    private static (Button button, UiImage image, RectTransform rt) MakeButton(Canvas canvas, Vector2 pos)
    {
        var rt = Element(canvas.RectTransform, "Button", pos, new Vector2(240, 100));
        var image = rt.GameObject.AddComponent<UiImage>();
        var button = rt.GameObject.AddComponent<Button>();
        return (button, image, rt);
    }

    [Fact]
    public void Button_ClicksOnceWhenReleasedOverIt_NotWhenReleasedOutside()
    {
        using var engine = Engine.CreateHeadless();
        var (button, _, rt) = MakeButton(Canvas.Create("Menu"), Vector2.Zero);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        engine.Step();

        engine.Tap(rt.Center());
        Assert.Equal(1, clicks);

        // Pressed on the button but released near the screen's corner: a click needs both ends of
        // the tap on the control.
        engine.Tap(rt.Center(), upAt: new Vector2(5, 5));
        Assert.Equal(1, clicks);

        button.OnClick.RemoveAllListeners();
        // The tap itself is a good one; the count stays at 1 because no listener is left.
        engine.Tap(rt.Center());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_NotInteractable_DoesNotClick_AndIsDrawnDimmed()
    {
        using var engine = Engine.CreateHeadless();
        var (button, image, rt) = MakeButton(Canvas.Create("Menu"), Vector2.Zero);
        image.Color = new Color32(240, 168, 68);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        engine.Step();
        var normal = Draws(engine, UiDrawKind.Rect).Single().Color;
        // An idle button leaves the image's colour as it is, which makes this draw the reference
        // for the dimmed one.
        Assert.Equal(new Color32(240, 168, 68), normal);

        button.Interactable = false;
        engine.Tap(rt.Center());
        Assert.Equal(0, clicks);
        // True means that the click reached a control, not that it was carried out, so the
        // listener count has to be checked separately.
        Assert.True(engine.Ui.Click(rt.GameObject)); // the key path reaches it...
        Assert.Equal(0, clicks); // ...and is refused the same way
        var dimmed = Draws(engine, UiDrawKind.Rect).Single().Color;
        // Both opacity and brightness go down. The comparison is relative, so the exact dimming
        // may be changed without breaking the test.
        Assert.True(dimmed.A < normal.A && dimmed.R < normal.R);

        button.Interactable = true;
        Assert.True(engine.Ui.Click(rt.GameObject));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_PressedTint_WhileHeld()
    {
        using var engine = Engine.CreateHeadless();
        var (button, _, rt) = MakeButton(Canvas.Create("Menu"), Vector2.Zero);
        engine.Step();
        // Only the start of the touch is sent. With no Ended phase, the button stays held while it
        // is drawn.
        engine.Touch(rt.Center(), TouchPhase.Began);
        engine.Step();
        Assert.True(button.IsPressed);
        // The image keeps its default colour in this test, so the drawn colour can be compared
        // with PressedColor directly.
        Assert.Equal(button.PressedColor, Draws(engine, UiDrawKind.Rect).Single().Color);
    }

    [Fact]
    public void Button_KeyBindingClicksOnRelease()
    {
        using var engine = Engine.CreateHeadless();
        var (button, _, rt) = MakeButton(Canvas.Create("Menu"), Vector2.Zero);
        rt.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Space, PadButton.South);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        engine.Step();
        engine.Input.SetPad(PadButton.South, true);
        engine.Step();
        // Going down only presses the button; the click has to wait for the release, as it does
        // with a finger.
        Assert.Equal(0, clicks);
        Assert.True(button.IsPressed);
        engine.Input.SetPad(PadButton.South, false);
        engine.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndReports()
    {
        using var engine = Engine.CreateHeadless();
        var rt = Element(Canvas.Create("Settings").RectTransform, "Sound", Vector2.Zero, new Vector2(80, 80));
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        engine.Step();
        engine.Tap(rt.Center());
        engine.Tap(rt.Center());
        // The toggle starts switched off, so the first tap reports true and the second false.
        Assert.Equal(new[] { true, false }, seen);
        // Off to on is a real change here, so the count staying at 2 shows that it was kept quiet,
        // not that nothing happened.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// A limit of 0 does not mean "no characters": fields made with the default still accept text.
    /// </summary>
    private static InputField MakeField(Canvas canvas, out RectTransform rt, int limit = 0)
    {
        rt = Element(canvas.RectTransform, "Code", new Vector2(0, 200), new Vector2(600, 90));
        var field = rt.GameObject.AddComponent<InputField>();
        field.Placeholder = "Class code";
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// Queues all the characters first and then takes one step, so the field has to handle several
    /// typed in the same frame, in order.
    /// </summary>
    private static void Type(Engine engine, string text)
    {
        foreach (char c in text) engine.Input.AddTyped(c);
        engine.Step();
    }

    /// <summary>
    /// Down and up each get a frame of their own. Without the second step, pressing the same key
    /// twice in a row would look like one long hold.
    /// </summary>
    private static void PressKey(Engine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Step();
        engine.Input.SetKey(key, false);
        engine.Step();
    }

    [Fact]
    public void InputField_TapFocuses_TypingBackspace_EnterEndsEditOnce()
    {
        using var engine = Engine.CreateHeadless();
        var field = MakeField(Canvas.Create("Id"), out var rt, limit: 6);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        engine.Step();

        Type(engine, "ignored"); // not focused yet
        // Text typed before focus is dropped, not saved up: after the tap the field holds just
        // "abc".
        Assert.Equal("", field.Text);

        engine.Tap(rt.Center());
        Assert.True(field.IsFocused);
        Type(engine, "ab\tc");
        Assert.Equal("abc", field.Text); // control characters are not text
        PressKey(engine, Key.Backspace);
        Assert.Equal("ab", field.Text);
        // "ab" leaves room for four under the limit of 6, so 1234 goes in and 56789 is dropped.
        Type(engine, "123456789");
        Assert.Equal("ab1234", field.Text); // character limit

        PressKey(engine, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab1234" }, ended);
        // With the focus gone, neither another Enter nor more typing reaches the field, so the
        // edit is reported as ended only once.
        PressKey(engine, Key.Enter);
        Type(engine, "x");
        Assert.Single(ended);
        Assert.Equal("ab1234", field.Text);
    }

    [Fact]
    public void InputField_TapElsewhereEndsEdit_AndKeyBindingsWaitWhileEditing()
    {
        using var engine = Engine.CreateHeadless();
        var canvas = Canvas.Create("Id");
        var field = MakeField(canvas, out var rt);
        var (button, _, brt) = MakeButton(canvas, new Vector2(0, -200));
        // Bound to the same key that types an "a", so one key press could both write into the
        // field and click the button.
        brt.GameObject.AddComponent<UiKeyBinding>().Bind(Key.A);
        int clicks = 0, ends = 0;
        button.OnClick.AddListener(() => clicks++);
        field.OnEndEdit.AddListener(_ => ends++);
        engine.Step();

        engine.Tap(rt.Center());
        engine.Tap(rt.Center()); // tapping the field again keeps the edit going
        Assert.True(field.IsFocused);
        Assert.Equal(0, ends);
        // A real key press arrives in two ways, as a key state and as a typed character, so both
        // are queued for the same frame.
        engine.Input.SetKey(Key.A, true);
        engine.Input.AddTyped('a');
        engine.Step();
        engine.Input.SetKey(Key.A, false);
        // The key is released while the field still has focus. A binding clicks on release, so
        // this is the step at which a wrong click would appear.
        engine.Step();
        Assert.Equal("a", field.Text);
        Assert.Equal(0, clicks);

        engine.Tap(new Vector2(20, 20)); // empty screen
        Assert.False(field.IsFocused);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void InputField_CaretSitsAfterTheMeasuredText()
    {
        using var engine = Engine.CreateHeadless();
        var field = MakeField(Canvas.Create("Id"), out _);
        field.Text = "AB12";
        field.Select();
        engine.Step();
        var text = Draws(engine, UiDrawKind.Text).Single();
        Assert.Equal("AB12", text.Text);
        // The caret is the last Rect drawn, after the field's box, which is also a Rect.
        var caret = Draws(engine, UiDrawKind.Rect).Last();
        float expected = text.X + engine.Platform.MeasureText("AB12", text.FontSize);
        // Compares the caret's middle with the end of the measured text, and leaves 2 units either
        // way for its width and placing.
        Assert.InRange(caret.X + caret.W / 2, expected - 2, expected + 2);
        Assert.InRange(caret.Y, text.Y, text.Y + text.H);
    }

    /// <summary>Presses <paramref name="key"/> with Ctrl held for one frame.</summary>
    private static void PressWithControl(Engine engine, Key key)
    {
        // Set before PressKey takes its first step, so both keys are down in the same frame. Ctrl
        // is let go only after the other key is up; otherwise that key could count as a plain one.
        engine.Input.SetKey(Key.LeftControl, true);
        PressKey(engine, key);
        engine.Input.SetKey(Key.LeftControl, false);
        engine.Step();
    }

    // Each step: a key (or "type:TEXT", "ctrl+a"), then the text and the caret after it. "😀" is one character in two UTF-16 units.
    public static TheoryData<string, string, string[]> Edits => new()
    {
        { "AB12", "caret moves, typing goes in at it", new[] { "Left", "AB1|2", "Left", "AB|12", "type:x", "ABx|12", "Home", "|ABx12", "type:>", ">|ABx12", "End", ">ABx12|" } },
        { "AB12", "Backspace and Delete at the caret", new[] { "Home", "|AB12", "Delete", "|B12", "Right", "B|12", "Backspace", "|12", "Backspace", "|12" } },
        { "AB12", "Ctrl+A then typing replaces it all", new[] { "ctrl+a", "AB12|", "type:Q", "Q|" } },
        { "AB12", "Ctrl+A then Backspace clears it", new[] { "ctrl+a", "AB12|", "Backspace", "|" } },
        { "AB12", "Ctrl+A then an arrow ends the selection at that side", new[] { "ctrl+a", "AB12|", "Left", "|AB12", "ctrl+a", "AB12|", "Right", "AB12|" } },
        { "a\U0001F600b", "a pair is one step and one deletion", new[] { "Left", "a\U0001F600|b", "Left", "a|\U0001F600b", "Delete", "a|b" } },
        { "", "arrows at the ends stay put", new[] { "Left", "|", "Right", "|", "Home", "|", "End", "|" } },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void InputField_EditsAtTheCaret(string start, string what, string[] steps)
    {
        using var engine = Engine.CreateHeadless();
        // The limit of 8 is longer than any text in the table, so it never interferes with the
        // edits.
        var field = MakeField(Canvas.Create("Id"), out _, limit: 8);
        field.Text = start;
        engine.Step();
        field.Select();
        // The caret counts UTF-16 units, not visible characters: for the row with the emoji it
        // starts at 4, although three characters are shown.
        Assert.Equal(start.Length, field.CaretPosition); // the caret starts at the end
        // The steps come in pairs: the action at i and the expected result at i + 1.
        for (int i = 0; i < steps.Length; i += 2)
        {
            string step = steps[i];
            // The two special forms are tested first, because whatever remains is parsed as a name
            // of Key and Enum.Parse throws on anything else.
            if (step.StartsWith("type:", StringComparison.Ordinal)) Type(engine, step["type:".Length..]);
            else if (step == "ctrl+a") PressWithControl(engine, Key.A);
            else PressKey(engine, Enum.Parse<Key>(step));
            // Puts text and caret into one string to compare: "AB12" with the caret at 3 becomes
            // "AB1|2".
            string shown = field.Text.Insert(field.CaretPosition, "|");
            Assert.True(steps[i + 1] == shown, $"{what}: after {step} the field is '{shown}', not '{steps[i + 1]}'");
            Assert.True(field.IsFocused, what);
        }
    }

    [Fact]
    public void InputField_LimitKeepsPairsWhole_EnterSubmitsEscapeDoesNot()
    {
        using var engine = Engine.CreateHeadless();
        var field = MakeField(Canvas.Create("Id"), out var rt, limit: 4);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        engine.Step();

        engine.Tap(rt.Center());
        // "abc" takes three of the four units and the emoji needs two. Taking only its first half
        // would leave an invalid string.
        Type(engine, "abc\U0001F600"); // room for one unit only: the pair is left out whole
        Assert.Equal("abc", field.Text);
        engine.Input.AddTyped('\uD83D'); // half a pair alone is no text
        // The lone half and the "d" are handled in the same frame. Had the half been accepted, it
        // would have taken the last place and the "d" would be missing.
        Type(engine, "d");
        Assert.Equal("abcd", field.Text);
        // Escape ends the edit and keeps the text; it does not go back to what was there before,
        // and it reports no submit.
        PressKey(engine, Key.Escape);
        Assert.Equal(new[] { "abcd" }, ended);
        Assert.Empty(submitted);

        // Five units against a limit of 4. The cut would fall inside the second emoji, so it moves
        // back to 3 and leaves "x" with one emoji.
        field.Text = "x\U0001F600\U0001F600";
        Assert.Equal("x\U0001F600", field.Text); // a text set from outside is cut before the pair too
        engine.Tap(rt.Center());
        PressKey(engine, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "x\U0001F600" }, submitted);
        // One end from Escape and one from Enter. Setting Text in between must not report any.
        Assert.Equal(2, ended.Count); // Enter ends the edit as well, once
    }

    [Fact]
    public void InputField_FocusShowsAnOutline_AndASelectionIsHighlightedBehindTheText()
    {
        using var engine = Engine.CreateHeadless();
        var field = MakeField(Canvas.Create("Id"), out _);
        field.Text = "AB12";
        engine.Step();
        Assert.Empty(Draws(engine, UiDrawKind.RectOutline));

        field.Select();
        engine.Step();
        var ring = Assert.Single(Draws(engine, UiDrawKind.RectOutline));
        Assert.Equal(field.FocusColor, ring.Color);
        // The field's box is drawn before its other parts, so it is the first Rect.
        var box = Draws(engine, UiDrawKind.Rect).First();
        Assert.True(ring.W > box.W && ring.H > box.H, "the outline lies round the field");

        PressWithControl(engine, Key.A);
        // Takes the whole draw list, because what lies on top depends on the order across kinds,
        // and that is lost once the list is filtered by kind.
        var span = engine.Frame.Ui.AsSpan().ToArray();
        int highlight = Array.FindIndex(span, d => d.Kind == UiDrawKind.Rect && d.Color == field.SelectionColor);
        int text = Array.FindIndex(span, d => d.Kind == UiDrawKind.Text);
        // FindIndex gives -1 when nothing matches. The check for 0 or more covers a missing
        // highlight, and a missing text fails the comparison after it.
        Assert.True(highlight >= 0 && highlight < text, "the selection is drawn, under the text");
        // All four characters are selected, so the highlight must be as wide as the whole measured
        // text, to within 1.
        Assert.Equal(engine.Platform.MeasureText("AB12", span[text].FontSize), span[highlight].W, 1f);

        field.Deselect();
        engine.Step();
        Assert.Empty(Draws(engine, UiDrawKind.RectOutline));
    }

    [Fact]
    public void InputField_ALongTextStaysOnOneLineInsideTheField()
    {
        using var engine = Engine.CreateHeadless();
        var field = MakeField(Canvas.Create("Id"), out var rt);
        // Far wider than the field, and the caret sits at its end, so the field must either shift
        // the text or let the caret run out of its box.
        field.Text = new string('W', 200);
        field.Select();
        engine.Step();
        var text = Draws(engine, UiDrawKind.Text).Single();
        Assert.True(text.SingleLine, "the field's text may wrap onto the labels below it");
        var box = Draws(engine, UiDrawKind.Rect).First();
        Assert.InRange(text.Y + text.H, box.Y, box.Y + box.H); // drawn inside the field's box
        var caret = Draws(engine, UiDrawKind.Rect).Last();
        Assert.InRange(caret.X, box.X, box.X + box.W);
    }

    [Fact]
    public void Slider_ValueIsClampedToItsMaximum_AndFollowsTheFinger()
    {
        using var engine = Engine.CreateHeadless();
        var rt = Element(Canvas.Create("HUD").RectTransform, "Health", Vector2.Zero, new Vector2(900, 40));
        var slider = rt.GameObject.AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.MaxValue = 4;
        slider.Value = 7;
        Assert.Equal(4, slider.Value);
        slider.Value = -1;
        Assert.Equal(0, slider.Value);
        slider.Value = 3;
        // The value is 3 at this point, above the new maximum, so it has to come down to 2 without
        // being set.
        slider.MaxValue = 2; // lowering the maximum lowers the value
        Assert.Equal(2, slider.Value);
        // Listeners get the value after clamping, 4 for 7 and 0 for -1, and they also hear of the
        // change caused by the lower maximum.
        Assert.Equal(new[] { 4f, 0f, 3f, 2f }, seen);
        slider.MaxValue = 8;
        slider.Value = 8;
        Assert.Equal(1f, slider.NormalizedValue);

        slider.WholeNumbers = true;
        slider.Value = 0;
        engine.Step();
        var r = rt.ScreenRect;
        // 0.26 of the width on a scale of 0 to 8 is 2.08, which whole numbers round to 2.
        engine.Touch(new Vector2(r.X + r.Width * 0.26f, r.CenterY), TouchPhase.Began);
        engine.Step();
        Assert.Equal(2, slider.Value);
        // The finger is now outside the slider, to the right and 100 off its centre line. The drag
        // still belongs to the slider that was pressed, and the value stops at the maximum.
        engine.Touch(new Vector2(r.X + r.Width * 2f, r.CenterY + 100), TouchPhase.Moved); // dragged past the end
        engine.Step();
        Assert.Equal(8, slider.Value);
        engine.Touch(new Vector2(r.X + r.Width * 2f, r.CenterY + 100), TouchPhase.Ended);
        engine.Step();

        slider.Interactable = false; // a display: the finger moves nothing
        // A tap this close to the left end would set the value to about 0 if the slider still
        // listened.
        engine.Tap(new Vector2(r.X + 2, r.CenterY));
        Assert.Equal(8, slider.Value);
    }

    [Fact]
    public void Slider_DrawsFillInProportion()
    {
        using var engine = Engine.CreateHeadless();
        var rt = Element(Canvas.Create("HUD").RectTransform, "Jelly", Vector2.Zero, new Vector2(900, 40));
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.MaxValue = 4;
        slider.Value = 1;
        engine.Step();
        var rects = Draws(engine, UiDrawKind.Rect);
        Assert.Equal(2, rects.Count); // background, fill
        // The value 1 of 4 fills a quarter of the width. The last argument is the number of
        // decimal places compared, not a tolerance.
        Assert.Equal(rects[0].W / 4, rects[1].W, 3);
        Assert.Equal(rects[0].X, rects[1].X, 3);
        Assert.Single(Draws(engine, UiDrawKind.Circle));
    }

    [Fact]
    public void TextFade_RunsOnGameTime_AndStandsStillAtTimeScaleZero()
    {
        using var engine = Engine.CreateHeadless();
        var rt = Element(Canvas.Create("HUD").RectTransform, "Prompt", Vector2.Zero, new Vector2(600, 100));
        var text = rt.GameObject.AddComponent<UiText>();
        text.Text = "Tap to shoot";
        var real = Element(Canvas.Create("Overlay").RectTransform, "Fade", Vector2.Zero, new Vector2(600, 100)).GameObject.AddComponent<UiImage>();
        real.Alpha = 0;
        engine.Step();

        text.CrossFadeAlpha(0f, 1f, false);
        // The target of 2 over two seconds makes the real-time fade pass 1 after one second, which
        // is where it is checked below.
        real.CrossFadeAlpha(2f, 2f, true);
        // Thirty frames are half a second, half of the text's one-second fade from 1 to 0.
        engine.Step(30);
        Assert.InRange(text.Alpha, 0.49f, 0.51f);
        // Half of 255 is 127.5; the range allows for the small error in the alpha as well as for
        // rounding.
        Assert.InRange(Draws(engine, UiDrawKind.Text).Single().Color.A, 124, 131);

        Time.TimeScale = 0f;
        // Half a second more of real time and none of game time: the text stays at 0.5 while the
        // image reaches 1.
        engine.Step(30);
        Assert.InRange(text.Alpha, 0.49f, 0.51f);
        Assert.InRange(real.Alpha, 0.99f, 1.01f); // real-time fades go on
        Assert.Equal(255, Draws(engine, UiDrawKind.Rect).Single().Color.A);

        Time.TimeScale = 1f;
        text.CrossFadeAlpha(1f, 2f, false); // from wherever the last fade got to
        // One second of a two-second fade from 0.5 to 1 gives 0.75. A fade that started again from
        // 0 would be at 0.5 here.
        engine.Step(60);
        Assert.InRange(text.Alpha, 0.74f, 0.76f);
        // Brings the fade to 2.5 seconds, past its end, so it has to stop at exactly 1 and report
        // that it is finished.
        engine.Step(90);
        Assert.Equal(1f, text.Alpha, 3);
        Assert.False(text.IsFading);
    }

    [Fact]
    public void Toasts_ShowInTurn_ForTheirRealTime_OverEverything()
    {
        using var engine = Engine.CreateHeadless();
        // A high sort order and an image that covers the screen: if toasts were drawn with the
        // canvases, this one could hide them.
        var canvas = Canvas.Create("HUD", sortOrder: 100);
        Element(canvas.RectTransform, "Cover", Vector2.Zero, new Vector2(1920, 1080)).GameObject.AddComponent<UiImage>();
        Time.TimeScale = 0f; // notices run on real time
        Toast.Show("Saved student ID");
        Toast.Show("Successfully linked to class", 1f);
        // The first toast is current as soon as Show returns, before any frame; the second waits
        // in the queue.
        Assert.Equal("Saved student ID", engine.Ui.CurrentToast);
        Assert.Equal(1, engine.Ui.QueuedToastCount);

        engine.Step(30);
        var draws = engine.Frame.Ui.AsSpan();
        // Later entries are drawn on top, so the toast must be the last two: its text, and just
        // under it the box.
        var last = draws[^1];
        var box = draws[^2];
        Assert.Equal(UiDrawKind.Text, last.Kind);
        Assert.Equal("Saved student ID", last.Text);
        Assert.Equal(UiDrawKind.Rect, box.Kind);
        Assert.Equal(640f, box.X + box.W / 2, 1); // bottom centre
        // The box lies wholly in the lower half of the 720-high screen and does not touch the
        // bottom edge.
        Assert.True(box.Y > 360 && box.Y + box.H < 720);
        Assert.True(box.Roundness > 0 && box.Color.R < 60);

        // Three seconds in all since the first toast was shown, enough for its default time to run
        // out and the next to take over.
        engine.StepSeconds(2.5);
        Assert.Equal("Successfully linked to class", engine.Ui.CurrentToast);
        // The second toast's one second starts when it appears, not when it was queued; counted
        // from Show, it would have run out before its turn came.
        engine.StepSeconds(1.05);
        Assert.Null(engine.Ui.CurrentToast);
        Assert.DoesNotContain(Draws(engine, UiDrawKind.Text), d => d.Text == "Successfully linked to class");
    }
}
