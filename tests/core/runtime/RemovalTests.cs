/*
 * Checks when Objects.Destroy really takes an object away and what goes with it. Destroy only
 * files a request; the engine carries it out at the end of a frame, at once or after a delay
 * counted in scaled game time, and then runs OnDisable and OnDestroy. The tests step a headless
 * engine and compare frame numbers, the journal and the engine's object count. Expected frames
 * rest on a step of 1/60 s, so 0.5 s is 30 frames.
 */
namespace Dipole.Tests.Core.Runtime;

[Collection("Engine")]
public class RemovalTests
{
    public RemovalTests() => Journal.Clear();

    /// <summary>In Update removes <see cref="Target"/>; in LateUpdate notes whether it is still there.</summary>
    private sealed class Remover : Behaviour
    {
        public GameObject? Target;
        public int RemoveAtFrame = 1;
        /// <summary>
        /// Starts as true so that the test's Assert.False also fails if LateUpdate never reached
        /// the check.
        /// </summary>
        public bool TargetGoneInLateUpdate = true;

        public override void Update()
        {
            if (Time.FrameCount == RemoveAtFrame) Objects.Destroy(Target);
        }

        public override void LateUpdate()
        {
            if (Time.FrameCount == RemoveAtFrame) TargetGoneInLateUpdate = Target!.IsDestroyed || Target.GetComponent<Probe>() == null;
        }
    }

    [Fact]
    public void A_removed_object_stays_until_the_end_of_the_frame()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var remover = new GameObject("remover").AddComponent<Remover>();
        var target = Make.Probed("t");
        remover.Target = target;

        engine.Step(1);

        Assert.False(remover.TargetGoneInLateUpdate);
        Journal.InOrder("t.Update@1", "t.LateUpdate@1", "t.OnDisable@1", "t.OnDestroy@1");
        Assert.True(target.IsDestroyed);
        engine.Step(2);
        Assert.Equal(1, Journal.Count("t.Update"));
        Assert.Equal(1, engine.ObjectCount);
    }

    /// <summary>Frame at whose end the object was removed, stepping one frame at a time.</summary>
    private static int RemovalFrame(Engine engine, GameObject obj, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames && !obj.IsDestroyed; i++) engine.Step(1);
        // The frame number counts from the engine's start, so frames stepped before the call are
        // included; -1 marks an object that outlived maxFrames.
        return obj.IsDestroyed ? Time.FrameCount : -1;
    }

    [Theory]
    [InlineData(1.0f, 0, 0.5f, 30)]   // a later, shorter delay wins
    [InlineData(0.5f, 0, 1.0f, 30)]   // a later, longer delay changes nothing
    [InlineData(1.0f, 12, 0.5f, 42)]  // asked at 0.2 s for 0.5 s more: due at 0.7 s
    [InlineData(1.0f, 12, 0.9f, 60)]  // asked at 0.2 s for 0.9 s more: 1.1 s is later than 1.0 s
    [InlineData(1.0f, 6, 0f, 7)]      // a removal without delay ends the wait
    [InlineData(0f, 0, 1.0f, 1)]      // a delayed request does not postpone a removal without delay
    public void A_delayed_removal_keeps_the_earliest_request(float first, int framesBetween, float second, int expectedFrame)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var obj = Make.Probed("t");

        Objects.Destroy(obj, first);
        // Steps no frame when framesBetween is 0, which is why the object is still there even
        // after a request without delay.
        engine.Step(framesBetween);
        Assert.False(obj.IsDestroyed);
        Objects.Destroy(obj, second);

        Assert.Equal(expectedFrame, RemovalFrame(engine, obj));
        Assert.Equal(1, Journal.Count("t.OnDestroy"));
    }

    [Fact]
    public void A_delayed_removal_counts_game_time()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var obj = Make.Probed("t");
        Objects.Destroy(obj, 0.5f);
        Time.TimeScale = 0;
        engine.Step(120);
        Assert.False(obj.IsDestroyed);
        Time.TimeScale = 2;
        // The 120 frames at scale 0 use up none of the delay. At scale 2 each frame counts 1/30 s,
        // so 0.5 s takes 15 more: 120 + 15 = 135.
        Assert.Equal(135, RemovalFrame(engine, obj));
    }

    [Fact]
    public void OnDestroy_runs_once_however_often_removal_is_asked()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var parent = Make.Probed("parent");
        var child = Make.Probed("child", parent.Transform);

        Objects.Destroy(child);
        Objects.Destroy(parent);
        Objects.Destroy(parent);
        Objects.Destroy(child, 0.1f);
        Objects.Destroy(parent, 0.2f);
        // Thirty frames are 0.5 s, past both the 0.1 s and 0.2 s requests, so a delayed one firing
        // again would show up in the counts.
        engine.Step(30);
        Objects.Destroy(parent); // already gone: ignored
        engine.Step(1);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(1, Journal.Count("parent.OnDestroy"));
        Assert.Equal(1, Journal.Count("child.OnDestroy"));
        Assert.Equal(1, Journal.Count("child.OnDisable"));
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void Children_are_removed_with_their_parent()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var parent = Make.Probed("parent");
        var child = Make.Probed("child", parent.Transform);
        var grandchild = Make.Probed("grandchild", child.Transform);
        grandchild.Tag = "Marked";
        var inactive = Make.Probed("inactive", parent.Transform);
        // It was active when created, so its Awake has run; being off now must not keep OnDestroy
        // from it.
        inactive.SetActive(false);
        engine.Step(1);
        // Shows that the tag lookup works beforehand, so the null after removal means something.
        Assert.Same(grandchild, GameObject.FindWithTag("Marked"));
        int before = engine.ObjectCount;

        Objects.Destroy(parent);
        engine.Step(2);

        Assert.All(new[] { parent, child, grandchild, inactive }, o => Assert.True(o.IsDestroyed, o.Name));
        Assert.Equal(before - 4, engine.ObjectCount);
        Assert.Null(GameObject.FindWithTag("Marked"));
        Assert.Equal(1, Journal.Count("grandchild.OnDestroy"));
        Assert.Equal(1, Journal.Count("inactive.OnDestroy"));
        Assert.Empty(Journal.With("grandchild.Update@3"));
    }
}
