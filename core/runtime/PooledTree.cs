using Dipole.Core.Physics;
using Dipole.Core.Rendering;

namespace Dipole.Core.Runtime;

/// <summary>One copy of a template: its objects and components in tree order, with their state as built.</summary>
internal sealed class PooledTree
{
    private PooledTree(TemplatePool pool, GameObject root, GameObject[] objects, Component[] components, int[] componentCounts)
    {
        Pool = pool;
        Root = root;
        Objects = objects;
        Components = components;
        ComponentCounts = componentCounts;
        ObjectStates = new object[objects.Length];
        ComponentStates = new object[components.Length];
        // The copiers are made with the first copy rather than at its first reuse, which comes in play.
        for (int i = 0; i < objects.Length; i++) ObjectStates[i] = FieldCopier.Clone(objects[i]);
        for (int i = 0; i < components.Length; i++)
        {
            ComponentStates[i] = FieldCopier.Clone(components[i]);
            FieldCopier.Prepare(components[i].GetType());
        }
        if (objects.Length > 0) FieldCopier.Prepare(typeof(GameObject));
    }

    public TemplatePool Pool { get; }
    public GameObject Root { get; }
    public GameObject[] Objects { get; }
    public Component[] Components { get; }
    public int[] ComponentCounts { get; }
    public object[] ObjectStates { get; }
    public object[] ComponentStates { get; }
    public double RemovedGameTime { get; set; }
    public double RemovedRealTime { get; set; }

    /// <summary>For a copy built ahead of need: the registry's compaction count when it was removed.</summary>
    public int RemovedAtCompaction { get; set; }

    /// <summary>Records a freshly built copy, or answers null when it holds something that cannot be restored.</summary>
    public static PooledTree? Capture(TemplatePool pool, GameObject root)
    {
        var objects = new List<GameObject>();
        var components = new List<Component>();
        var counts = new List<int>();
        if (!Collect(root, objects, components, counts)) return null;
        return new PooledTree(pool, root, objects.ToArray(), components.ToArray(), counts.ToArray());
    }

    private static bool Collect(GameObject o, List<GameObject> objects, List<Component> components, List<int> counts)
    {
        objects.Add(o);
        counts.Add(o.components.Count);
        foreach (var c in o.components)
        {
            if (!CanRestore(c)) return false;
            components.Add(c);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (!Collect(t.GetChild(i).GameObject, objects, components, counts)) return false;
        return true;
    }

    /// <summary>Components whose whole state lives in their own fields and in registries the engine empties lazily.</summary>
    private static bool CanRestore(Component c) => c switch
    {
        Transform or MeshRenderer or LineRenderer or WorldText or Collider or Rigidbody => true,
        IEngineComponent => false, // UI, animation and other registered systems
        Behaviour => true,
        _ => false,
    };

    /// <summary>True while the copy still has the objects and components it was built with.</summary>
    public bool IsIntact()
    {
        int next = 0;
        return Walk(Root, ref next) && next == Objects.Length;
    }

    private bool Walk(GameObject o, ref int next)
    {
        if (next >= Objects.Length || Objects[next] != o || o.components.Count != ComponentCounts[next]) return false;
        next++;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (!Walk(t.GetChild(i).GameObject, ref next)) return false;
        return true;
    }

    /// <summary>Puts every object and component back to its state as built.</summary>
    public void Restore()
    {
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            int life = o.life;
            FieldCopier.Copy(ObjectStates[i], o);
            o.life = life + 1;
        }
        Root.poolTree = this;
        for (int i = 0; i < Components.Length; i++) FieldCopier.Copy(ComponentStates[i], Components[i]);
    }
}
