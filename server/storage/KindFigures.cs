namespace Dipole.Server.Storage;

/// <summary>
/// One kind of atom ("O in C=O"): its first shots, how many of them had the atom's own charge (the wrong one), and
/// how many students made such a shot of how many who met the kind.
/// </summary>
public sealed record KindFigures(string Kind, int FirstShots, int LikeCharge, int StudentsWrong, int Students)
{
    public double Share => FirstShots == 0 ? 0 : (double)LikeCharge / FirstShots;
}
