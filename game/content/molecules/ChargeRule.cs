namespace Dipole;

/// <summary>
/// Partial charges from Pauling electronegativities. A bond is polar when the electronegativities of its
/// atoms differ by 0.4 or more; its more electronegative atom collects a δ− contribution and the other a δ+
/// contribution, each weighted by the difference. An atom's charge is the sign of its summed contributions, except
/// that an atom with a formal charge from its file (<see cref="Atom.FormalCharge"/>) takes that charge's sign: the
/// nitrogen of NH₄⁺ is positive whatever its N–H bonds say.
/// </summary>
public static class ChargeRule
{
    /// <summary>Smallest electronegativity difference of a polar bond.</summary>
    public const float PolarThreshold = 0.4f;

    /// <summary>Summed contributions within this distance of zero leave an atom uncharged.</summary>
    public const float NeutralBand = 0.05f;

    // The electronegativities are floats; a pair that differs by exactly 0.4 on paper must not fall short by rounding.
    private const float Rounding = 1e-4f;

    /// <summary>Whether a bond between these elements is polar.</summary>
    public static bool IsPolar(Element a, Element b) =>
        MathF.Abs(a.Electronegativity - b.Electronegativity) + Rounding >= PolarThreshold;

    /// <summary>Per atom: −1 (δ−), +1 (δ+) or 0.</summary>
    public static sbyte[] Compute(IReadOnlyList<Atom> atoms, IReadOnlyList<Bond> bonds)
    {
        ArgumentNullException.ThrowIfNull(atoms);
        ArgumentNullException.ThrowIfNull(bonds);
        var sum = new float[atoms.Count];
        for (int i = 0; i < bonds.Count; i++)
        {
            var b = bonds[i];
            if ((uint)b.A >= (uint)atoms.Count || (uint)b.B >= (uint)atoms.Count || b.A == b.B)
                throw new ArgumentException($"Bond {i} ({b.A}-{b.B}) does not join two atoms of the model.", nameof(bonds));
            Element ea = atoms[b.A].Element, eb = atoms[b.B].Element;
            if (!IsPolar(ea, eb)) continue;
            float diff = ea.Electronegativity - eb.Electronegativity;
            // The more electronegative atom draws the shared electrons: it goes negative.
            sum[b.A] -= diff;
            sum[b.B] += diff;
        }
        var charges = new sbyte[atoms.Count];
        for (int i = 0; i < charges.Length; i++)
        {
            int formal = atoms[i].FormalCharge;
            charges[i] = formal != 0 ? (sbyte)Math.Sign(formal)
                : sum[i] > NeutralBand ? (sbyte)1 : sum[i] < -NeutralBand ? (sbyte)-1 : (sbyte)0;
        }
        return charges;
    }

    /// <summary>Number of polar bonds of a model.</summary>
    public static int CountPolarBonds(IReadOnlyList<Atom> atoms, IReadOnlyList<Bond> bonds)
    {
        int n = 0;
        for (int i = 0; i < bonds.Count; i++)
            if (IsPolar(atoms[bonds[i].A].Element, atoms[bonds[i].B].Element)) n++;
        return n;
    }
}
