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
        bool builtIn = MoleculeNames.IsBuiltIn(m);
        string reason = MoleculeNames.Text(MoleculeNames.ReasonPrefix, m.Name, builtIn, m.PolarityReason.Trim());
        var grade = m.Dipole.Source == null ? (m.IsPolarOverall ? PolarityGrade.Polar : PolarityGrade.NotPolar) : m.Dipole.Grade; // made without a dipole
        string polarity = GameTexts.Polarity(grade, m.Dipole.IsEstimated, reason);
        string fileFact = m.Fact.Trim();
        string fact = MoleculeNames.Text(MoleculeNames.FactPrefix, m.Name, builtIn, fileFact);
        string name = MoleculeNames.Shown(m.Name, builtIn);
        string headline = MoleculeNames.Text(MoleculeNames.HeadlinePrefix, m.Name, builtIn, MoleculeHeadlines.For(m.Name, fileFact));
        return new MoleculeTexts(name, GameTexts.BossName(name), Subscripted(m.Formula), fact, polarity, m.IsPolarOverall,
            headline, GameTexts.Verdict(grade));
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
