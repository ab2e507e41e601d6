using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Dipole.Bench.Micro;

/// <summary>
/// The engine's hot paths on a headless engine (no window: drawing itself is measured by bench reference|backend):
/// one whole frame with 1000 moving shots, and the collision step alone on them.
/// </summary>
[MemoryDiagnoser]
public class FrameAndCollisions
{
    public const int Shots = 1000;

    private Engine engine = null!;

    [GlobalSetup]
    public void Setup() => engine = ShotField.Start("Moving shots", () => ShotField.Build(Shots, moving: true, colliders: true));

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>Input, behaviours, physics, routines, animation, UI and the render list: what a frame costs before drawing.</summary>
    [Benchmark]
    public void FrameWith1000Shots() => engine.RunFrame();

    /// <summary>The collision step: bounds, candidate pairs, exact tests, contacts.</summary>
    [Benchmark]
    public void CollisionStep1000Shots() => engine.Physics.Step();
}

/// <summary>A frame whose only work is filling the render list from 1000 mesh renderers (plus the frame's fixed overhead).</summary>
[MemoryDiagnoser]
public class RenderListFill
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup() => engine = ShotField.Start("Still meshes", () => ShotField.Build(FrameAndCollisions.Shots, moving: false, colliders: false));

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void FrameOf1000StillMeshes() => engine.RunFrame();
}

/// <summary>Shots with the game's make-up (collider, body, mesh, a behaviour that moves them) on the arena.</summary>
internal static class ShotField
{
    /// <summary>A headless engine on the scene, run into its steady state (pools, tiered code).</summary>
    public static Engine Start(string scene, Action build)
    {
        Log.ToStandardError = false;
        var engine = Engine.CreateHeadless(seed: 7);
        Scenes.Register(scene, build);
        engine.LoadSceneNow(scene);
        engine.Step(600);
        return engine;
    }

    public static void Build(int count, bool moving, bool colliders)
    {
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 9, -17);
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 1, -8);
        if (colliders)
        {
            var cap = player.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.Height = 2f;
            player.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < count; i++)
        {
            var shot = new GameObject("Shot") { Tag = "Enemy" };
            shot.Transform.LocalScale = new Vector3(0.3f);
            if (colliders)
            {
                shot.AddComponent<SphereCollider>();
                shot.AddComponent<Rigidbody>();
            }
            shot.AddComponent<MeshRenderer>().Color = new Color32(255, 90, 90);
            float angle = i * 360f / count * MathUtil.Deg2Rad, distance = 1f + (i % 40) * 0.25f;
            shot.Transform.Position = new Vector3(distance * MathF.Sin(angle), 1.4f, distance * MathF.Cos(angle));
            if (moving)
            {
                var m = shot.AddComponent<Mover>();
                m.Angle = angle;
                m.Distance = distance;
            }
        }
    }

    internal sealed class Mover : Behaviour
    {
        public float Angle, Distance;

        public override void Update()
        {
            Distance += 6f * Time.DeltaTime;
            if (Distance > 11f) Distance = 1f;
            Transform.Position = new Vector3(Distance * MathF.Sin(Angle), 1.4f, Distance * MathF.Cos(Angle));
        }
    }
}
