namespace Dipole.Core.Runtime;

/// <summary>
/// Removals asked for and not yet done. A removal without delay waits for the end of the frame; one with a delay
/// waits for that much game time, and an object keeps the earliest removal asked for it.
/// </summary>
internal sealed class RemovalQueue
{
    private readonly List<GameObject> queued = new(64);
    private readonly List<GameObject> delayed = new(64);

    /// <summary>Asks for <paramref name="obj"/> to go <paramref name="delay"/> seconds of game time after <paramref name="gameTime"/>.</summary>
    public void Request(GameObject obj, float delay, double gameTime)
    {
        if (delay <= 0)
        {
            if (!obj.destroyQueued)
            {
                obj.destroyQueued = true;
                queued.Add(obj);
            }
            return;
        }
        double due = gameTime + delay;
        if (due < obj.destroyAt)
        {
            if (float.IsPositiveInfinity(obj.destroyAt)) delayed.Add(obj);
            obj.destroyAt = (float)due;
        }
    }

    /// <summary>
    /// Queues the delayed removals that are due at <paramref name="gameTime"/>, then removes every queued object
    /// with <paramref name="engine"/>; a removal asked for by a removed object's callbacks is done in the same pass.
    /// </summary>
    public void RemoveDue(Engine engine, double gameTime)
    {
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            var o = delayed[i];
            if (!o.IsAlive())
            {
                delayed.RemoveAt(i);
                continue;
            }
            if (o.destroyAt <= gameTime + 1e-5)
            {
                delayed.RemoveAt(i);
                Request(o, 0, gameTime);
            }
        }
        for (int i = 0; i < queued.Count; i++) engine.DestroyNow(queued[i]);
        queued.Clear();
    }

    /// <summary>Drops queued objects that have gone already (a scene switch removed them).</summary>
    public void ForgetRemoved() => queued.RemoveAll(static o => !o.IsAlive());
}
