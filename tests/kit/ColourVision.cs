namespace Dipole.Tests.Kit;

/// <summary>
/// How a colour looks to a viewer with a colour-vision deficiency, and how far apart two colours look.
/// The simulation is the one of Machado, Oliveira and Fernandes, "A Physiologically-based Model for Simulation of
/// Color Vision Deficiency", IEEE Transactions on Visualization and Computer Graphics 15(6), 2009, at severity 1.0
/// (their published matrices, applied to linear RGB). The difference is CIEDE2000 (Sharma, Wu and Dalal, "The
/// CIEDE2000 color-difference formula", Color Research and Application 30(1), 2005) in CIELAB under D65.
/// </summary>
public static class ColourVision
{
    public enum Deficiency { Protanopia, Deuteranopia, Tritanopia }

    private static readonly double[][] Protanopia =
    {
        new[] { 0.152286, 1.052583, -0.204868 },
        new[] { 0.114503, 0.786281, 0.099216 },
        new[] { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[][] Deuteranopia =
    {
        new[] { 0.367322, 0.860646, -0.227968 },
        new[] { 0.280085, 0.672501, 0.047413 },
        new[] { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[][] Tritanopia =
    {
        new[] { 1.255528, -0.076749, -0.178779 },
        new[] { -0.078411, 0.930809, 0.147602 },
        new[] { 0.004733, 0.691367, 0.303900 },
    };

    private static double[][] Matrix(Deficiency d) => d switch
    {
        Deficiency.Protanopia => Protanopia,
        Deficiency.Deuteranopia => Deuteranopia,
        _ => Tritanopia,
    };

    /// <summary>The colour as the deficiency shows it, back in sRGB bytes.</summary>
    public static (byte R, byte G, byte B) Simulate(byte r, byte g, byte b, Deficiency d)
    {
        var (lr, lg, lb) = (Linear(r), Linear(g), Linear(b));
        var m = Matrix(d);
        return (Encode(m[0][0] * lr + m[0][1] * lg + m[0][2] * lb),
            Encode(m[1][0] * lr + m[1][1] * lg + m[1][2] * lb),
            Encode(m[2][0] * lr + m[2][1] * lg + m[2][2] * lb));
    }

    public static double Linear(byte c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static byte Encode(double linear)
    {
        double v = Math.Clamp(linear, 0, 1);
        double s = v <= 0.0031308 ? v * 12.92 : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055;
        return (byte)Math.Round(s * 255);
    }

    /// <summary>CIELAB (D65) of an sRGB colour.</summary>
    public static (double L, double A, double B) Lab(byte r, byte g, byte b)
    {
        double lr = Linear(r), lg = Linear(g), lb = Linear(b);
        double x = (0.4124564 * lr + 0.3575761 * lg + 0.1804375 * lb) / 0.95047;
        double y = 0.2126729 * lr + 0.7151522 * lg + 0.0721750 * lb;
        double z = (0.0193339 * lr + 0.1191920 * lg + 0.9503041 * lb) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>CIEDE2000 between two CIELAB colours (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double A, double B) c1, (double L, double A, double B) c2)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        double cBar = (Math.Sqrt(c1.A * c1.A + c1.B * c1.B) + Math.Sqrt(c2.A * c2.A + c2.B * c2.B)) / 2;
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * c1.A, a2 = (1 + g) * c2.A;
        double cp1 = Math.Sqrt(a1 * a1 + c1.B * c1.B), cp2 = Math.Sqrt(a2 * a2 + c2.B * c2.B);
        double h1 = cp1 == 0 ? 0 : (Math.Atan2(c1.B, a1) * 180 / Math.PI + 360) % 360;
        double h2 = cp2 == 0 ? 0 : (Math.Atan2(c2.B, a2) * 180 / Math.PI + 360) % 360;
        double dL = c2.L - c1.L, dC = cp2 - cp1;
        double dh = cp1 * cp2 == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));
        double lBar = (c1.L + c2.L) / 2, cpBar = (cp1 + cp2) / 2;
        double hBar = cp1 * cp2 == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cpBar, 7) / (Math.Pow(cpBar, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        double sc = 1 + 0.045 * cpBar, sh = 1 + 0.015 * cpBar * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    /// <summary>How far apart two sRGB colours look to a viewer with the deficiency.</summary>
    public static double Difference(Color32 a, Color32 b, Deficiency d)
    {
        var sa = Simulate(a.R, a.G, a.B, d);
        var sb = Simulate(b.R, b.G, b.B, d);
        return DeltaE2000(Lab(sa.R, sa.G, sa.B), Lab(sb.R, sb.G, sb.B));
    }
}
