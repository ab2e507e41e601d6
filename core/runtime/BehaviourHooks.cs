/*
 * Finds by reflection which callbacks a behaviour type replaces and caches the answer per type.
 * The Behaviour constructor asks for it with the runtime type, so instances of one type share a
 * result and only the first pays for the lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Dipole.Core.Physics;

namespace Dipole.Core.Runtime;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type, so the frame loop skips the rest.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool Collision { get; private init; }
    public bool Tap { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks
    {
        Update = Overrides(t, nameof(Behaviour.Update), Type.EmptyTypes),
        LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate), Type.EmptyTypes),
        Collision = Overrides(t, nameof(Behaviour.OnCollisionEnter), new[] { typeof(Collision) }),
        Tap = Overrides(t, nameof(Behaviour.OnTap), Type.EmptyTypes),
    });

    private static bool Overrides(Type t, string name, Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, args, null);
        // The declaring type is the most derived class that defines the method, so an override
        // inherited from an intermediate base class counts as well.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
