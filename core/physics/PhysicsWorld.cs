using System.Numerics;

namespace Dipole.Core;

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
    private int[] order = new int[512];
    private int liveCount;
    private HashSet<long> contacts = new(1024);
    private HashSet<long> previous = new(1024);
    private readonly PooledListRef<(Collider A, Collider B)> began = new(64);
    private readonly List<Behaviour> scratch = new(8);
    private readonly List<Behaviour> deliverScratch = new(8);

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    /// <summary>Pairs found overlapping in the last step (for benchmarks and tests).</summary>
    public int ContactCount => contacts.Count;

    internal void Add(Collider c) => colliders.Add(c);

    /// <summary>One fixed step: find overlaps, then report the contacts that began.</summary>
    public void Step()
    {
        Gather();
        SortByMinX();
        (previous, contacts) = (contacts, previous);
        contacts.Clear();
        began.Clear();
        for (int oi = 0; oi < liveCount; oi++)
        {
            var a = live[order[oi]];
            ref readonly var sa = ref a.world;
            for (int oj = oi + 1; oj < liveCount; oj++)
            {
                var b = live[order[oj]];
                ref readonly var sb = ref b.world;
                if (sb.Min.X > sa.Max.X) break;
                if (sb.Min.Y > sa.Max.Y || sb.Max.Y < sa.Min.Y || sb.Min.Z > sa.Max.Z || sb.Max.Z < sa.Min.Z) continue;
                if (a.body == null && b.body == null) continue;
                if (a.body == b.body) continue;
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
        liveCount = 0;
        bool removed = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.GameObject.IsDestroyed)
            {
                removed = true;
                continue;
            }
            if (!c.IsLive) continue;
            c.UpdateWorldShape();
            c.body = c.AttachedRigidbody;
            if (liveCount == live.Length)
            {
                Array.Resize(ref live, live.Length * 2);
            }
            live[liveCount++] = c;
        }
        if (removed) colliders.RemoveAll(static c => c.GameObject.IsDestroyed);
        if (order.Length < liveCount) order = new int[live.Length];
    }

    private void SortByMinX()
    {
        for (int i = 0; i < liveCount; i++) order[i] = i;
        // Insertion sort: colliders are gathered in a stable order and move little between steps.
        for (int i = 1; i < liveCount; i++)
        {
            int v = order[i];
            float key = live[v].world.Min.X;
            int j = i - 1;
            while (j >= 0 && live[order[j]].world.Min.X > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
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
            if (!b.hooks.Collision || !b.Enabled || !b.awoken || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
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

/// <summary>A growable array of small tuples reused across steps.</summary>
internal sealed class PooledListRef<T>
{
    private T[] items;

    public PooledListRef(int capacity) => items = new T[capacity];

    public int Count { get; private set; }

    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
