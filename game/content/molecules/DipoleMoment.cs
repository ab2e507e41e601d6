using System.Numerics;

namespace Dipole;

/// <summary>
/// A molecule's dipole moment: its size in debye, its direction in the molecule's own coordinates (the atoms' frame of
/// <see cref="MoleculeData"/>, from the negative end towards the positive end; zero when the molecule has none or its
/// file gives none), its grade, whether it is the bond model's estimate (<see cref="NetDipole"/>) rather than a value
/// from the molecule's file, and where the value comes from.
/// </summary>
public readonly record struct DipoleMoment(float Debye, Vector3 Direction, PolarityGrade Grade, bool IsEstimated, string Source)
{
    /// <summary>Below this many debye a molecule is not polar: what symmetry cancels, with room for a slightly uneven file.</summary>
    public const float NotPolarBelow = 0.05f;

    /// <summary>Below this many debye a molecule is slightly polar (CO 0.11, NF₃ 0.24, OF₂ 0.30); from here on, polar.</summary>
    public const float SlightlyPolarBelow = 0.5f;

    /// <summary>Largest dipole moment a file may give: the most polar small molecules stay below about 12 D.</summary>
    public const float MaxDebye = 20f;

    /// <summary>Debye per unit of the bond model's sum of electronegativity differences: a rough scale that puts HF and HCl
    /// within about 15% of their measured dipoles, used only to size an estimate's arrow.</summary>
    public const float EstimateDebyePerUnit = 1f;

    /// <summary>The source of every estimate.</summary>
    public const string EstimateSource = "estimated from the bonds";

    /// <summary>The moment as a vector in debye, in the molecule's own coordinates.</summary>
    public Vector3 Vector => Direction * Debye;

    /// <summary>Whether the molecule is polar at all (slightly polar included).</summary>
    public bool IsPolar => Grade != PolarityGrade.NotPolar;

    /// <summary>The grade of a measured or computed moment.</summary>
    public static PolarityGrade GradeOf(float debye) =>
        debye < NotPolarBelow ? PolarityGrade.NotPolar : debye < SlightlyPolarBelow ? PolarityGrade.SlightlyPolar : PolarityGrade.Polar;

    /// <summary>A moment from a file: <paramref name="vector"/> gives the direction (or none, when zero).</summary>
    public static DipoleMoment FromFile(float debye, Vector3 vector, string source)
    {
        float length = vector.Length();
        var direction = length > 1e-6f && debye > 0 ? vector / length : Vector3.Zero;
        return new DipoleMoment(debye, direction, GradeOf(debye), false, source);
    }

    /// <summary>The bond model's estimate, for a file without a dipole moment: polar or not polar, never slightly.</summary>
    public static DipoleMoment Estimate(Vector3 bondSum)
    {
        float size = bondSum.Length();
        var grade = NetDipole.IsPolar(bondSum) ? PolarityGrade.Polar : PolarityGrade.NotPolar;
        var direction = size > 1e-6f ? bondSum / size : Vector3.Zero;
        return new DipoleMoment(size * EstimateDebyePerUnit, direction, grade, true, EstimateSource);
    }
}
