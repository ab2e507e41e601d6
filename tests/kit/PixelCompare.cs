namespace Dipole.Tests.Kit;

/// <summary>Comparisons of screenshots read by <see cref="PngReader"/>.</summary>
internal static class PixelCompare
{
    /// <summary>The pixels as plain RGB triples, whatever the channel count of the file.</summary>
    public static byte[] ToRgb(byte[] px, int ch)
    {
        var rgb = new byte[px.Length / ch * 3];
        for (int i = 0, j = 0; i + 2 < px.Length; i += ch, j += 3)
        {
            rgb[j] = px[i];
            rgb[j + 1] = px[i + 1];
            rgb[j + 2] = px[i + 2];
        }
        return rgb;
    }

    /// <summary>The share of pixels whose colour differs clearly between two RGB pictures of the same size.</summary>
    public static double Difference(byte[] a, byte[] b)
    {
        int differ = 0, n = a.Length / 3;
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) differ++;
        return (double)differ / n;
    }
}
