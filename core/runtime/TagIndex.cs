namespace Dipole.Core.Runtime;

/// <summary>
/// The objects of each tag, in the order they took it, so that a look-up by tag does not walk every object.
/// An object is listed under its current tag from its creation until its removal.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<GameObject>> byTag = new();

    public void Add(GameObject obj, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<GameObject>(16);
        list.Add(obj);
    }

    public void Remove(GameObject obj, string tag)
    {
        if (byTag.TryGetValue(tag, out var list)) list.Remove(obj);
    }

    public void Retag(GameObject obj, string oldTag, string newTag)
    {
        Remove(obj, oldTag);
        Add(obj, newTag);
    }

    /// <summary>The first object with the tag that is alive and active, or null.</summary>
    public GameObject? FindFirst(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsAlive() && list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>Adds every object with the tag that is alive and active to <paramref name="results"/>.</summary>
    public void FindAll(string tag, List<GameObject> results)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsAlive() && list[i].ActiveInHierarchy) results.Add(list[i]);
    }
}
