using System.Numerics;
using Dipole.Core.Input;
using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Physics;

/// <summary>
/// Overlap detection for colliders moved by game code. Each fixed step finds overlapping pairs with a
/// sweep along x over bounds kept in near-sorted order (cheap with hundreds of moving objects), and
/// reports a contact once, when it begins, to the behaviours of both objects with the other's tag.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    private readonly List<Collider> colliders = new(512);
    private Collider[] live = new Collider[512];
    private int liveCount;
    private HashSet<long> contacts = new(1024);
    private HashSet<long> previous = new(1024);
    private readonly PooledListRef<(Collider A, Collider B)> began = new(64);
    private readonly List<Behaviour> scratch = new(8);
    private readonly List<Behaviour> deliverScratch = new(8);

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    /// <summary>Pairs found overlapping in the last step (for benchmarks and tests).</summary>
    public int ContactCount => contacts.Count;

    private readonly uint[] layerMask = CreateFullMask();

    internal void Add(Collider c) => colliders.Add(c);

    private static uint[] CreateFullMask()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>Stops (or restores) contacts between colliders of two layers (0 to 31).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0 to 31.");
        if (ignore)
        {
            layerMask[layerA] &= ~(1u << layerB);
            layerMask[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMask[layerA] |= 1u << layerB;
            layerMask[layerB] |= 1u << layerA;
        }
    }

    /// <summary>One fixed step: find overlaps, then report the contacts that began.</summary>
    public void Step()
    {
        Gather();
        (previous, contacts) = (contacts, previous);
        contacts.Clear();
        began.Clear();
        for (int oi = 0; oi < liveCount; oi++)
        {
            var a = live[oi];
            ref readonly var sa = ref a.world;
            for (int oj = oi + 1; oj < liveCount; oj++)
            {
                var b = live[oj];
                ref readonly var sb = ref b.world;
                if (sb.Min.X > sa.Max.X) break;
                if (sb.Min.Y > sa.Max.Y || sb.Max.Y < sa.Min.Y || sb.Min.Z > sa.Max.Z || sb.Max.Z < sa.Min.Z) continue;
                if (a.body == null && b.body == null) continue;
                if (a.body == b.body) continue;
                if (!a.listens && !b.listens) continue;
                if ((layerMask[a.Layer] & (1u << b.Layer)) == 0) continue;
                if (!Geometry.Overlaps(sa, sb)) continue;
                long key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
                contacts.Add(key);
                if (!previous.Contains(key)) began.Add((a, b));
            }
        }
        for (int i = 0; i < began.Count; i++)
        {
            var (a, b) = began[i];
            // Either side may have been removed or switched off by an earlier report of this step.
            if (!a.IsLive || !b.IsLive) continue;
            Report(a, b);
            if (!a.IsLive || !b.IsLive) continue;
            Report(b, a);
        }
    }

    private void Gather()
    {
        bool removed = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsAlive())
            {
                removed = true;
                continue;
            }
            if (!c.IsLive) continue;
            c.UpdateWorldShape();
            _ = c.CachedBody;
            _ = c.Listens;
        }
        if (removed) colliders.RemoveAll(static c => !c.IsAlive());
        // Insertion sort by the left edge: colliders keep their order between steps and move little,
        // so this is close to linear.
        for (int i = 1; i < colliders.Count; i++)
        {
            var v = colliders[i];
            float key = v.world.Min.X;
            int j = i - 1;
            while (j >= 0 && colliders[j].world.Min.X > key)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }
            colliders[j + 1] = v;
        }
        liveCount = 0;
        if (live.Length < colliders.Count) live = new Collider[Math.Max(colliders.Count, live.Length * 2)];
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].IsLive) live[liveCount++] = colliders[i];
    }

    private void Report(Collider self, Collider other)
    {
        var collision = new Collision(other);
        Deliver(self.GameObject, collision);
        var bodyObject = self.body?.GameObject;
        if (bodyObject != null && bodyObject != self.GameObject) Deliver(bodyObject, collision);
    }

    private void Deliver(GameObject target, Collision collision)
    {
        deliverScratch.Clear();
        target.GetComponents(deliverScratch);
        for (int i = 0; i < deliverScratch.Count; i++)
        {
            var b = deliverScratch[i];
            if (!b.hooks.Collision || !b.Enabled || !b.awoken || !b.IsAlive() || !b.GameObject.ActiveInHierarchy) continue;
            try
            {
                b.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                engine.ReportError(b, "OnCollisionEnter", e);
            }
        }
        deliverScratch.Clear();
    }

    /// <summary>The nearest live collider hit by the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.MaxValue, bool tappableOnly = false)
    {
        hit = default;
        Vector3 dir = ray.Direction.LengthSquared() > 0 ? Vector3.Normalize(ray.Direction) : Vector3.UnitZ;
        float best = maxDistance;
        Collider? found = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsLive) continue;
            if (tappableOnly && !TakesTaps(c.GameObject)) continue;
            c.UpdateWorldShape();
            float t = Geometry.Raycast(c.world, ray.Origin, dir);
            if (t >= 0 && t <= best)
            {
                best = t;
                found = c;
            }
        }
        if (found == null) return false;
        hit = new RaycastHit(found, ray.Origin + dir * best, best);
        return true;
    }

    private bool TakesTaps(GameObject obj)
    {
        scratch.Clear();
        obj.GetComponents(scratch);
        bool any = false;
        for (int i = 0; i < scratch.Count && !any; i++) any = scratch[i].hooks.Tap && scratch[i].Enabled;
        scratch.Clear();
        return any;
    }

    /// <summary>A touch that began outside the UI taps the nearest collider under it that takes taps.</summary>
    internal void ProcessTaps(InputState input, bool uiCaptured)
    {
        if (uiCaptured || input.TouchCount == 0 || input.Touches[0].Phase != TouchPhase.Began) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(input.Touches[0].Position, input.ScreenWidth, input.ScreenHeight);
        if (!Raycast(ray, out var hit, cam.FarClip, tappableOnly: true)) return;
        scratch.Clear();
        hit.Collider.GameObject.GetComponents(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var b = scratch[i];
            if (!b.hooks.Tap || !b.Enabled || !b.awoken) continue;
            try
            {
                b.OnTap();
            }
            catch (Exception e)
            {
                engine.ReportError(b, "OnTap", e);
            }
        }
        scratch.Clear();
    }
}
