using System.Numerics;

namespace Dipole;

/// <summary>
/// One molecule of a level set, as plain data: its atoms (ångström, centred on the centroid), bonds,
/// partial charge per atom (−1 δ−, +1 δ+, 0 none), spin rate of its visual in degrees per second, a
/// short fact about it for the players, and whether it is polar as a whole: <see cref="Dipole"/> is its dipole
/// moment (from its file, or the bond model's estimate) in its own coordinates, whose grade gives the verdict
/// (<see cref="IsPolarOverall"/>: polar or slightly polar); <see cref="NetDipole"/> is the sum of its bond dipoles
/// (see <see cref="Dipole.NetDipole"/> for the model) and <see cref="PolarityReason"/> says why in a few words.
/// </summary>
public sealed record MoleculeData(
    string Name,
    string Formula,
    Atom[] Atoms,
    Bond[] Bonds,
    sbyte[] Charges,
    int SpinSpeed,
    string Fact,
    bool IsBoss,
    bool IsPolarOverall,
    Vector3 NetDipole,
    string PolarityReason,
    DipoleMoment Dipole)
{
    /// <summary>Slowest and fastest spin, degrees per second.</summary>
    public const int SlowestSpin = 20, FastestSpin = 60;

    /// <summary>60 degrees per second for two atoms, falling evenly to 20 at thirty atoms and more.</summary>
    public static int SpinFor(int atomCount)
    {
        double speed = FastestSpin - (atomCount - 2) * (FastestSpin - SlowestSpin) / 28.0;
        return Math.Clamp((int)Math.Round(speed), SlowestSpin, FastestSpin);
    }

    /// <summary>Largest distance of an atom centre from the centroid, in ångström.</summary>
    public float Radius
    {
        get
        {
            float r = 0;
            foreach (var a in Atoms) r = MathF.Max(r, a.Position.Length());
            return r;
        }
    }
}
