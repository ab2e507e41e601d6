using System.Numerics;
using Dipole.Core.Logging;

namespace Dipole.Core.Runtime;

// Copies of templates (reusable ones from their pools) and the build scopes that wake what they create.
public sealed partial class Engine
{
    private readonly List<GameObject> built = new(64);
    private readonly Dictionary<Prefab, TemplatePool> pools = new();

    internal GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject root;
        TemplatePool? pool = null;
        if (template.Reusable && !pools.TryGetValue(template, out pool)) pools[template] = pool = new TemplatePool(template);
        using (BeginBuild())
        {
            if (pool != null && pool.TryTake(GameTimeExact, RealTimeExact, registry.Compactions, out var tree))
            {
                root = Revive(tree);
            }
            else
            {
                root = template.Build();
                if (pool is { Usable: true })
                {
                    root.poolTree = PooledTree.Capture(pool, root);
                    if (root.poolTree == null)
                    {
                        pool.Usable = false;
                        Log.Warning($"Template '{template.Name}' holds components that cannot be reused; its copies are built afresh.");
                    }
                }
            }
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.LocalPosition = position;
            root.Transform.LocalRotation = rotation;
        }
        return root;
    }

    /// <summary>
    /// Builds <paramref name="count"/> copies of a reusable template ahead of need and keeps them ready, so the
    /// first copies taken in play come from the pool instead of being built then. They are never placed or woken,
    /// and they go when the scene goes, like every resting copy.
    /// </summary>
    internal void Prewarm(Prefab template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.Reusable) throw new ArgumentException($"Template '{template.Name}' is not reusable; only reusable templates keep copies.", nameof(template));
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = new TemplatePool(template);
        if (!pool.Usable || count <= 0) return;
        pool.Reserve(count);
        using (BeginBuild())
        {
            for (int i = 0; i < count && pool.Usable; i++)
            {
                var root = template.Build();
                var tree = PooledTree.Capture(pool, root);
                if (tree == null)
                {
                    pool.Usable = false;
                    Log.Warning($"Template '{template.Name}' holds components that cannot be reused; its copies are built afresh.");
                }
                // Removed before its build ends, so it is never woken; its state as built is what a taker gets.
                DestroyNow(root);
                if (tree != null) pool.AddReady(tree, registry.Compactions);
            }
        }
    }

    /// <summary>Copies of reusable templates resting for reuse (benchmarks and tests).</summary>
    internal int RestingCopies(Prefab template) => pools.TryGetValue(template, out var p) ? p.RestingCount : 0;

    /// <summary>Copies of a reusable template in play now (benchmarks and tests; walks every object).</summary>
    internal int CopiesInPlay(Prefab template)
    {
        int n = 0;
        var objects = registry.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].IsAlive() && objects[i].poolTree?.Pool.Template == template) n++;
        return n;
    }

    /// <summary>Brings a rested copy back as a fresh one: state as built, registered again, woken at the end of the build.</summary>
    private GameObject Revive(PooledTree tree)
    {
        tree.Restore();
        for (int i = 0; i < tree.Objects.Length; i++) Register(tree.Objects[i]);
        for (int i = 0; i < tree.Components.Length; i++)
            if (tree.Components[i] is not Transform) OnComponentAdded(tree.Components[i]);
        return tree.Root;
    }

    /// <summary>Forgets the resting copies of every template; the pools stay.</summary>
    private void EmptyTemplatePools()
    {
        foreach (var pool in pools.Values) pool.Clear();
    }

    private void ClearTemplatePools()
    {
        EmptyTemplatePools();
        pools.Clear();
    }

    /// <summary>True while a template or scene is being built: behaviours wake when the build ends.</summary>
    internal bool IsBuilding => BuildingDepth > 0;

    private int BuildingDepth { get; set; }

    /// <summary>
    /// Defers waking (Awake, OnEnable) of every object created until the returned scope ends, so that a
    /// behaviour's Awake sees all components and children of its tree. Scopes nest.
    /// </summary>
    public BuildScope BeginBuild()
    {
        BuildingDepth++;
        return new BuildScope(this);
    }

    /// <summary>Ends a build when disposed (a struct, so a build scope allocates nothing).</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly Engine engine;

        internal BuildScope(Engine engine) => this.engine = engine;

        public void Dispose() => engine?.EndBuild();
    }

    private void EndBuild()
    {
        if (--BuildingDepth > 0) return;
        // Wake each built tree from its top-most built object (a copy may sit under an existing parent).
        for (int i = 0; i < built.Count; i++)
        {
            var o = built[i];
            var parent = o.Transform.Parent;
            if (!o.IsAlive() || (parent != null && parent.GameObject.awaitingWake) || !o.ActiveInHierarchy) continue;
            o.PropagateActivation(true);
        }
        for (int i = 0; i < built.Count; i++) built[i].awaitingWake = false;
        built.Clear();
    }
}
