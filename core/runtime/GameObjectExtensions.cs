using System.Diagnostics.CodeAnalysis;

namespace Dipole.Core.Runtime;

/// <summary>The one way to ask whether an object or a component is still there.</summary>
public static class GameObjectExtensions
{
    /// <summary>True for an object that exists and has not been removed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this GameObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>True for a component whose object exists and has not been removed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c != null && !c.GameObject.IsDestroyed;
}
