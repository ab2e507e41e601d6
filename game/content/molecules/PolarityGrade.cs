namespace Dipole;

/// <summary>How polar a molecule is as a whole, in the three grades the game tells a student.</summary>
public enum PolarityGrade
{
    NotPolar,
    SlightlyPolar,
    Polar,
}
