using System.Numerics;
using Dipole.Core.Input;
using Dipole.Core.Rendering;
using Dipole.Core.Runtime;

namespace Dipole.Core.Physics;

/// <summary>
/// Overlap detection for colliders moved by game code. Each fixed step files the colliders' bounds in a
/// grid over the ground plane (x and z; the arena is flat) and tests each against those in its own and the
/// eight neighbouring cells, so the cost grows with the number of colliders, not with its square; colliders
/// much larger than the cells (walls) are tested against all. A contact is reported once, when it begins, to
/// the behaviours of both objects with the other's tag.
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
        FileInGrid();
        for (int i = 0; i < liveCount; i++)
        {
            if (large[i])
            {
                // Tested against every other collider; pairs of two large ones once, from the first.
                for (int j = 0; j < liveCount; j++)
                    if (j != i && (!large[j] || j > i)) Test(live[i], live[j]);
                continue;
            }
            int cx = cellX[i], cz = cellZ[i];
            int visited = 0;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    int bucket = Bucket(cx + dx, cz + dz);
                    // Two neighbouring cells may share a bucket: each bucket is searched once per collider.
                    bool seen = false;
                    for (int v = 0; v < visited && !seen; v++) seen = visitedBuckets[v] == bucket;
                    if (seen) continue;
                    visitedBuckets[visited++] = bucket;
                    for (int k = bucketStart[bucket], end = bucketStart[bucket + 1]; k < end; k++)
                    {
                        int j = bucketItems[k];
                        if (j > i) Test(live[i], live[j]);
                    }
                }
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

    private void Test(Collider a, Collider b)
    {
        ref readonly var sa = ref a.world;
        ref readonly var sb = ref b.world;
        if (sb.Min.X > sa.Max.X || sb.Max.X < sa.Min.X || sb.Min.Y > sa.Max.Y || sb.Max.Y < sa.Min.Y || sb.Min.Z > sa.Max.Z || sb.Max.Z < sa.Min.Z) return;
        if (a.body == null && b.body == null) return;
        if (a.body == b.body) return;
        if (!a.listens && !b.listens) return;
        if ((layerMask[a.Layer] & (1u << b.Layer)) == 0) return;
        if (!Geometry.Overlaps(sa, sb)) return;
        // Reports go in the order of the first collider of each pair, then the second (the order colliders were added).
        var (first, second) = a.id < b.id ? (a, b) : (b, a);
        long key = ((long)first.id << 32) | (uint)second.id;
        if (contacts.Add(key) && !previous.Contains(key)) began.Add((first, second));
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
        liveCount = 0;
        if (live.Length < colliders.Count) live = new Collider[Math.Max(colliders.Count, live.Length * 2)];
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].IsLive) live[liveCount++] = colliders[i];
    }

    // The grid: colliders up to twice the mean width of the bounds on the ground plane are filed by the centre of
    // their bounds in cells as wide as the widest of them, so two that overlap lie in the same or neighbouring
    // cells; wider ones are "large". Cells are hashed into buckets, and the colliders of each bucket are listed
    // together (a counting sort), all in arrays reused from step to step.
    private float cellSize = 1f;
    private int[] cellX = new int[512], cellZ = new int[512];
    private bool[] large = new bool[512];
    private int[] bucketStart = new int[1025], bucketItems = new int[512];
    private int bucketMask = 1023;
    private readonly int[] visitedBuckets = new int[9];

    private void FileInGrid()
    {
        if (cellX.Length < liveCount)
        {
            int n = Math.Max(liveCount, cellX.Length * 2);
            cellX = new int[n];
            cellZ = new int[n];
            large = new bool[n];
            bucketItems = new int[n];
        }
        // The bucket table only grows, so a count that hovers around a size allocates nothing from step to step.
        int buckets = bucketStart.Length - 1;
        while (buckets < liveCount * 2) buckets *= 2;
        if (bucketStart.Length != buckets + 1) bucketStart = new int[buckets + 1];
        bucketMask = buckets - 1;

        double widths = 0;
        for (int i = 0; i < liveCount; i++) widths += Width(live[i]);
        float mean = liveCount > 0 ? (float)(widths / liveCount) : 1f;
        float limit = float.IsFinite(mean) && mean > 1e-3f ? 2f * mean : 1f;
        // The cell is as wide as the widest collider below the limit: smaller cells would miss pairs, larger hold more.
        cellSize = 1e-3f;
        for (int i = 0; i < liveCount; i++)
        {
            float w = Width(live[i]);
            if (w <= limit && w > cellSize) cellSize = w;
        }

        Array.Clear(bucketStart);
        int filed = 0;
        for (int i = 0; i < liveCount; i++)
        {
            ref readonly var w = ref live[i].world;
            large[i] = !(Width(live[i]) <= limit); // also true for a shape with no finite size
            if (large[i]) continue;
            cellX[i] = Cell((w.Min.X + w.Max.X) * 0.5f);
            cellZ[i] = Cell((w.Min.Z + w.Max.Z) * 0.5f);
            bucketStart[Bucket(cellX[i], cellZ[i]) + 1]++;
            filed++;
        }
        for (int b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        // Fill from the back of each bucket's range so the ranges end up in collider order.
        for (int i = liveCount - 1; i >= 0; i--)
        {
            if (large[i]) continue;
            int b = Bucket(cellX[i], cellZ[i]);
            bucketItems[--bucketStart[b + 1]] = i;
        }
        // Entry b + 1 now holds where bucket b starts: move every entry down one place.
        for (int b = 0; b < buckets; b++) bucketStart[b] = bucketStart[b + 1];
        bucketStart[buckets] = filed;
    }

    private static float Width(Collider c)
    {
        ref readonly var w = ref c.world;
        return MathF.Max(w.Max.X - w.Min.X, w.Max.Z - w.Min.Z);
    }

    private int Cell(float v)
    {
        float q = MathF.Floor(v / cellSize);
        return q >= int.MinValue / 2 && q <= int.MaxValue / 2 ? (int)q : 0;
    }

    private int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)bucketMask);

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
