using System.Text;

namespace Dipole;

/// <summary>
/// What the HUD says about one molecule, written once when its template is made, so that showing it costs nothing:
/// its name (with the boss's prefix for when it comes as a boss), its formula with real subscripts, its fact, and
/// its verdict (polar, slightly polar or not polar as a whole, or the bond model's estimate) with the reason; and for
/// the card between molecules, its headline and the verdict alone.
/// </summary>
public sealed record MoleculeTexts(string Name, string BossName, string Formula, string Fact, string Polarity, bool IsPolarOverall,
    string Headline = "", string Verdict = "")
{
    public static MoleculeTexts For(MoleculeData m)
    {
        string reason = m.PolarityReason.Trim();
        var grade = m.Dipole.Source == null ? (m.IsPolarOverall ? PolarityGrade.Polar : PolarityGrade.NotPolar) : m.Dipole.Grade; // made without a dipole
        string polarity = GameTexts.Polarity(grade, m.Dipole.IsEstimated, reason);
        string fact = m.Fact.Trim();
        string name = MoleculeNames.Shown(m);
        return new MoleculeTexts(name, GameTexts.BossName(name), Subscripted(m.Formula), fact, polarity, m.IsPolarOverall,
            MoleculeHeadlines.For(m.Name, fact), GameTexts.Verdict(grade));
    }

    /// <summary>
    /// A formula as chemists print it: every digit written as a subscript digit (H2O as H₂O, CO(NH2)2 as CO(NH₂)₂,
    /// C2H5OH as C₂H₅OH). A formula in molecule files never carries a charge or a leading count, so every digit
    /// there counts atoms or groups.
    /// </summary>
    public static string Subscripted(string formula)
    {
        if (string.IsNullOrEmpty(formula)) return "";
        var sb = new StringBuilder(formula.Length);
        foreach (char c in formula) sb.Append(c is >= '0' and <= '9' ? (char)('\u2080' + (c - '0')) : c);
        return sb.ToString();
    }
}
