namespace Dipole;

/// <summary>A bond between two atoms of a model, by index, with its order (1 to 3).</summary>
public readonly record struct Bond(int A, int B, int Order = 1);
