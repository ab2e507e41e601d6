using Dipole.Core;

namespace Dipole;

/// <summary>One collider piece of a shockwave ring.</summary>
public sealed class ChildShockwaveColliders : Behaviour
{
    private bool parentShockwave;
    public GameObject? parentShockwaveObject;

    internal bool ParentIsHigher => parentShockwave;
}
