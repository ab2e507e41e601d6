/*
 * Checks which overlapping colliders get a contact event, when they get it, and how their shapes
 * follow scale, rotation and parents. A test creates a headless engine first, places objects by
 * hand, steps whole frames so that fixed physics steps run within them, and then reads the hits
 * that ContactLog gathered. Bodies builds spheres that already carry a log, and the broad-phase
 * tests use both helpers too. Time is shared static state, and the common xUnit collection keeps
 * these tests from running in parallel over it.
 */
using System.Numerics;

namespace Dipole.Tests.Core.Physics;

/// <summary>Notes every contact that began: (frame, the other's tag).</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// In the order the callbacks came, so Hits[1] is the second contact.
    /// </summary>
    public readonly List<(int Frame, string Tag)> Hits = new();

    /// <summary>
    /// Runs when a contact begins, not while it lasts: a pair that stays in overlap adds one entry,
    /// and a pair that parts and meets again adds a second.
    /// </summary>
    public override void OnCollisionEnter(Collision other) => Hits.Add((Time.FrameCount, other.Tag));
}

internal static class Bodies
{
    /// <summary>
    /// Name and tag are the same, so the other side's log identifies this object. Without a
    /// rigidbody it is a bare collider, but it still gets a log, so both sides of a contact can be
    /// checked. Two spheres of the default radius overlap when their centres are less than 1 apart.
    /// </summary>
    public static GameObject Sphere(string tag, Vector3 at, float radius = 0.5f, bool rigidbody = true)
    {
        var o = new GameObject(tag) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        if (rigidbody) o.AddComponent<Rigidbody>();
        o.AddComponent<ContactLog>();
        return o;
    }

    /// <summary>
    /// For objects that carry a ContactLog, such as those from Sphere; on others the result is null
    /// despite the "!", and reading Hits throws.
    /// </summary>
    public static ContactLog Log(this GameObject o) => o.GetComponent<ContactLog>()!;
}

[Collection("Engine")]
public class ContactTests
{
    [Fact]
    public void A_contact_is_reported_once_to_both_sides_with_the_others_tag()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var a = Bodies.Sphere("Ball", Vector3.Zero);
        // The centres are 0.8 apart and the radii add up to 1, so the two overlap from the start.
        // This side has no rigidbody, yet it must be told as well.
        var b = Bodies.Sphere("Wall", new Vector3(0.8f, 0, 0), rigidbody: false);

        // 60 frames are one second, about 50 fixed steps of 0.02 s; an event per step would show
        // up as dozens of hits.
        engine.Step(60); // many physics steps while they overlap

        Assert.Equal(new[] { "Wall" }, a.Log().Hits.Select(h => h.Tag));
        Assert.Equal(new[] { "Ball" }, b.Log().Hits.Select(h => h.Tag));
    }

    [Fact]
    public void Separating_and_touching_again_is_a_new_contact()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var a = Bodies.Sphere("Ball", Vector3.Zero);
        var b = Bodies.Sphere("Wall", new Vector3(0.8f, 0, 0), rigidbody: false);
        engine.Step(5);

        // Now 3.8 from the wall, well beyond the radii's sum of 1.
        a.Transform.Position = new Vector3(-3, 0, 0);
        // Physics has to run while they are apart, or the separation would go unseen and the next
        // touch would count as the old contact.
        engine.Step(5);
        Assert.Single(a.Log().Hits);
        // 0.7 from the wall: overlapping again.
        a.Transform.Position = new Vector3(0.1f, 0, 0);
        engine.Step(5);

        Assert.Equal(2, a.Log().Hits.Count);
        Assert.Equal(2, b.Log().Hits.Count);
        // Ten frames had passed before the second move, so the second hit must carry a later frame
        // number than that.
        Assert.True(a.Log().Hits[1].Frame > 10);
    }

    /// <summary>
    /// The spheres are 0.5 apart and overlap in each row, so only the placing of the rigidbodies
    /// decides. With a body on both sides the count is still one, not one per body.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, false, 1)]
    [InlineData(true, true, false, 1)]
    [InlineData(false, false, true, 1)] // the body is on the parent of the collider's object
    public void A_contact_needs_a_rigidbody_on_at_least_one_side(bool bodyA, bool bodyB, bool bodyOnParentOfA, int expected)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var a = Bodies.Sphere("A", Vector3.Zero, rigidbody: bodyA);
        var b = Bodies.Sphere("B", new Vector3(0.5f, 0, 0), rigidbody: bodyB);
        if (bodyOnParentOfA)
        {
            // A's own object has no body here; the contact appears only if the physics looks for
            // one further up the hierarchy.
            var parent = new GameObject("mover");
            parent.AddComponent<Rigidbody>();
            a.Transform.SetParent(parent.Transform);
        }

        engine.Step(10);

        Assert.Equal(expected, a.Log().Hits.Count);
        Assert.Equal(expected, b.Log().Hits.Count);
    }

    [Fact]
    public void Two_colliders_of_one_body_do_not_touch_each_other()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var body = new GameObject("body");
        body.AddComponent<Rigidbody>();
        var log = body.AddComponent<ContactLog>();
        // Both spheres sit at the same place and overlap fully, but belong to the single rigidbody
        // on "body", so its log must stay empty.
        body.AddComponent<SphereCollider>();
        var part = new GameObject("part");
        part.Transform.SetParent(body.Transform);
        part.AddComponent<SphereCollider>();

        engine.Step(10);

        Assert.Empty(log.Hits);
    }

    [Fact]
    public void No_contact_is_reported_while_the_time_scale_is_zero()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var a = Bodies.Sphere("A", new Vector3(-5, 0, 0));
        var b = Bodies.Sphere("B", Vector3.Zero, rigidbody: false);
        // Lets physics run once with the two 5 apart, so the later contact is a new one.
        engine.Step(3);
        Time.TimeScale = 0;
        // Put right on top of B while time stands still. The frames below advance no game time, so
        // no fixed step comes due to notice it.
        a.Transform.Position = Vector3.Zero;

        engine.Step(120);
        Assert.Empty(a.Log().Hits);
        Assert.Empty(b.Log().Hits);

        // With time running again the overlap that is already there must be reported, once to each
        // side: it was held back, not lost.
        Time.TimeScale = 1;
        engine.Step(3);
        Assert.Single(a.Log().Hits);
        Assert.Single(b.Log().Hits);
    }

    public enum Shape { Sphere, Capsule, Box }

    /// <summary>
    /// A collider of the given shape (default size: sphere radius 0.5; capsule radius 0.5, height 2 along y;
    /// box 1x1x1) at the origin with the scale and rotation given, against a tiny body at (px, py, pz).
    /// </summary>
    [Theory]
    // sphere: the scale grows the radius (0.5 * 4 = 2)
    [InlineData(Shape.Sphere, 4f, 4f, 4f, 0f, 0f, 1.9f, 0f, 0f, true)]
    [InlineData(Shape.Sphere, 4f, 4f, 4f, 0f, 0f, 2.1f, 0f, 0f, false)]
    [InlineData(Shape.Sphere, 1f, 1f, 1f, 0f, 0f, 1.9f, 0f, 0f, false)]
    [InlineData(Shape.Sphere, 1f, 4f, 1f, 0f, 0f, 0f, 1.9f, 0f, true)] // uneven scale: the largest axis
    // capsule: along y, ends at +-1
    [InlineData(Shape.Capsule, 1f, 1f, 1f, 0f, 0f, 0f, 0.95f, 0f, true)]
    [InlineData(Shape.Capsule, 1f, 1f, 1f, 0f, 0f, 0f, 1.1f, 0f, false)]
    [InlineData(Shape.Capsule, 1f, 1f, 1f, 0f, 0f, 0.45f, 0.3f, 0f, true)]
    [InlineData(Shape.Capsule, 1f, 1f, 1f, 0f, 0f, 0.6f, 0.3f, 0f, false)]
    [InlineData(Shape.Capsule, 1f, 2f, 1f, 0f, 0f, 0f, 1.9f, 0f, true)]  // height scaled to 4
    [InlineData(Shape.Capsule, 2f, 1f, 2f, 0f, 0f, 0.9f, 0f, 0f, true)]  // radius scaled to 1
    [InlineData(Shape.Capsule, 1f, 1f, 1f, 0f, 90f, 0.95f, 0f, 0f, true)] // rolled onto the x axis
    [InlineData(Shape.Capsule, 1f, 1f, 1f, 0f, 90f, 0f, 0.95f, 0f, false)]
    // box: faces at +-0.5
    [InlineData(Shape.Box, 1f, 1f, 1f, 0f, 0f, 0.45f, 0f, 0f, true)]
    [InlineData(Shape.Box, 1f, 1f, 1f, 0f, 0f, 0.55f, 0f, 0f, false)]
    [InlineData(Shape.Box, 1f, 1f, 1f, 0f, 0f, 0.45f, 0.45f, 0.45f, true)]  // near a corner, inside
    [InlineData(Shape.Box, 1f, 1f, 1f, 0f, 0f, 0.52f, 0.52f, 0f, false)]    // just off an edge
    [InlineData(Shape.Box, 1f, 1f, 1f, 45f, 0f, 0.7f, 0f, 0f, true)]        // turned 45 degrees: the edge reaches 0.707
    [InlineData(Shape.Box, 1f, 1f, 1f, 45f, 0f, 0.52f, 0.52f, 0f, false)]   // turned: just above the top face
    [InlineData(Shape.Box, 2f, 1f, 1f, 0f, 0f, 0.95f, 0f, 0f, true)]
    [InlineData(Shape.Box, 2f, 1f, 1f, 0f, 0f, 0f, 0.55f, 0f, false)]
    public void Colliders_follow_the_transform_scale_and_rotation(Shape shape, float sx, float sy, float sz, float yaw, float roll, float px, float py, float pz, bool touches)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var o = new GameObject("shape") { Tag = "Shape" };
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        // Degrees: yaw turns about y, roll about z. A roll of 90 therefore lays the capsule, which
        // stands along y, onto the x axis.
        o.Transform.EulerAngles = new Vector3(0, yaw, roll);
        switch (shape)
        {
            case Shape.Sphere: o.AddComponent<SphereCollider>(); break;
            case Shape.Capsule: o.AddComponent<CapsuleCollider>(); break;
            default: o.AddComponent<BoxCollider>(); break;
        }
        var log = o.AddComponent<ContactLog>();
        // Nearly a point, so the rows probe the surface closely: the sphere scaled to radius 2
        // contains the probe at 1.9, while at 2.1 the probe still ends 0.09 short. It also brings
        // the rigidbody the contact needs, as the shape has none.
        var probe = Bodies.Sphere("Probe", new Vector3(px, py, pz), radius: 0.01f);

        engine.Step(3);

        Assert.Equal(touches ? 1 : 0, probe.Log().Hits.Count);
        Assert.Equal(touches ? 1 : 0, log.Hits.Count);
        // Guarded because Hits is empty in the rows without a touch, and indexing it would throw.
        if (touches) Assert.Equal("Shape", probe.Log().Hits[0].Tag);
    }

    [Fact]
    public void A_collider_under_a_scaled_parent_grows_with_it()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(4, 4, 4);
        var child = new GameObject("child");
        // With false the child keeps its local scale of 1 and so takes on the parent's 4. Its
        // radius becomes 0.5 * 4 = 2 and reaches the probe at 1.9; unscaled it would end at 0.5.
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<SphereCollider>();
        var log = child.AddComponent<ContactLog>();
        Bodies.Sphere("Probe", new Vector3(1.9f, 0, 0), radius: 0.01f);

        engine.Step(3);

        Assert.Single(log.Hits);
    }

    /// <summary>
    /// Box A is 1 wide and box B 1.2, so unturned faces meet at 0.5 + 0.6 = 1.1: a distance of 1.05
    /// touches and 1.15 does not. With A turned by 45 degrees its edge reaches 0.707, and 0.707 +
    /// 0.6 = 1.307 covers 1.15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.05f, true)]
    [InlineData(0f, 0f, 1.15f, false)]
    [InlineData(45f, 45f, 1.25f, false)] // two boxes turned alike: faces still parallel, gap stays
    [InlineData(45f, 0f, 1.15f, true)]   // one turned: its edge reaches 0.707
    public void Boxes_touch_boxes(float yawA, float yawB, float distance, bool touches)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var a = new GameObject("a") { Tag = "A" };
        a.Transform.EulerAngles = new Vector3(0, yawA, 0);
        a.AddComponent<BoxCollider>();
        a.AddComponent<Rigidbody>();
        var logA = a.AddComponent<ContactLog>();
        var b = new GameObject("b") { Tag = "B" };
        b.Transform.EulerAngles = new Vector3(0, yawB, 0);
        // When both are turned alike the offset is turned with them, so that distance runs along
        // the common face normal and 1.25 leaves a gap of 0.15. Left on the x axis it would be
        // only 0.88 along each box axis, and the boxes would overlap. The quaternion takes
        // radians, hence the conversion.
        b.Transform.Position = yawA == yawB && yawA != 0
            ? Vector3.Transform(new Vector3(distance, 0, 0), Quaternion.CreateFromYawPitchRoll(yawA * MathF.PI / 180f, 0, 0))
            : new Vector3(distance, 0, 0);
        b.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1, 1);
        var logB = b.AddComponent<ContactLog>();

        engine.Step(3);

        Assert.Equal(touches ? 1 : 0, logA.Hits.Count);
        Assert.Equal(touches ? 1 : 0, logB.Hits.Count);
    }
}
