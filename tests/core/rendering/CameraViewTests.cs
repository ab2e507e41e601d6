/*
 * Checks how a camera with a minimum aspect widens its vertical field of view in narrow windows
 * and leaves it alone in wide ones. The tests compare FieldOfViewFor, the mapping between world
 * and screen, and the frame given to the renderer, which must agree.
 */
using System.Numerics;

namespace Dipole.Tests.Core.Rendering;

[Collection("Engine")]
public class CameraViewTests
{
    private static Camera MakeCamera(float minAspect)
    {
        var o = new GameObject("camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, -10); // looking along +z
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.MinAspect = minAspect;
        return cam;
    }

    /// <summary>The point at the right edge of a 16:9 view, on the horizon.</summary>
    private static Vector3 RightEdgeOf169(Camera cam)
    {
        // The camera is 10 from the plane z = 0, so half the view's width there is 10 * tan(27.5°)
        // * 16/9, about 9.26.
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) * 16f / 9f;
        return new Vector3(10f * tan, 0, 0);
    }

    /// <summary>
    /// A 4:3 window, one taller than wide, and 16:9 itself, where nothing needs widening.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(960, 1400)]
    [InlineData(1280, 720)]
    public void A_narrow_window_keeps_the_whole_width_of_the_view(int w, int h)
    {
        using var engine = Engine.CreateHeadless();
        var cam = MakeCamera(16f / 9f);
        var p = cam.WorldToScreenPoint(RightEdgeOf169(cam), w, h, out bool inFront);
        Assert.True(inFront);
        Assert.Equal(w, p.X, 1);
        Assert.Equal(h / 2f, p.Y, 1);

        // The ray back through that pixel and the frame handed to the renderer agree with it.
        var ray = cam.ScreenPointToRay(p, w, h);
        var dir = Vector3.Normalize(RightEdgeOf169(cam) - cam.Transform.Position);
        Assert.True(Vector3.Distance(dir, ray.Direction) < 1e-4f);
        // The engine takes the aspect for its frame from the input's screen size, so this must be
        // set before the step.
        engine.Input.ScreenWidth = w;
        engine.Input.ScreenHeight = h;
        engine.Step();
        Assert.Equal(cam.FieldOfViewFor(w / (float)h), engine.Frame.Camera.FovY, 3);
        Assert.True(engine.Frame.Camera.FovY >= cam.FieldOfView - 1e-3f);
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1080)]
    public void A_window_as_wide_or_wider_keeps_the_vertical_view(int w, int h)
    {
        using var engine = Engine.CreateHeadless();
        var cam = MakeCamera(16f / 9f);
        Assert.Equal(55f, cam.FieldOfViewFor(w / (float)h), 4);
    }

    [Fact]
    public void Without_a_minimum_shape_the_vertical_view_is_kept_everywhere()
    {
        using var engine = Engine.CreateHeadless();
        var cam = MakeCamera(0f);
        Assert.Equal(55f, cam.FieldOfViewFor(4f / 3f), 4);
        // At 4:3 the half width is just 6.94, so the point at 9.26 lands near pixel 1195.
        var p = cam.WorldToScreenPoint(RightEdgeOf169(cam), 1024, 768, out _);
        Assert.True(p.X > 1024); // the 16:9 edge is cut off
    }
}
