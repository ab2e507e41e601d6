/*
 * Checks that a removed copy of a reusable prefab rests in a pool and, once its quarantine has
 * passed, is handed out again in the state of a new one. Most tests copy ShotTemplate, whose Shot
 * component flies forward and asks for its own removal after one second of game time. Stepping the
 * engine takes a copy from live to resting to ready; RestingCopies, object identity and the static
 * counters in Shot show which tree came back and how. Prewarm fills the pool ahead of use, and
 * Spawner provides the steady fire for the allocation tests.
 */
using System.Numerics;

namespace Dipole.Tests.Core.Runtime;

/// <summary>Reuse of removed copies of reusable templates.</summary>
[Collection("Engine")]
public sealed class TemplatePoolTests
{
    private sealed class Shot : Behaviour
    {
        /// <summary>
        /// Shared by all copies and carried over from one test to the next, so a test that reads
        /// them sets them to zero first.
        /// </summary>
        public static int Awakes, Starts, Destroys;
        /// <summary>
        /// Flown, Hits and Marker are a float, an int and a reference that one life leaves dirty
        /// and the next must find at their defaults.
        /// </summary>
        public float Flown;
        public int Hits;
        public GameObject? Marker;

        public override void Awake() => Awakes++;

        public override void Start() => Starts++;

        public override void Update()
        {
            Flown += Time.DeltaTime;
            Transform.Position += Transform.Forward * Time.DeltaTime;
            // Asked again in each frame, yet a copy is gone within 70 steps, so a later request
            // does not put off an earlier one.
            Objects.Destroy(GameObject, 1f);
        }

        public override void OnCollisionEnter(Collision other) => Hits++;

        public override void OnDestroy() => Destroys++;
    }

    /// <summary>
    /// Builds a root with collider, body and renderer plus a Glow child with its own renderer, so
    /// one live shot draws two meshes.
    /// </summary>
    private static Prefab ShotTemplate(bool reusable = true) => new("Shot", static () =>
    {
        var go = new GameObject("Shot") { Tag = "Projectile" };
        go.Transform.LocalScale = new Vector3(0.3f);
        go.AddComponent<SphereCollider>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<MeshRenderer>().Color = new Color32(200, 40, 40);
        var child = new GameObject("Glow");
        child.Transform.SetParent(go.Transform, false);
        child.AddComponent<MeshRenderer>().Unlit = true;
        go.AddComponent<Shot>();
        return go;
    }) { Reusable = reusable };

    [Fact]
    public void ARestedCopyComesBackAsIfNewAfterItsQuarantine()
    {
        using var engine = Engine.CreateHeadless();
        Shot.Awakes = Shot.Starts = Shot.Destroys = 0;
        var template = ShotTemplate();

        var first = Objects.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var shot = first.GetComponent<Shot>()!;
        // Changes script fields, tag and scale, so that each reset checked on the third copy has
        // something to undo.
        shot.Hits = 5;
        shot.Marker = first;
        first.Tag = "Changed";
        first.Transform.LocalScale = new Vector3(9f);
        engine.Step(70); // lives 1 s of game time, then is removed
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, engine.RestingCopies(template));

        // Not before its quarantine is over.
        var second = Objects.Instantiate(template);
        Assert.NotSame(first, second);
        engine.StepSeconds(TemplatePool.Quarantine + 1);

        // Two copies may be resting by now; the first was removed before the second was even made,
        // so it is the one expected back.
        var third = Objects.Instantiate(template, new Vector3(-4, 0, 0), MathUtil.Euler(0, 90, 0));
        Assert.Same(first, third);
        Assert.False(third.IsDestroyed);
        var revived = third.GetComponent<Shot>()!;
        Assert.Equal((0f, 0, (GameObject?)null), (revived.Flown, revived.Hits, revived.Marker));
        Assert.Equal("Projectile", third.Tag);
        Assert.Same(third, GameObject.FindWithTag("Projectile"));
        Assert.Equal(new Vector3(0.3f), third.Transform.LocalScale);
        Assert.Equal(new Vector3(-4, 0, 0), third.Transform.Position);
        Assert.Equal(1, third.Transform.ChildCount);
        // Three Instantiate calls on two trees give three Awakes. Start is not called until the
        // next step, so its count is read after it.
        Assert.Equal(3, Shot.Awakes); // woken again like a new copy
        engine.Step();
        Assert.Equal(3, Shot.Starts);
        Assert.True(revived.Flown > 0);
    }

    [Fact]
    public void ARevivedCopyIsDrawnAndCollidesOnceAndStaleRemovalsDoNotReachIt()
    {
        using var engine = Engine.CreateHeadless();
        var template = ShotTemplate();
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 10, 10);
        wall.Transform.Position = new Vector3(0, 0, 0.6f);
        // Turning the wall by 90 degrees points its thin 0.2 side along z, so its near face stands
        // at 0.5, across the path of a shot leaving the origin.
        wall.Transform.Rotation = MathUtil.Euler(0, 90, 0);

        var a = Objects.Instantiate(template);
        Objects.Destroy(a, 30f); // a late request that must not reach a later life of the same tree
        engine.Step(70);
        Assert.True(a.IsDestroyed);
        engine.StepSeconds(TemplatePool.Quarantine + 1);

        var b = Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, b);
        engine.Step();
        Assert.Equal(2, engine.Frame.Meshes.Count); // the shot and its glow, once each
        // At one unit per second the 41 frames since the revival carry the shot about 0.68 units,
        // past the wall's near face.
        engine.Step(40); // flies into the wall
        // A collider registered twice, or a count left over from the earlier life, would give more
        // than one hit.
        Assert.Equal(1, b.GetComponent<Shot>()!.Hits);
    }

    [Fact]
    public void ACopyWhoseTreeChangedOrThatHoldsUiIsNotReused()
    {
        using var engine = Engine.CreateHeadless();
        var template = ShotTemplate();
        var changed = Objects.Instantiate(template);
        // An added child means the tree no longer matches what the template builds, so the copy is
        // dropped on removal and not rested.
        new GameObject("extra").Transform.SetParent(changed.Transform, false);
        engine.Step(70);
        Assert.Equal(0, engine.RestingCopies(template));

        var ui = new Prefab("Label", static () =>
        {
            var go = new GameObject("Label");
            go.AddComponent<UiText>();
            return go;
        }) { Reusable = true };
        using var log = new LogCapture();
        // The removal takes effect during the step that follows, so the pool count and the log are
        // read after it.
        Objects.Destroy(Objects.Instantiate(ui));
        engine.Step();
        Assert.Equal(0, engine.RestingCopies(ui));
        Assert.Equal(1, log.Count("cannot be reused"));
    }

    [Fact]
    public void SteadyShootingAllocatesNothingOnceCopiesAreReused()
    {
        using var engine = Engine.CreateHeadless();
        var template = ShotTemplate();
        var spawner = new GameObject("Spawner").AddComponent<Spawner>();
        spawner.Template = template;
        engine.StepSeconds(TemplatePool.Quarantine + 5); // enough copies rest to cover a quarantine's worth of shots
        // At one shot in every three frames, 600 steps fire 200 shots, which must come from
        // resting copies for the window to stay free of allocations.
        Allocations.Quietest(() => engine.Step(600)).AssertNone();
    }

    [Fact]
    public void PrewarmedCopiesAreTakenFromTheNextFrameOnWithoutBuildingAndAsIfNew()
    {
        using var engine = Engine.CreateHeadless();
        Shot.Awakes = Shot.Starts = Shot.Destroys = 0;
        int builds = 0;
        var inner = ShotTemplate();
        // Wraps the inner template only to count builder calls, which tells a pooled copy from a
        // newly built one.
        var template = new Prefab("Shot", () =>
        {
            builds++;
            return inner.Build();
        }) { Reusable = true };

        Objects.Prewarm(template, 3);
        // Prewarm builds during the call itself: no step has run and three copies already rest.
        Assert.Equal((3, 3), (builds, engine.RestingCopies(template)));
        Assert.Equal((0, 0), (Shot.Awakes, Shot.Destroys)); // never woken, so never told of their removal
        // Resting copies carry the tag but must stay out of lookups.
        Assert.Null(GameObject.FindWithTag("Projectile"));

        // In the frame of the prewarm the engine still lists the removed copies: a new one is built.
        var early = Objects.Instantiate(template);
        Assert.Equal(4, builds);
        engine.Step();
        // Sends the early copy to rest, where its quarantine has only begun, so the next
        // Instantiate has to take a prewarmed one.
        Objects.Destroy(early);
        engine.Step();

        var taken = Objects.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Equal(4, builds);
        // Three prewarmed, plus the early one, minus the one taken, leaves three.
        Assert.Equal(3, engine.RestingCopies(template)); // two ready, the early one resting
        Assert.Equal(new Vector3(2, 0, 0), taken.Transform.Position);
        engine.Step();
        Assert.Equal(2, engine.Frame.Meshes.Count); // the shot and its glow, once each
        Assert.Equal((2, 2), (Shot.Awakes, Shot.Starts)); // the early copy and the one taken
        Assert.Equal(new Vector3(0.3f), taken.Transform.LocalScale);
        Assert.Same(taken, GameObject.FindWithTag("Projectile"));

        // Prewarming a template that is not reusable throws, since its copies could not be handed
        // out later.
        Assert.Throws<ArgumentException>(() => Objects.Prewarm(ShotTemplate(reusable: false), 1));
    }

    [Fact]
    public void PrewarmedCopiesGoWithTheirSceneAndATemplateThatCannotBeReusedKeepsNone()
    {
        using var engine = Engine.CreateHeadless();
        var template = ShotTemplate();
        // The empty builder adds no objects of its own to the scene.
        Scenes.Register("Other", static () => { });
        Objects.Prewarm(template, 4);
        engine.LoadSceneNow("Other");
        Assert.Equal(0, engine.RestingCopies(template));

        var ui = new Prefab("Label", static () =>
        {
            var go = new GameObject("Label");
            go.AddComponent<UiText>();
            return go;
        }) { Reusable = true };
        using var log = new LogCapture();
        Objects.Prewarm(ui, 5);
        Assert.Equal(0, engine.RestingCopies(ui));
        // Five copies were asked for, but the refusal is logged once, not once per copy.
        Assert.Equal(1, log.Count("cannot be reused"));
        engine.Step();
        // Whatever was built before the refusal must be gone after one step, not left in the
        // scene.
        Assert.Equal(0, engine.ObjectCount);
    }

    [Fact]
    public void SteadyShootingFromPrewarmedCopiesAllocatesNothingFromTheStart()
    {
        using var engine = Engine.CreateHeadless();
        var template = ShotTemplate();
        // One shot in three frames makes 700 copies last 2100 frames, enough for the 60 warm-up
        // frames and up to three windows of 600.
        Objects.Prewarm(template, 700); // every shot of the windows below: none is reused within its quarantine
        var spawner = new GameObject("Spawner").AddComponent<Spawner>();
        spawner.Template = template;
        engine.Step(60); // first-time paths
        Allocations.Quietest(() => engine.Step(600)).AssertNone();
        Assert.Equal(0, engine.ErrorCount);
    }

    private sealed class Spawner : Behaviour
    {
        public Prefab? Template;
        private int frame;

        public override void Update()
        {
            // Fires on frames 3, 6, 9 and so on. The remainder by 7 spreads x over 0 to 6 (3, 6,
            // 2, 5, ...), so neighbouring shots do not start in the same place.
            if (++frame % 3 == 0) Objects.Instantiate(Template!, new Vector3(frame % 7, 1, 0), Quaternion.Identity);
        }
    }
}
