#pragma warning disable CS0169, CS0414, CS0649 // outline: these fields are used once the behaviour is filled in
using Dipole.Core;

namespace Dipole;

/// <summary>One collider piece of a shockwave ring.</summary>
public sealed class ChildShockwaveColliders : Behaviour
{
    private bool parentShockwave;
    public GameObject? parentShockwaveObject;

    internal bool ParentIsHigher => parentShockwave;
}
