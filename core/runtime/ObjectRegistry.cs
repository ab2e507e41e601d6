namespace Dipole.Core.Runtime;

/// <summary>
/// The objects, behaviours and drawables an engine runs, in the order they were added. A behaviour that goes away
/// leaves an empty slot, so a frame step that walks the list by index is not thrown off when one behaviour removes
/// another; the slots are squeezed out after the frame's removals once enough have gathered. Removed objects and
/// drawables leave at the same time. Nothing here allocates in steady play.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<GameObject> objects = new(512);
    private readonly List<Behaviour> behaviours = new(512);
    private readonly List<IDrawable> drawables = new(256);
    private int emptySlots;

    /// <summary>Every object not yet squeezed out, removed ones included until the next <see cref="Compact"/>.</summary>
    public List<GameObject> Objects => objects;

    /// <summary>Behaviours in the order added; a slot is null once its behaviour has gone.</summary>
    public List<Behaviour> Behaviours => behaviours;

    public List<IDrawable> Drawables => drawables;

    /// <summary>How many times removed objects and drawables have been squeezed out.</summary>
    public int Compactions { get; private set; }

    public void Add(GameObject obj) => objects.Add(obj);

    public void Add(Behaviour b)
    {
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
    }

    public void Add(IDrawable d) => drawables.Add(d);

    /// <summary>Empties the behaviour's slot (the list keeps its length until <see cref="Compact"/>).</summary>
    public void Remove(Behaviour b)
    {
        if (b.registryIndex >= 0 && b.registryIndex < behaviours.Count && behaviours[b.registryIndex] == b)
        {
            behaviours[b.registryIndex] = null!;
            emptySlots++;
        }
        b.registryIndex = -1;
    }

    /// <summary>The first object, in creation order, that is alive, active and called <paramref name="name"/>.</summary>
    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].IsAlive() && objects[i].Name == name && objects[i].ActiveInHierarchy) return objects[i];
        return null;
    }

    /// <summary>Squeezes out empty behaviour slots (when enough have gathered), removed objects and removed drawables.</summary>
    public void Compact()
    {
        if (emptySlots > 64 || (emptySlots > 0 && emptySlots * 4 > behaviours.Count))
        {
            int w = 0;
            for (int r = 0; r < behaviours.Count; r++)
            {
                var b = behaviours[r];
                if (b == null) continue;
                b.registryIndex = w;
                behaviours[w++] = b;
            }
            behaviours.RemoveRange(w, behaviours.Count - w);
            emptySlots = 0;
        }
        objects.RemoveAll(static o => !o.IsAlive());
        drawables.RemoveAll(static d => d.IsRemoved);
        Compactions++;
    }

    public void Clear()
    {
        objects.Clear();
        behaviours.Clear();
        drawables.Clear();
    }
}
