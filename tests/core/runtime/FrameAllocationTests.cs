/*
 * Checks that a warmed-up scene of 50 moving, touching bodies and a camera runs 100 frames without
 * allocating. Each Swinger drives its own position in Update and keeps a coroutine going, while
 * static counters collect contacts, coroutine steps and late updates. The counters are checked
 * before the allocation result, so an idle scene cannot pass.
 */
using System.Collections;
using System.Numerics;

namespace Dipole.Tests.Core.Runtime;

[Collection("Engine")]
public class FrameAllocationTests
{
    /// <summary>Swings back and forth along x, so it keeps meeting and leaving its neighbours.</summary>
    private sealed class Swinger : Behaviour
    {
        /// <summary>
        /// Shared by all 50 swingers and zeroed inside the measured delegate, so the totals cover
        /// one 100-frame run however often that delegate is called.
        /// </summary>
        public static int Contacts;
        public static int RoutineSteps;
        public static int LateUpdates;
        public float Phase;
        private Vector3 home;

        public override void Start()
        {
            home = Transform.Position;
            StartCoroutine(Tick());
        }

        public override void Update()
        {
            Phase += Time.DeltaTime * 3f;
            // Neighbours in a row rest 1.1 apart with diameters of 1.0 and phases 0.7 apart. Their
            // offsets differ by up to 0.6 * 2 * sin(0.35), about 0.41, so the distance swings
            // between 0.69 and 1.51 and contacts begin and end.
            Transform.Position = home + new Vector3(MathF.Sin(Phase) * 0.6f, 0, 0);
            Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
        }

        public override void LateUpdate() => LateUpdates++;

        public override void OnCollisionEnter(Collision other)
        {
            if (other.CompareTag("Swinger")) Contacts++;
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Steady_frames_with_moving_colliding_behaviours_allocate_nothing()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        for (int i = 0; i < 50; i++)
        {
            var o = new GameObject("swinger") { Tag = "Swinger" };
            o.Transform.Position = new Vector3((i % 10) * 1.1f, (i / 10) * 3f, 0);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            o.AddComponent<Rigidbody>();
            o.AddComponent<Swinger>().Phase = i * 0.7f;
        }
        var cam = new GameObject("camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 6, -20);

        engine.Step(300); // warm-up: first-time paths, collection growth, tiered compilation

        var allocated = Allocations.Quietest(() =>
        {
            Swinger.Contacts = Swinger.RoutineSteps = Swinger.LateUpdates = 0;
            engine.Step(100);
        });

        // The scene really did the work being measured (in the window counted).
        Assert.True(Swinger.Contacts > 50, $"only {Swinger.Contacts} contacts began");
        Assert.Equal(50 * 100, Swinger.RoutineSteps);
        Assert.Equal(50 * 100, Swinger.LateUpdates);
        Assert.Equal(0, engine.ErrorCount);
        allocated.AssertNone();
    }
}
