using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Physics;

/// <summary>A collision shape in the object's space; transform position, rotation and scale apply.</summary>
public abstract class Collider : Component, IEngineComponent
{
    private static int nextId;

    internal readonly int id = Interlocked.Increment(ref nextId);
    internal WorldShape world;
    internal Rigidbody? body;
    internal bool listens;
    private int bodyVersion = -1;
    private int listenVersion = -1;
    private int layer;

    /// <summary>Collision layer 0 to 31; see <see cref="PhysicsWorld.IgnoreLayerCollision"/>.</summary>
    public int Layer
    {
        get => layer;
        set => layer = (uint)value <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
    }

    /// <summary>
    /// True when a behaviour on this object or its body's object wants contact reports. Pairs in which
    /// neither side listens are skipped. Cached until components or the hierarchy change.
    /// </summary>
    internal bool Listens
    {
        get
        {
            if (listenVersion != Transform.hierarchyVersion)
            {
                listens = HasListener(GameObject) || (CachedBody is { } b && b.GameObject != GameObject && HasListener(b.GameObject));
                listenVersion = Transform.hierarchyVersion;
            }
            return listens;
        }
    }

    private static bool HasListener(GameObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.hooks.Collision) return true;
        return false;
    }

    public bool Enabled { get; set; } = true;

    /// <summary>Offset of the shape's centre in the object's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider moves with (its own object's or an ancestor's), or null.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The attached body, cached until the hierarchy changes.</summary>
    internal Rigidbody? CachedBody
    {
        get
        {
            if (bodyVersion != Transform.hierarchyVersion)
            {
                body = AttachedRigidbody;
                bodyVersion = Transform.hierarchyVersion;
            }
            return body;
        }
    }

    /// <summary>The shape's centre in world space.</summary>
    protected Vector3 WorldCenter => Center == Vector3.Zero ? Transform.FastPosition : Transform.TransformPoint(Center);

    internal bool IsLive => Enabled && this.IsAlive() && GameObject.ActiveInHierarchy;

    void IEngineComponent.OnAdded(Engine engine) => engine.Physics.Add(this);

    /// <summary>Computes the shape in world space from the current transform.</summary>
    internal abstract void UpdateWorldShape();

    /// <summary>The shape in world space, as of the last physics step or query.</summary>
    internal ref readonly WorldShape WorldShape => ref world;

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
