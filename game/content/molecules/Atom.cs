using System.Numerics;

namespace Dipole;

/// <summary>
/// One atom of a model: element, position in ångström and its formal charge (a whole charge the molecule file gives it,
/// as in NH₄⁺ or the C⁻≡O⁺ of carbon monoxide; 0 for almost every atom).
/// </summary>
public readonly record struct Atom(Element Element, Vector3 Position, sbyte FormalCharge = 0);
