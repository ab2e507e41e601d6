/*
 * Checks ray queries against colliders and the taps that touches turn into. The ray tests make a
 * ray from a screen point of the camera and query the physics directly, without stepping the
 * engine. The tap tests feed a touch through Touch, which runs frames, and then read the counters
 * on Tappable. Nearly all scenes lie along the line from the camera at z = -10 through the centre
 * of the screen, so the z positions alone decide which object is nearer.
 */
using System.Numerics;

namespace Dipole.Tests.Core.Physics;

[Collection("Engine")]
public class RaycastAndTapTests
{
    private sealed class Tappable : Behaviour
    {
        public int Taps;

        /// <summary>
        /// Overriding OnTap is what makes an object take taps here; a target without this behaviour
        /// lets them pass.
        /// </summary>
        public override void OnTap() => Taps++;
    }

    /// <summary>
    /// The tap tests ignore the returned camera and hand it to nobody, so there the main camera tag
    /// is what marks it as the one to use.
    /// </summary>
    private static Camera MakeCamera()
    {
        var o = new GameObject("camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, -10); // looking along +z
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Any word other than "sphere" or "box" gives a capsule, a misspelt one included. No rigidbody
    /// is added: rays and taps need just the collider.
    /// </summary>
    private static GameObject Target(string name, Vector3 at, bool tappable, string shape = "sphere")
    {
        var o = new GameObject(name);
        o.Transform.Position = at;
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "box": o.AddComponent<BoxCollider>(); break;
            default: o.AddComponent<CapsuleCollider>(); break;
        }
        if (tappable) o.AddComponent<Tappable>();
        return o;
    }

    /// <summary>
    /// The ray through this pixel runs straight along +z from the camera, through x = 0 and y = 0.
    /// </summary>
    private static Vector2 Center(Engine e) => new(e.Input.ScreenWidth / 2f, e.Input.ScreenHeight / 2f);

    /// <summary>One finger for one frame, then none for one.</summary>
    private static void Touch(Engine engine, Vector2 pixel, TouchPhase phase = TouchPhase.Began)
    {
        engine.TouchFrame(pixel, phase);
        // Lifts the finger and runs a frame without it, so that a following Touch starts as a new
        // one.
        engine.NoTouches();
        engine.Step();
    }

    /// <summary>
    /// Both orders of creation are tried, so that a query returning the first collider it meets
    /// instead of the nearest fails in one of them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_point_ray_finds_the_nearest_collider(bool farCreatedFirst)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var cam = MakeCamera();
        GameObject near, far;
        if (farCreatedFirst)
        {
            far = Target("far", new Vector3(0, 0, 5), false);
            near = Target("near", Vector3.Zero, false);
        }
        else
        {
            near = Target("near", Vector3.Zero, false);
            far = Target("far", new Vector3(0, 0, 5), false);
        }

        var ray = cam.ScreenPointToRay(Center(engine), engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        Assert.True(engine.Physics.Raycast(ray, out var hit));

        Assert.Same(near, hit.Collider.GameObject);
        // From the camera at z = -10 to the front of the sphere at z = -0.5. The far sphere would
        // give 14.5.
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0, 0, -0.5f), hit.Point, new Vec3Tolerance(1e-3f));
        // The nearest surface is 9.5 away, so a limit of 9 must leave nothing to hit.
        Assert.False(engine.Physics.Raycast(ray, out _, maxDistance: 9f));
    }

    [Theory]
    [InlineData("sphere", 3f, 1.5f, 2f)]
    [InlineData("box", -4f, -2f, 0f)]
    [InlineData("capsule", 5f, 2f, 3f)]
    public void A_ray_through_the_pixel_of_an_object_hits_it_and_misses_beside_it(string shape, float x, float y, float z)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var cam = MakeCamera();
        var target = Target("t", new Vector3(x, y, z), false, shape);
        int w = engine.Input.ScreenWidth, h = engine.Input.ScreenHeight;
        // Projects the object's centre to a pixel; the ray back through that pixel has to pass
        // through the centre again, so both directions of the camera's mapping are checked
        // together.
        var pixel = cam.WorldToScreenPoint(new Vector3(x, y, z), w, h, out bool inFront);
        Assert.True(inFront);

        Assert.True(engine.Physics.Raycast(cam.ScreenPointToRay(pixel, w, h), out var hit));
        Assert.Same(target, hit.Collider.GameObject);
        // The ray aims at the centre, so it enters the shape before reaching it: by 0.5 for the
        // sphere, 0.5 to 0.87 for the box and 0.5 to 1 for the capsule. The bounds of 0.45 and 1.2
        // take in all three.
        Assert.InRange(hit.Distance, Vector3.Distance(cam.Transform.Position, target.Transform.Position) - 1.2f,
            Vector3.Distance(cam.Transform.Position, target.Transform.Position) - 0.45f);

        // Two units to the side at the same depth, while each shape reaches just 0.5 along x.
        var beside = cam.WorldToScreenPoint(new Vector3(x + 2f, y, z), w, h, out _);
        Assert.False(engine.Physics.Raycast(cam.ScreenPointToRay(beside, w, h), out _));
    }

    [Fact]
    public void A_ray_sees_the_scaled_collider()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var cam = MakeCamera();
        var box = Target("box", Vector3.Zero, false, "box");
        // Scaled after the collider was added and with no step in between, so the ray has to go by
        // the transform as it is now.
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        var ray = cam.ScreenPointToRay(Center(engine), engine.Input.ScreenWidth, engine.Input.ScreenHeight);

        Assert.True(engine.Physics.Raycast(ray, out var hit));
        // The half depth is 0.5 * 4 = 2, which puts the front face at z = -2, 8 from the camera.
        Assert.Equal(8f, hit.Distance, 1e-3f);
    }

    public enum Order { NearFirst, FarFirst, MiddleFirst }

    /// <summary>
    /// Along the ray lie the blocker at z = -2, the middle target at 0 and the far one at 3. The
    /// tap must skip the blocker and stop at the middle, whichever was created first.
    /// </summary>
    [Theory]
    [InlineData(Order.NearFirst)]
    [InlineData(Order.FarFirst)]
    [InlineData(Order.MiddleFirst)]
    public void A_tap_reaches_the_nearest_collider_that_takes_taps(Order order)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        MakeCamera();
        GameObject? blocker = null, middle = null, far = null;
        void MakeBlocker() => blocker = Target("blocker", new Vector3(0, 0, -2), false); // no OnTap: taps pass it
        void MakeMiddle() => middle = Target("middle", Vector3.Zero, true);
        void MakeFar() => far = Target("far", new Vector3(0, 0, 3), true);
        switch (order)
        {
            case Order.NearFirst: MakeBlocker(); MakeMiddle(); MakeFar(); break;
            case Order.FarFirst: MakeFar(); MakeMiddle(); MakeBlocker(); break;
            default: MakeMiddle(); MakeFar(); MakeBlocker(); break;
        }

        Touch(engine, Center(engine));

        Assert.Equal(1, middle!.GetComponent<Tappable>()!.Taps);
        // The tap is used up by the nearest taker and does not go on to those behind it.
        Assert.Equal(0, far!.GetComponent<Tappable>()!.Taps);
        Assert.NotNull(blocker);
    }

    public enum Off { BehaviourDisabled, ObjectInactive, ColliderDisabled }

    [Theory]
    [InlineData(Off.BehaviourDisabled)]
    [InlineData(Off.ObjectInactive)]
    [InlineData(Off.ColliderDisabled)]
    public void A_switched_off_tap_target_lets_the_tap_through_to_the_next(Off how)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        MakeCamera();
        var near = Target("near", Vector3.Zero, true);
        var far = Target("far", new Vector3(0, 0, 3), true);
        switch (how)
        {
            // The collider stays on in this case, so the ray still meets the near object; the tap
            // must pass it as it passes one without OnTap.
            case Off.BehaviourDisabled: near.GetComponent<Tappable>()!.Enabled = false; break;
            case Off.ObjectInactive: near.SetActive(false); break;
            default: near.GetComponent<SphereCollider>()!.Enabled = false; break;
        }

        Touch(engine, Center(engine));

        Assert.Equal(0, near.GetComponent<Tappable>()!.Taps);
        Assert.Equal(1, far.GetComponent<Tappable>()!.Taps);
    }

    [Theory]
    [InlineData(TouchPhase.Moved)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    public void Only_a_touch_that_begins_taps(TouchPhase phase)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        MakeCamera();
        var t = Target("t", Vector3.Zero, true);

        Touch(engine, Center(engine), phase);
        Assert.Equal(0, t.GetComponent<Tappable>()!.Taps);
        // The same target and pixel with a beginning touch: this shows that the zero above came
        // from the phase and not from a missed target.
        Touch(engine, Center(engine));
        Assert.Equal(1, t.GetComponent<Tappable>()!.Taps);
        Touch(engine, new Vector2(5, 5)); // a corner of the window: nothing there
        Assert.Equal(1, t.GetComponent<Tappable>()!.Taps);
    }

    /// <summary>
    /// Lets Assert.Equal compare points that differ by rounding.
    /// </summary>
    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal within the tolerance can differ in their bits, so a hash
        /// made from the components would break the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
