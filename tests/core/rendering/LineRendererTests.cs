/*
 * Checks how a LineRenderer turns its points into segments, each with one width and one colour
 * taken from the blend at the segment's middle. Line sets up the points, and Drawn calls the draw
 * directly and returns the segments, so no frame is stepped.
 */
using System.Numerics;

namespace Dipole.Tests.Core.Rendering;

[Collection("Engine")]
public sealed class LineRendererTests : IDisposable
{
    private static readonly Color32 Yellow = new(255, 235, 4), Red = new(255, 0, 0);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own engine, closed
    /// by Dispose.
    /// </summary>
    private readonly Engine engine = Engine.CreateHeadless();

    public void Dispose() => engine.Dispose();

    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        // The count comes first: it makes the room that SetPosition then fills by index.
        line.PositionCount = points.Length;
        for (int i = 0; i < points.Length; i++) line.SetPosition(i, points[i]);
        return line;
    }

    private static LineDraw[] Drawn(LineRenderer line)
    {
        var frame = new RenderList();
        ((IDrawable)line).Draw(frame);
        return frame.Lines.AsSpan().ToArray();
    }

    [Fact]
    public void Width_and_colour_blend_from_start_to_end_along_the_length()
    {
        // Segments of length 1, 2 and 1: their middles lie at 1/8, 1/2 and 7/8 of the line.
        var line = Line(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0));
        // The width at fraction t is 0.01 + 0.04 * t, which gives 0.015, 0.03 and 0.045 at the
        // three middles.
        line.StartWidth = 0.01f;
        line.EndWidth = 0.05f;
        line.StartColor = Yellow;
        line.EndColor = Red;

        LineDraw[] drawn = Drawn(line);

        Assert.Equal(3, drawn.Length);
        Assert.Equal(new[] { 0.015f, 0.03f, 0.045f }, drawn.Select(d => d.Width), (a, b) => MathF.Abs(a - b) < 1e-6f);
        // Colours do not blend smoothly: the fraction is snapped to the nearest of ColorSteps
        // evenly spaced levels, 0 and 1 included, before blending.
        float Step(float t) => MathF.Round(t * (LineRenderer.ColorSteps - 1)) / (LineRenderer.ColorSteps - 1);
        Assert.Equal(new[] { Step(1 / 8f), Step(0.5f), Step(7 / 8f) }.Select(t => Color32.Lerp(Yellow, Red, t)), drawn.Select(d => d.Color));
        Assert.True(drawn[0].Color.G > drawn[1].Color.G && drawn[1].Color.G > drawn[2].Color.G, "from yellow towards red");
    }

    [Fact]
    public void A_long_blended_line_keeps_to_a_few_colours_and_reaches_both_ends()
    {
        // 300 points make 299 segments, enough for each colour level to occur.
        var points = Enumerable.Range(0, 300).Select(i => new Vector3(i * 0.01f, 0, 0)).ToArray();
        var line = Line(points);
        line.StartColor = Yellow;
        line.EndColor = Red;

        Color32[] colors = Drawn(line).Select(d => d.Color).ToArray();

        Assert.Equal(LineRenderer.ColorSteps, colors.Distinct().Count());
        // The first middle lies at 1/598 of the length, not at 0; the snapping is what makes the
        // end colours exact.
        Assert.Equal(Yellow, colors[0]);
        Assert.Equal(Red, colors[^1]);
    }

    [Fact]
    public void One_width_and_one_colour_draw_every_segment_alike_and_a_line_of_no_length_spreads_by_index()
    {
        var line = Line(Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0));
        line.Width = 0.2f;
        line.Color = Yellow;
        Assert.All(Drawn(line), d => Assert.Equal((0.2f, Yellow), (d.Width, d.Color)));

        // Three equal points have a total length of 0, so a share of the length cannot be formed.
        // The two segments count by index instead, with middles at 1/4 and 3/4, and 0.4 times
        // those gives 0.1 and 0.3.
        var still = Line(Vector3.One, Vector3.One, Vector3.One);
        still.StartWidth = 0f;
        still.EndWidth = 0.4f;
        Assert.Equal(new[] { 0.1f, 0.3f }, Drawn(still).Select(d => d.Width), (a, b) => MathF.Abs(a - b) < 1e-6f);
    }
}
