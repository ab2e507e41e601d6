using System.Numerics;

namespace Dipole.Core.Runtime;

/// <summary>
/// A template: a named builder that makes a fresh object tree each time it is copied, with the
/// template's own placement. Fields that scene data sets "on the template" are set by the builder.
/// </summary>
public class Prefab
{
    private readonly Func<GameObject>? build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    protected Prefab(string name) => Name = name;

    public string Name { get; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    /// <summary>
    /// Removed copies are kept and reused (numerous short-lived copies such as shots), so that making one
    /// allocates nothing once enough have been made. A reused copy is indistinguishable from a fresh one.
    /// </summary>
    public bool Reusable { get; init; }

    /// <summary>Builds the tree. Behaviours added while building are woken when the copy is placed.</summary>
    protected internal virtual GameObject Build() => build!();

    public override string ToString() => Name;
}
