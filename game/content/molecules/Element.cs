/*
 * Supplies the shared, immutable element values that atoms refer to. ChargeRule compares two
 * electronegativities to decide whether a bond is polar and which end turns negative, so changing
 * one can flip charges across many molecules. HillFormula counts atoms by symbol, and AtomColours
 * uses the colour only when colouring by charge is off.
 */
namespace Dipole;

/// <summary>A chemical element as the molecule models draw it: colour, drawn radius and Pauling electronegativity.</summary>
public sealed record Element(string Symbol, Color32 Color, float Radius, float Electronegativity)
{
    public static readonly Element H = new("H", new Color32(235, 235, 240), 0.25f, 2.20f);
    public static readonly Element B = new("B", new Color32(255, 181, 181), 0.36f, 2.04f);
    /// <summary>
    /// C–H differs by 0.35, under the 0.4 threshold, so hydrocarbon bonds add no charge.
    /// </summary>
    public static readonly Element C = new("C", new Color32(70, 70, 78), 0.36f, 2.55f);
    public static readonly Element N = new("N", new Color32(48, 80, 248), 0.34f, 3.04f);
    /// <summary>
    /// N–O differs by 0.40 on paper, exactly the threshold; the Rounding margin in
    /// ChargeRule.IsPolar keeps it polar.
    /// </summary>
    public static readonly Element O = new("O", new Color32(230, 30, 30), 0.33f, 3.44f);
    public static readonly Element F = new("F", new Color32(144, 224, 80), 0.31f, 3.98f);
    public static readonly Element P = new("P", new Color32(255, 128, 0), 0.40f, 2.19f);
    /// <summary>
    /// S–H differs by 0.38, so it is not polar.
    /// </summary>
    public static readonly Element S = new("S", new Color32(230, 200, 40), 0.40f, 2.58f);
    public static readonly Element Cl = new("Cl", new Color32(31, 200, 31), 0.40f, 3.16f);
    /// <summary>
    /// C–Br is polar by a narrow margin: 2.96 − 2.55 = 0.41.
    /// </summary>
    public static readonly Element Br = new("Br", new Color32(166, 41, 41), 0.43f, 2.96f);
    // Darker than the usual violet: it keeps iodine clear of the + shot's deep magenta.
    public static readonly Element I = new("I", new Color32(100, 0, 120), 0.46f, 2.66f);
    public static readonly Element Si = new("Si", new Color32(240, 200, 160), 0.42f, 1.90f);
    public static readonly Element Na = new("Na", new Color32(171, 92, 242), 0.45f, 0.93f);
    public static readonly Element Li = new("Li", new Color32(204, 128, 255), 0.42f, 0.98f);
    public static readonly Element Mg = new("Mg", new Color32(138, 255, 0), 0.44f, 1.31f);
    /// <summary>
    /// The lowest electronegativity here, so potassium takes the δ+ side of any polar bond.
    /// </summary>
    public static readonly Element K = new("K", new Color32(143, 64, 212), 0.50f, 0.82f);
}
