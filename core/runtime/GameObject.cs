namespace Dipole.Core.Runtime;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components. A new object is placed
/// in the active scene of <see cref="Engine.Current"/>.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new(4);
    private string tag = Untagged;
    private bool activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Engine.Register(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    internal Engine Engine { get; }

    /// <summary>True once the object has been removed (at the end of the frame of its removal).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Game time at which a delayed removal falls due; infinity when none is pending.</summary>
    internal float destroyAt = float.PositiveInfinity;
    internal bool destroyQueued;
    internal bool awaitingWake;
    /// <summary>Set on the root of a copy of a reusable template.</summary>
    internal PooledTree? poolTree;
    /// <summary>How many times this object has been reused.</summary>
    internal int life;

    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (value == tag) return;
            Engine.Retag(this, tag, value);
            tag = value;
        }
    }

    public bool CompareTag(string other) => tag == other;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) PropagateActivation(isActive, root: true);
    }

    /// <summary>Tells the components of this tree that it became active or inactive in the hierarchy.</summary>
    internal void PropagateActivation(bool active, bool root = true)
    {
        // Below the object whose state changed, children whose own flag is off were inactive before and stay so.
        if (!root && !activeSelf) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (active) components[i].OnOwnerActivated();
            else components[i].OnOwnerDeactivated();
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.PropagateActivation(active, root: false);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the removed object '{Name}'.");
        var c = new T();
        c.Attach(this);
        components.Add(c);
        Engine.OnComponentAdded(c);
        if (ActiveInHierarchy && !Engine.IsBuilding) c.OnOwnerActivated();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    /// <summary>Adds every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first T on this object or its descendants (depth first), active or not.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            c = tr.GetChild(i).GameObject.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Adds every T on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        GetComponents(results);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).GameObject.GetComponentsInChildren(results);
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.RequireCurrent().FindWithTag(tag);

    /// <summary>Adds every active object with the tag to <paramref name="results"/>.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => Engine.RequireCurrent().FindAllWithTag(tag, results);

    /// <summary>The first active object with the name, or null (slow: for set-up code, not frame code).</summary>
    public static GameObject? Find(string name) => Engine.RequireCurrent().FindByName(name);

    public override string ToString() => Name;
}
