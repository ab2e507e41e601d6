using System.Numerics;

namespace Dipole;

/// <summary>
/// One molecule as the game scene builds it: model, partial charge per atom (-1, 0, +1), spin and role, its fact,
/// whether it is polar as a whole (net dipole in its own coordinates, and the reason in a few words), and its formula
/// as chemists write it, digits plain ("CH3COOH"; the HUD sets them as subscripts); built in, or from a teacher's file.
/// </summary>
public sealed record SceneMolecule(string Name, Atom[] Atoms, Bond[] Bonds, sbyte[] Charges, float SpinSpeed, bool IsBoss, string Fact = "",
    bool IsPolarOverall = false, Vector3 NetDipole = default, string PolarityReason = "", string Formula = "", bool BuiltIn = false);
