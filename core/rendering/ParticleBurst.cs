/*
 * Simulates short-lived particles and draws them as unlit meshes. Live particles fill the first
 * count slots of one array: Emit appends to them, Update ages and moves them and closes gaps, and
 * Draw turns each into a mesh of the frame. Positions are in world space, so particles already
 * thrown do not follow the object when it moves.
 */
using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Rendering;

/// <summary>
/// A simple particle effect: <see cref="Emit(int)"/> throws small unlit meshes outwards from the object;
/// each shrinks and fades over its lifetime. Storage is fixed at <see cref="MaxParticles"/>, so
/// emitting allocates nothing. Particles live on game time.
/// </summary>
public sealed class ParticleBurst : Behaviour, IDrawable
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
    }

    private Particle[] particles = new Particle[64];
    private int count;

    public int MaxParticles
    {
        get => particles.Length;
        set => Array.Resize(ref particles, Math.Max(1, value));
    }

    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Color32 StartColor { get; set; } = new(255, 230, 120);
    public Color32 EndColor { get; set; } = new(255, 80, 40, 0);
    public float Speed { get; set; } = 4f;
    public float Lifetime { get; set; } = 0.6f;
    public float Size { get; set; } = 0.15f;
    public float Gravity { get; set; } = -3f;

    /// <summary>True while any particle is alive.</summary>
    public bool IsPlaying => count > 0;

    public void Emit(int n) => Emit(n, Transform.Position);

    public void Emit(int n, Vector3 at)
    {
        for (int i = 0; i < n; i++)
        {
            // A full array drops the rest of the burst; live particles are not overwritten.
            if (count == particles.Length) break;
            ref var p = ref particles[count++];
            p.Position = at;
            p.Velocity = Rand.InsideUnitSphere * Speed;
            p.Age = 0;
            // With the default Lifetime of 0.6 this gives roughly 0.42 to 0.72 s, so a burst does
            // not vanish all at once.
            p.Life = Lifetime * Rand.Range(0.7f, 1.2f);
            p.Size = Size * Rand.Range(0.7f, 1.3f);
        }
    }

    public void Clear() => count = 0;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, so order is not kept. Stepping i back
                // makes the loop age and move that particle in this frame too.
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    bool IDrawable.IsVisible => count > 0 && GameObject.ActiveInHierarchy;

    bool IDrawable.IsRemoved => !this.IsAlive();

    void IDrawable.Draw(RenderList frame)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Life;
            // Size falls linearly to 30 % at the end of life: a particle of 0.15 is drawn at
            // 0.0975 when t is 0.5.
            float s = p.Size * (1f - 0.7f * t);
            ref var d = ref frame.Meshes.AddSlot();
            d.Shape = Shape;
            d.Unlit = true;
            d.Color = Color32.Lerp(StartColor, EndColor, t);
            d.World = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p.Position);
        }
    }
}
