/*
 * Checks where UI elements end up in window pixels, and what the frame draws for them, on a
 * headless engine. The engine is created before any canvas; a test then builds a small tree, calls
 * Step, and reads the result through Draws or ScreenRect. Positions and sizes are given in units
 * of a 1920x1080 reference area with y upwards, while results are window pixels with y downwards.
 * A change shows in the draws only after another Step.
 */
using System.Numerics;
using static Dipole.Tests.Core.Ui.UiTestKit;

namespace Dipole.Tests.Core.Ui;

/// <summary>
/// Canvas.Create is given no engine, so the tests rely on state outside themselves; sharing one
/// xUnit collection keeps these classes from running in parallel.
/// </summary>
[Collection("Engine")]
public class UiLayoutTests
{
    // A 200x100 box anchored to the bottom-right corner, 40 reference pixels in from each edge.
    [Theory]
    [InlineData(1920, 1080, 1680f, 940f, 200f, 100f)]
    [InlineData(1280, 720, 1120f, 626.667f, 133.333f, 66.667f)]
    public void AnchoredElement_PixelRect(int width, int height, float x, float y, float w, float h)
    {
        using var engine = Engine.CreateHeadless();
        engine.Input.ScreenWidth = width;
        engine.Input.ScreenHeight = height;
        // The box's own bottom-right corner sits 40 left of and 40 above the anchor. At 1280x720
        // the scale is 2/3, so the left edge is 1280 - (40 + 200) * 2/3 = 1120 and the top is 720
        // - (40 + 100) * 2/3 = 626.667.
        var rt = Canvas.Create("HUD").RectTransform.CreateChild("Corner")
            .Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(200, 100));
        rt.GameObject.AddComponent<UiImage>().Color = Color32.Red;
        engine.Step();

        var d = Draws(engine, UiDrawKind.Rect).Single();
        Assert.Equal(x, d.X, 2);
        Assert.Equal(y, d.Y, 2);
        Assert.Equal(w, d.W, 2);
        Assert.Equal(h, d.H, 2);
        Assert.Equal(0f, d.Rotation);
        Assert.Equal(Color32.Red, d.Color);
        var r = rt.ScreenRect;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
    }

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, so the whole reference area
    /// stays visible. For 1024x768 that is min(0.533, 0.711) = 0.533, for 960x2000 min(0.5, 1.852)
    /// = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(1024, 768, 1024f / 1920)]   // 4:3: the width decides, the canvas is 1920x1440
    [InlineData(2560, 1080, 1f)]            // wider than 16:9: the height decides
    [InlineData(960, 2000, 0.5f)]
    public void CanvasScale_ByDefaultFitsTheWholeReferenceArea(int width, int height, float scale)
    {
        using var engine = Engine.CreateHeadless();
        var canvas = Canvas.Create("HUD");
        Assert.Equal(scale, canvas.ScaleFactorFor(width, height), 4);
        engine.Input.ScreenWidth = width;
        engine.Input.ScreenHeight = height;
        var corner = canvas.RectTransform.CreateChild("Corner").Place(new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100));
        corner.GameObject.AddComponent<UiImage>();
        engine.Step();
        var r = corner.ScreenRect; // the top-right corner stays in the window's top-right corner
        Assert.Equal(width, r.X + r.Width, 1);
        Assert.Equal(0f, r.Y, 1);
        Assert.Equal(100 * scale, r.Width, 1);
    }

    [Fact]
    public void CanvasScale_BlendsWidthAndHeightGeometrically()
    {
        using var engine = Engine.CreateHeadless();
        var canvas = Canvas.Create("HUD");
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        Assert.Equal(1f, canvas.ScaleFactorFor(1920, 1080), 4);
        Assert.Equal(2f / 3f, canvas.ScaleFactorFor(1280, 720), 4);
        // The default blend weighs both sides equally: sqrt(1 * 1.111) = 1.054. A blend of 0
        // leaves only the width, which gives 1 for the same window below.
        Assert.Equal(MathF.Sqrt(1920f / 1920 * (1200f / 1080)), canvas.ScaleFactorFor(1920, 1200), 4);
        canvas.MatchWidthOrHeight = 0f;
        Assert.Equal(1f, canvas.ScaleFactorFor(1920, 1200), 4);
    }

    [Fact]
    public void StretchedChild_OfTurnedParent_TurnsWithIt()
    {
        using var engine = Engine.CreateHeadless();
        engine.Input.ScreenWidth = 1920;
        engine.Input.ScreenHeight = 1080;
        var panel = Canvas.Create("HUD").RectTransform.CreateChild("Panel");
        panel.SizeDelta = new Vector2(400, 200);
        panel.AnchoredPosition = new Vector2(100, 50); // centre at (1060, 490) in window pixels
        var fill = panel.CreateChild("Fill").Stretch(10);
        fill.GameObject.AddComponent<UiImage>();
        engine.Step();
        var d = Draws(engine, UiDrawKind.Rect).Single();
        // The panel spans 860 to 1260 and 390 to 590; the inset of 10 on each side gives 870, 400
        // and 380x180.
        Assert.Equal(new[] { 870f, 400f, 380f, 180f }, new[] { d.X, d.Y, d.W, d.H });

        panel.Rotation = 90f; // counter-clockwise on screen
        engine.Step();
        d = Draws(engine, UiDrawKind.Rect).Single();
        Assert.Equal(-90f, d.Rotation, 3); // draw rotation is clockwise
        // A turned draw keeps its unturned width and height and turns about its centre, so these
        // must not change; only ScreenRect swaps the sides.
        Assert.Equal(1060f, d.X + d.W / 2, 2);
        Assert.Equal(490f, d.Y + d.H / 2, 2);
        Assert.Equal(380f, d.W, 2);
        var r = fill.ScreenRect; // its bounding box is now upright
        Assert.Equal(180f, r.Width, 2);
        Assert.Equal(380f, r.Height, 2);
    }

    [Fact]
    public void InactiveBranchesAndOffImages_AreNotDrawn_AndTextScalesWithCanvas()
    {
        using var engine = Engine.CreateHeadless(); // 1280x720: scale 2/3
        var root = Canvas.Create("HUD").RectTransform;
        var hidden = root.CreateChild("Hidden");
        hidden.CreateChild("Child").GameObject.AddComponent<UiImage>();
        hidden.GameObject.SetActive(false);
        var off = root.CreateChild("Off").GameObject.AddComponent<UiImage>();
        off.Enabled = false;
        var label = root.CreateChild("Label").GameObject.AddComponent<UiText>();
        label.Text = "Score";
        label.FontSize = 48;
        label.Alignment = TextAlign.Right;
        engine.Step();
        Assert.Empty(Draws(engine, UiDrawKind.Rect));
        var t = Draws(engine, UiDrawKind.Text).Single();
        Assert.Equal(32f, t.FontSize, 3);
        Assert.Equal(TextAlign.Right, t.Align);
    }

    [Fact]
    public void A_number_is_drawn_from_the_texts_own_buffer_and_read_back_as_its_string()
    {
        using var engine = Engine.CreateHeadless();
        var label = Canvas.Create("HUD").RectTransform.CreateChild("Time").GameObject.AddComponent<UiText>();
        string Drawn()
        {
            engine.Step();
            var d = Draws(engine, UiDrawKind.Text).Single();
            return d.Text ?? new string(d.Chars.Span);
        }

        // Zero comes first, on a fresh label, so a number equal to an int's default still has to
        // count as set. The next is int.MinValue, 11 characters long, whose negation does not fit
        // an int.
        label.SetNumber(0);
        Assert.Equal("0", Drawn());
        label.SetNumber(-2147483648);
        Assert.Equal("-2147483648", Drawn());
        label.SetNumber(1234);
        Assert.Null(Draws(engine, UiDrawKind.Text).Single().Text); // the previous frame drew from the buffer
        Assert.Equal("1234", Drawn());
        Assert.Equal("1234", label.Text);
        Assert.Same(label.Text, label.Text);

        label.Text = "Tutorial"; // a text set afterwards replaces the number, and the number can come back
        Assert.Equal("Tutorial", Drawn());
        // The same number as before must be taken again; comparing with the last number alone
        // would leave "Tutorial" standing.
        label.SetNumber(1234);
        Assert.Equal("1234", Drawn());
        label.Text = "";
        engine.Step();
        Assert.Empty(Draws(engine, UiDrawKind.Text));
    }

    [Fact]
    public void Outline_IsDrawnJustOutsideItsElement()
    {
        using var engine = Engine.CreateHeadless();
        engine.Input.ScreenWidth = 1920;
        engine.Input.ScreenHeight = 1080;
        var rt = Canvas.Create("Id").RectTransform.CreateChild("Button");
        rt.GameObject.AddComponent<UiImage>().Roundness = 1;
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color32(0, 255, 0);
        outline.Thickness = 4;
        engine.Step();
        var o = Draws(engine, UiDrawKind.RectOutline).Single();
        // The element is 100x100 about (960, 540), so it starts at (910, 490). The outline's
        // rectangle lies half the thickness further out on each side: 910 - 2 = 908 and 100 + 4 =
        // 104. The roundness comes from the image.
        Assert.Equal(new[] { 908f, 488f, 104f, 104f, 4f, 1f }, new[] { o.X, o.Y, o.W, o.H, o.Thickness, o.Roundness });
        Assert.Equal(new Color32(0, 255, 0), o.Color);
        outline.EffectColor = Color32.Clear;
        engine.Step();
        Assert.Empty(Draws(engine, UiDrawKind.RectOutline));
    }
}
