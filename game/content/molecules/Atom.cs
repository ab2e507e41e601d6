using System.Numerics;

namespace Dipole;

/// <summary>One atom of a model: element and position in ångström.</summary>
public readonly record struct Atom(Element Element, Vector3 Position);
