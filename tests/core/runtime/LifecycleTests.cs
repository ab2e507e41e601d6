/*
 * Pins down when the engine calls Awake, OnEnable, Start, Update, LateUpdate and OnDisable for
 * objects built by code, by prefabs and by scenes. Each test makes a headless engine, sets up
 * small behaviours and then reads the shared Journal or the fields the behaviours filled, mostly
 * after stepping whole frames. Frame numbers carry the proof: work done before the first Step is
 * stamped 0, and work done between steps carries the number of the last frame run. Static settings
 * such as Spawner.Where must be set before the behaviour that reads them runs.
 */
using System.Numerics;

namespace Dipole.Tests.Core.Runtime;

[Collection("Engine")]
public class LifecycleTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, each InlineData row included, so no case
    /// sees another's lines.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    /// <summary>Notes, in Awake, what of its tree and placement it can see.</summary>
    private sealed class AwakeSnapshot : Behaviour
    {
        public static AwakeSnapshot? Last;
        public bool Awoken;
        public bool SawSibling;
        public int SawChildren;
        public Vector3 SawPosition;
        public Vector3 SawChildPosition;
        public bool SawChildWoken;

        public override void Awake()
        {
            Awoken = true;
            Last = this;
            // Marker is added after this component, so it is found here only if Awake waits until
            // the prefab's factory has got past that step.
            SawSibling = GetComponent<Marker>() != null;
            SawChildren = Transform.ChildCount;
            SawPosition = Transform.Position;
            if (Transform.ChildCount > 0)
            {
                var child = Transform.GetChild(0);
                SawChildPosition = child.Position;
                // True once the child carries a Probe; that the Probe's own Awake ran is checked
                // through the journal.
                SawChildWoken = child.GameObject.GetComponent<Probe>() != null;
            }
        }
    }

    private sealed class Marker : Behaviour
    {
    }

    public enum Placement { TemplateOwn, Given, UnderParent }

    private static Prefab SnapshotPrefab() => new("snap", () =>
    {
        var root = new GameObject("snap");
        root.AddComponent<AwakeSnapshot>(); // added before its sibling and child exist
        root.AddComponent<Marker>();
        var child = new GameObject("snapChild");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<Probe>();
        return root;
    })
    {
        Position = new Vector3(7, 0, 0),
    };

    [Theory]
    [InlineData(Placement.TemplateOwn, 7f, 0f, 0f)]
    [InlineData(Placement.Given, 3f, 4f, 5f)]
    [InlineData(Placement.UnderParent, 17f, 0f, 0f)] // template's own offset, in the parent's space
    public void Awake_runs_inside_Instantiate_after_the_tree_is_built_and_placed(Placement placement, float x, float y, float z)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var prefab = SnapshotPrefab();
        AwakeSnapshot.Last = null;

        // The template stands at x = 7 and the parent at x = 10. TemplateOwn keeps 7, Given
        // replaces it with (3, 4, 5), and UnderParent adds the two to 17. The child sits one unit
        // above the root in each case.
        var copy = placement switch
        {
            Placement.TemplateOwn => Objects.Instantiate(prefab),
            Placement.Given => Objects.Instantiate(prefab, new Vector3(3, 4, 5), Quaternion.Identity),
            _ => Objects.Instantiate(prefab, parent.Transform),
        };

        var snap = copy.GetComponent<AwakeSnapshot>()!;
        Assert.True(snap.Awoken, "Awake had not run when Instantiate returned");
        Assert.Same(snap, AwakeSnapshot.Last);
        Assert.True(snap.SawSibling, "Awake did not see a component added after it");
        Assert.Equal(1, snap.SawChildren);
        Assert.True(snap.SawChildWoken);
        Assert.Equal(new Vector3(x, y, z), snap.SawPosition);
        Assert.Equal(new Vector3(x, y + 1, z), snap.SawChildPosition);
        // Frame 0, because the engine has not been stepped: the child too was woken without
        // waiting for a frame.
        Assert.Contains("snapChild.Awake@0", Journal.Lines);
        Assert.Contains("snapChild.OnEnable@0", Journal.Lines);
    }

    [Fact]
    public void Start_runs_before_the_first_Update_and_every_LateUpdate_follows_all_Updates()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        Make.Probed("a");
        Make.Probed("b");
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0", "b.Awake@0", "b.OnEnable@0" }, Journal.Lines);

        engine.Step(2);

        Journal.InOrder("a.Start@1", "a.Update@1", "b.Update@1", "a.LateUpdate@1", "b.LateUpdate@1", "a.Update@2");
        // The chain above leaves b.Start out; this one shows that b has started before even a,
        // created earlier, gets its first Update.
        Journal.InOrder("b.Start@1", "a.Update@1");
        Assert.Equal(1, Journal.Count("a.Start"));
        Assert.Equal(1, Journal.Count("a.Awake"));
        Assert.Equal(2, Journal.Count("a.Update"));
        Assert.Equal(2, Journal.Count("b.LateUpdate"));
    }

    public enum SpawnPoint { Update, LateUpdate, Routine }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Both are read while the spawner runs, Where as early as Start, so the test sets them
        /// before adding the component.
        /// </summary>
        public static SpawnPoint Where;
        public static int AtFrame;
        private bool done;

        public override void Start()
        {
            if (Where == SpawnPoint.Routine) StartCoroutine(Routine());
        }

        public override void Update()
        {
            if (Where == SpawnPoint.Update) Spawn();
        }

        public override void LateUpdate()
        {
            if (Where == SpawnPoint.LateUpdate) Spawn();
        }

        private System.Collections.IEnumerator Routine()
        {
            while (true)
            {
                // Yielding before the first Spawn means a kid can only come from a resumed
                // routine, not from the StartCoroutine call in Start.
                yield return null;
                Spawn();
            }
        }

        private void Spawn()
        {
            // With AtFrame = 2 a call in frame 1 returns here, frame 2 spawns, and done stops
            // frame 3 from making a second kid.
            if (done || Time.FrameCount < AtFrame) return;
            done = true;
            // The two journal lines bracket Instantiate, so a kid.Awake between them must have run
            // inside the call and not later in the frame.
            Journal.Add($"spawn.before@{Time.FrameCount}");
            Objects.Instantiate(Make.ProbePrefab("kid"));
            Journal.Add($"spawn.after@{Time.FrameCount}");
        }
    }

    [Theory]
    [InlineData(SpawnPoint.Update, 2)]
    [InlineData(SpawnPoint.LateUpdate, 2)]
    [InlineData(SpawnPoint.Routine, 2)]
    public void An_object_created_during_a_frame_wakes_at_once_and_starts_before_its_first_Update(SpawnPoint where, int frame)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        Spawner.Where = where;
        Spawner.AtFrame = frame;
        new GameObject("spawner").AddComponent<Spawner>();

        // Spawning in frame 2 of 3 leaves one whole frame for the kid's first Update.
        engine.Step(3);

        Journal.InOrder($"spawn.before@{frame}", $"kid.Awake@{frame}", $"kid.OnEnable@{frame}", $"spawn.after@{frame}");
        Assert.Equal(1, Journal.Count("kid.Start"));
        int start = Journal.IndexOf(Journal.With("kid.Start")[0]);
        int firstUpdate = Journal.IndexOf(Journal.With("kid.Update")[0]);
        Assert.True(start < firstUpdate, string.Join(", ", Journal.Lines));
        // No Update or LateUpdate in the frame it was created in (it had not started yet).
        Assert.DoesNotContain($"kid.Update@{frame}", Journal.Lines);
        Assert.DoesNotContain($"kid.LateUpdate@{frame}", Journal.Lines);
        Assert.Contains($"kid.Update@{frame + 1}", Journal.Lines);
    }

    public enum Switch { Self, Parent, Behaviour }

    [Theory]
    [InlineData(Switch.Self)]
    [InlineData(Switch.Parent)]
    [InlineData(Switch.Behaviour)]
    public void A_switched_off_behaviour_gets_OnDisable_and_no_Update_until_switched_on(Switch how)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var parent = new GameObject("parent");
        var obj = Make.Probed("p", parent.Transform);
        var probe = obj.GetComponent<Probe>()!;
        engine.Step(1);

        // Reaches the same probe by three routes: its object's own flag, its parent's flag, or the
        // component's Enabled while both objects stay active.
        void Set(bool on)
        {
            switch (how)
            {
                case Switch.Self: obj.SetActive(on); break;
                case Switch.Parent: parent.SetActive(on); break;
                default: probe.Enabled = on; break;
            }
        }

        // One frame has run, so switching off is stamped 1. The next three steps are frames 2 to
        // 4, switching on is stamped 4, and Update resumes in frame 5.
        Set(false);
        Assert.Contains("p.OnDisable@1", Journal.Lines);
        Assert.False(probe.IsActiveAndEnabled);
        engine.Step(3);
        Assert.Empty(Journal.With("p.Update@2").Concat(Journal.With("p.Update@3")).Concat(Journal.With("p.Update@4")));
        Assert.Empty(Journal.With("p.LateUpdate@3"));

        Set(true);
        Assert.Contains("p.OnEnable@4", Journal.Lines);
        engine.Step(1);
        Assert.Contains("p.Update@5", Journal.Lines);
        Assert.Equal(1, Journal.Count("p.Awake"));
        Assert.Equal(1, Journal.Count("p.Start"));
        Assert.Equal(2, Journal.Count("p.OnEnable"));
        Assert.Equal(1, Journal.Count("p.OnDisable"));
    }

    public enum Inactive { PrefabRootOff, AddedToInactiveObject, ChildOfInactiveParent }

    [Theory]
    [InlineData(Inactive.PrefabRootOff)]
    [InlineData(Inactive.AddedToInactiveObject)]
    [InlineData(Inactive.ChildOfInactiveParent)]
    public void Awake_of_a_behaviour_on_an_inactive_object_waits_for_its_first_activation(Inactive setup)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        GameObject toSwitch;
        switch (setup)
        {
            case Inactive.PrefabRootOff:
                // The factory itself turns the root off, so the finished copy is inactive when
                // Instantiate would otherwise wake it.
                toSwitch = Objects.Instantiate(new Prefab("p", () =>
                {
                    var o = new GameObject("p");
                    o.AddComponent<Probe>();
                    o.SetActive(false);
                    return o;
                }));
                break;
            case Inactive.AddedToInactiveObject:
                toSwitch = new GameObject("p");
                toSwitch.SetActive(false);
                toSwitch.AddComponent<Probe>();
                break;
            default:
                toSwitch = new GameObject("parent");
                toSwitch.SetActive(false);
                // Probed sets the parent before adding the Probe, so the component arrives on an
                // object already inactive through its parent, though its own flag was not switched
                // off.
                Make.Probed("p", toSwitch.Transform);
                break;
        }

        engine.Step(3);
        Assert.Empty(Journal.Lines);

        toSwitch.SetActive(true);
        // Exact equality shows that SetActive runs Awake and OnEnable before returning, still in
        // frame 3, and leaves Start to the next step.
        Assert.Equal(new[] { "p.Awake@3", "p.OnEnable@3" }, Journal.Lines);
        engine.Step(1);
        Journal.InOrder("p.Start@4", "p.Update@4");

        toSwitch.SetActive(false);
        toSwitch.SetActive(true);
        Assert.Equal(1, Journal.Count("p.Awake"));
    }

    private sealed class Solo : Behaviour
    {
        public static Solo? Instance;

        /// <summary>
        /// Each Awake overwrites the field, so it holds whichever instance woke last and thereby
        /// reveals the wake order.
        /// </summary>
        public override void Awake() => Instance = this;
    }

    [Fact]
    public void The_last_single_instance_created_wins()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        Solo.Instance = null;
        var prefab = new Prefab("solo", () =>
        {
            var o = new GameObject("solo");
            o.AddComponent<Solo>();
            return o;
        });

        var first = Objects.Instantiate(prefab);
        Assert.Same(first.GetComponent<Solo>(), Solo.Instance);
        Objects.Instantiate(prefab);
        var third = Objects.Instantiate(prefab);
        Assert.Same(third.GetComponent<Solo>(), Solo.Instance);

        // In a scene built in one go, the object created last still wins.
        Scenes.Register("two", () =>
        {
            new GameObject("early").AddComponent<Solo>();
            new GameObject("late").AddComponent<Solo>();
        });
        engine.LoadSceneNow("two");
        // Both objects exist before the check, so "late" is found only if the one created last
        // also woke last.
        Assert.Equal("late", Solo.Instance!.Name);
        Solo.Instance = null;
    }
}
