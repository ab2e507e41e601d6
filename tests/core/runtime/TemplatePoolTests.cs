using System.Numerics;

namespace Dipole.Tests.Core.Runtime;

/// <summary>Reuse of removed copies of reusable templates.</summary>
[Collection("Engine")]
public sealed class TemplatePoolTests
{
    private sealed class Shot : Behaviour
    {
        public static int Awakes, Starts, Destroys;
        public float Flown;
        public int Hits;
        public GameObject? Marker;

        public override void Awake() => Awakes++;

        public override void Start() => Starts++;

        public override void Update()
        {
            Flown += Time.DeltaTime;
            Transform.Position += Transform.Forward * Time.DeltaTime;
            Objects.Destroy(GameObject, 1f);
        }

        public override void OnCollisionEnter(Collision other) => Hits++;

        public override void OnDestroy() => Destroys++;
    }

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
        engine.Step(40); // flies into the wall
        Assert.Equal(1, b.GetComponent<Shot>()!.Hits);
    }

    [Fact]
    public void ACopyWhoseTreeChangedOrThatHoldsUiIsNotReused()
    {
        using var engine = Engine.CreateHeadless();
        var template = ShotTemplate();
        var changed = Objects.Instantiate(template);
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
        Allocations.Quietest(() => engine.Step(600)).AssertNone();
    }

    private sealed class Spawner : Behaviour
    {
        public Prefab? Template;
        private int frame;

        public override void Update()
        {
            if (++frame % 3 == 0) Objects.Instantiate(Template!, new Vector3(frame % 7, 1, 0), Quaternion.Identity);
        }
    }
}
