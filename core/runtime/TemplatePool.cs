namespace Dipole.Core.Runtime;

/// <summary>
/// Removed copies of a reusable template, kept for reuse. A copy is taken again only after it has rested
/// for <see cref="Quarantine"/> seconds of both game time and real time, long after any game code that
/// still holds a reference to it has seen it removed; it is then restored field by field to the state
/// its builder gave it, so game code cannot tell it from a fresh copy.
/// </summary>
internal sealed class TemplatePool
{
    public const double Quarantine = 20.0;

    private readonly Queue<PooledTree> resting = new();

    // Copies built ahead of need and never placed: nothing can hold them, so they are taken first, once the engine
    // has squeezed their removed objects out of its lists (a copy registered twice would be drawn twice).
    private readonly Stack<PooledTree> ready = new();

    public TemplatePool(Prefab template) => Template = template;

    public Prefab Template { get; }

    /// <summary>False once a copy turned out to hold a component that cannot be restored; the template is then built afresh each time.</summary>
    public bool Usable { get; set; } = true;

    public int RestingCount => resting.Count + ready.Count;

    /// <summary>Room for <paramref name="count"/> more copies, so the queue of resting ones does not grow in play.</summary>
    public void Reserve(int count)
    {
        ready.EnsureCapacity(ready.Count + count);
        resting.EnsureCapacity(resting.Count + ready.Count + count);
    }

    public void AddReady(PooledTree tree, int compactions)
    {
        tree.RemovedAtCompaction = compactions;
        ready.Push(tree);
    }

    public void Return(PooledTree tree, double gameTime, double realTime)
    {
        tree.RemovedGameTime = gameTime;
        tree.RemovedRealTime = realTime;
        resting.Enqueue(tree);
    }

    public bool TryTake(double gameTime, double realTime, int compactions, out PooledTree tree)
    {
        if (ready.TryPeek(out tree!) && compactions != tree.RemovedAtCompaction)
        {
            ready.Pop();
            return true;
        }
        if (resting.TryPeek(out var oldest)
            && gameTime - oldest.RemovedGameTime >= Quarantine
            && realTime - oldest.RemovedRealTime >= Quarantine)
        {
            tree = resting.Dequeue();
            return true;
        }
        tree = null!;
        return false;
    }

    public void Clear()
    {
        resting.Clear();
        ready.Clear();
    }
}
