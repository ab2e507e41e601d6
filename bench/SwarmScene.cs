using System.Numerics;

namespace Dipole.Bench;

/// <summary>400 moving shots with colliders and one player collider on the arena circle: the simulation load of a busy attack.</summary>
internal static class SwarmScene
{
    public const int Shots = 400;

    public static int PlayerHits;

    public static void Build() => Build(Shots);

    /// <summary>The same scene with another number of shots (the scaling benchmark).</summary>
    public static void Build(int shots)
    {
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 1, -8);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 2f;
        player.AddComponent<Rigidbody>();
        player.AddComponent<HitCounter>();

        for (int i = 0; i < shots; i++)
        {
            var shot = new GameObject("Shot") { Tag = "Enemy" };
            shot.Transform.LocalScale = new Vector3(0.3f);
            shot.AddComponent<SphereCollider>();
            shot.AddComponent<Rigidbody>();
            var r = shot.AddComponent<MeshRenderer>();
            r.Color = new Color32(255, 90, 90);
            var m = shot.AddComponent<ShotMover>();
            m.Angle = i * 360f / shots;
            m.Distance = 1f + (i % 40) * 0.25f;
        }
    }

    /// <summary>Flies outwards from the centre at shot height and starts again when it leaves the arena.</summary>
    internal sealed class ShotMover : Behaviour
    {
        public float Angle;
        public float Distance;
        public float Speed = 6f;

        public override void Update()
        {
            Distance += Speed * Time.DeltaTime;
            if (Distance > 11f) Distance = 1f;
            float a = Angle * MathUtil.Deg2Rad;
            Transform.Position = new Vector3(Distance * MathF.Sin(a), 1.4f, Distance * MathF.Cos(a));
        }
    }

    internal sealed class HitCounter : Behaviour
    {
        public override void OnCollisionEnter(Collision other)
        {
            if (other.Tag == "Enemy") PlayerHits++;
        }
    }
}
