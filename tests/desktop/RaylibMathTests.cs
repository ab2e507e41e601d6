/*
 * Checks the camera and matrix maths of the desktop backend on the CPU. WorldToScreen has its
 * directions tested first and then serves as the measure for the view and projection matrices,
 * which must land on the same pixels. Two conventions meet here: System.Numerics multiplies row
 * vectors from the left, while raylib's layout is the transpose, so it matters which form a matrix
 * is in.
 */
using System.Numerics;
using Dipole.Desktop;
using Raylib_cs;

namespace Dipole.Tests.Desktop;

public class RaylibMathTests
{
    /// <summary>
    /// Both are ints, so the aspect ratio needs a cast: 1280 / 720 would be 1.
    /// </summary>
    private const int W = 1280, H = 720;

    private static RenderCamera Camera(Vector3 position, Vector3 target, float fov = 60)
        => new() { Position = position, Target = target, Up = Vector3.UnitY, FovY = fov };

    /// <summary>
    /// A right-handed view along +z with y up would put +x on the left; these rows pin the
    /// opposite.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1, 0)]   // +x: right of centre
    [InlineData(-1f, 0f, -1, 0)]
    [InlineData(0f, 1f, 0, -1)]  // +y: above centre (smaller pixel y)
    [InlineData(0f, -1f, 0, 1)]
    public void Looking_along_plus_z_puts_plus_x_on_the_right_and_plus_y_up(float x, float y, int sideX, int sideY)
    {
        var cam = Camera(Vector3.Zero, new Vector3(0, 0, 1));
        Assert.True(RaylibMath.WorldToScreen(cam, new Vector3(x, y, 10), W, H, out Vector2 s, out float depth));
        Assert.Equal(10, depth, 4);
        // At depth 10, x = 1 lands about 62 pixels right of 640. Rounding turns tiny float errors
        // on the centre lines into 0 before the sign is taken.
        Assert.Equal(sideX, Math.Sign(MathF.Round(s.X - W / 2f, 3)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(s.Y - H / 2f, 3)));
    }

    [Fact]
    public void Points_behind_the_camera_are_not_projected()
    {
        var cam = Camera(Vector3.Zero, new Vector3(0, 0, 1));
        // Dividing by a negative depth could put such a point on the screen, mirrored, so the call
        // has to refuse it.
        Assert.False(RaylibMath.WorldToScreen(cam, new Vector3(0, 0, -3), W, H, out _, out _));
    }

    /// <summary>The GPU path (raylib view times the mirrored projection) lands where the CPU projection says.</summary>
    [Theory]
    [InlineData(0, 5, -10, 0, 0, 0, 3, 1, 2)]
    [InlineData(0, 5, -10, 0, 0, 0, -4, 2, 1)]
    [InlineData(8, 3, 2, 0, 4, 0, 1, 4, -1)]
    [InlineData(-6, 9, 6, 0, 4, 0, 0.5, 3, 0.5)]
    public void Gpu_matrices_match_the_cpu_projection(float px, float py, float pz, float tx, float ty, float tz, float x, float y, float z)
    {
        var cam = Camera(new Vector3(px, py, pz), new Vector3(tx, ty, tz), 50);
        var point = new Vector3(x, y, z);
        Assert.True(RaylibMath.WorldToScreen(cam, point, W, H, out Vector2 expected, out _));

        // raylib layout is the transpose of the row-vector form.
        Matrix4x4 rowVector = Matrix4x4.Transpose(RaylibMath.View(cam)) * Matrix4x4.Transpose(RaylibMath.MirroredProjection(cam.FovY, W / (float)H));
        // A row vector meets the left matrix first, so the view stands before the projection.
        Vector4 clip = Vector4.Transform(new Vector4(point, 1), rowVector);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        // Clip space runs from -1 to 1 with y up, pixels from 0 with y down: (0, 0) gives (640,
        // 360).
        var screen = new Vector2((ndc.X + 1) / 2 * W, (1 - ndc.Y) / 2 * H);
        Assert.Equal(expected.X, screen.X, 1);
        Assert.Equal(expected.Y, screen.Y, 1);
    }

    [Fact]
    public void Model_matrices_are_transposed_into_raylib_layout()
    {
        Matrix4x4 world = Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.Equal(Raymath.MatrixTranslate(1, 2, 3), RaylibMath.ToRaylib(world));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 3, 0)]
    [InlineData(0, 3, 0, 0, 0, 0)] // straight down
    [InlineData(1, 2, 3, -2, 0, 5)]
    [InlineData(-1, 1, -1, 4, 1, -1)]
    public void Segment_matrix_maps_the_unit_cylinder_onto_the_segment(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 from = new(ax, ay, az), to = new(bx, by, bz);
        Assert.True(RaylibMath.SegmentMatrix(from, to, 0.2f, out Matrix4x4 m));
        // The unit cylinder runs from y = -0.5 to 0.5; m is in System.Numerics form, so Transform
        // takes it untransposed.
        Assert.True(Vector3.Distance(from, Vector3.Transform(new Vector3(0, -0.5f, 0), m)) < 1e-4f);
        Assert.True(Vector3.Distance(to, Vector3.Transform(new Vector3(0, 0.5f, 0), m)) < 1e-4f);
        // A point on the rim is 0.1 (half the width) from the axis.
        Vector3 rim = Vector3.Transform(new Vector3(0.5f, 0, 0), m);
        Vector3 axis = Vector3.Normalize(to - from);
        Vector3 rel = rim - (from + to) / 2;
        // Taking away the part along the axis leaves the distance from it: 0.5 * 0.2 = 0.1.
        Assert.Equal(0.1f, (rel - Vector3.Dot(rel, axis) * axis).Length(), 4);
    }

    [Fact]
    public void A_zero_length_segment_draws_nothing()
    {
        // Equal ends give no direction to turn the cylinder to, which the false result reports.
        Assert.False(RaylibMath.SegmentMatrix(Vector3.One, Vector3.One, 0.1f, out _));
    }
}
