namespace Dipole;

/// <summary>One molecule as the game scene builds it: model, partial charge per atom (-1, 0, +1), spin and role.</summary>
public sealed record SceneMolecule(string Name, Atom[] Atoms, Bond[] Bonds, sbyte[] Charges, float SpinSpeed, bool IsBoss, string Fact = "");
