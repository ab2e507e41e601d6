using Dipole.Core.Logging;
using Dipole.Core.Physics;

namespace Dipole.Core.Runtime;

// How objects enter the engine, are found, and leave it.
public sealed partial class Engine
{
    internal void Register(GameObject obj)
    {
        registry.Add(obj);
        if (BuildingDepth > 0)
        {
            obj.awaitingWake = true;
            built.Add(obj);
        }
        tags.Add(obj, obj.Tag);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) registry.Add(b);
        if (c is IDrawable d) registry.Add(d);
        if (c is IEngineComponent ec) ec.OnAdded(this);
        if (c is Rigidbody || c is Behaviour) Transform.hierarchyVersion++;
    }

    internal void Unregister(Behaviour b) => registry.Remove(b);

    internal void QueueStart(Behaviour b)
    {
        // CallEnable tests this flag, so a behaviour disabled and enabled again before its Start
        // is not queued twice.
        b.startQueued = true;
        pendingStart.Add(b);
    }

    internal void Retag(GameObject obj, string oldTag, string newTag) => tags.Retag(obj, oldTag, newTag);

    internal GameObject? FindWithTag(string tag) => tags.FindFirst(tag);

    internal void FindAllWithTag(string tag, List<GameObject> results) => tags.FindAll(tag, results);

    internal GameObject? FindByName(string name) => registry.FindByName(name);

    /// <summary>
    /// Adds every active and enabled behaviour of type <typeparamref name="T"/> to <paramref name="results"/> (cleared
    /// first), in creation order. Allocates nothing when the list is large enough.
    /// </summary>
    public void FindAll<T>(List<T> results)
        where T : Behaviour
    {
        results.Clear();
        foreach (Behaviour b in registry.Behaviours)
        {
            if (b is T t && b.IsActiveAndEnabled && b.IsAlive()) results.Add(t);
        }
    }

    /// <summary>As <see cref="FindAll{T}"/>, but also the behaviours of inactive objects and disabled ones (for checks over a whole scene).</summary>
    internal void FindAllIncludingInactive<T>(List<T> results)
        where T : Behaviour
    {
        results.Clear();
        foreach (Behaviour b in registry.Behaviours)
        {
            if (b is T t && b.IsAlive()) results.Add(t);
        }
    }

    internal void RequestDestroy(GameObject obj, float delay) => removals.Request(obj, delay, GameTimeExact);

    private void ProcessRemovals()
    {
        removals.RemoveDue(this, GameTimeExact);
        registry.Compact();
    }

    /// <summary>Removes an object tree at once: OnDisable, OnDestroy, routines stopped, detached.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (!obj.IsAlive()) return;
        bool active = obj.ActiveInHierarchy;
        // Deactivation comes before the tree is marked destroyed, so OnDisable runs while the
        // objects still count as alive.
        if (active) obj.PropagateActivation(false);
        MarkDestroyed(obj);
        obj.Transform.RemoveFromParentForRemoval();
        // Pooling is the last step, after the removal callbacks have run and the tree has left its
        // parent. Only an intact tree goes back, and only while its pool is usable and the engine
        // is not disposed.
        var tree = obj.poolTree;
        if (tree != null && !disposed && tree.Pool.Usable && tree.IsIntact())
            tree.Pool.Return(tree, GameTimeExact, RealTimeExact);
    }

    private void MarkDestroyed(GameObject obj)
    {
        var t = obj.Transform;
        // Children go first, so their OnDestroy runs before their parent's.
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).GameObject);
        obj.IsDestroyed = true;
        for (int i = 0; i < obj.components.Count; i++)
        {
            // Each component is guarded separately, so one failure is logged and counted but the
            // rest are still told and the tag entry is still removed.
            try
            {
                obj.components[i].OnOwnerDestroyed();
            }
            catch (Exception e)
            {
                ErrorCount++;
                Log.Error($"Removing '{obj.Name}' failed: {e}");
            }
        }
        tags.Remove(obj, obj.Tag);
    }
}
