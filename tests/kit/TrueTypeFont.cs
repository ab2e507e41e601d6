using System.Buffers.Binary;

namespace Dipole.Tests.Kit;

/// <summary>
/// What a TrueType file holds for the tests: which characters it has glyphs for (its cmap, formats 4 and 12) and
/// each glyph's advance (hmtx), scaled as raylib scales them (by the pixel height over ascent − descent, the
/// advance truncated at the 64 px the game's font is made at). Enough to lay text out as the window does without
/// a window.
/// </summary>
internal sealed class TrueTypeFont
{
    private const int BaseSize = 64;
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly ushort[] advances;
    private readonly float scale;

    private TrueTypeFont(byte[] data)
    {
        var tables = new Dictionary<string, int>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int at = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(data, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
        }
        int hhea = tables["hhea"], hmtx = tables["hmtx"], cmap = tables["cmap"];
        short ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4)), descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        scale = (float)BaseSize / (ascent - descent);
        advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + i * 4));
        ReadCmap(data, cmap);
    }

    public static TrueTypeFont Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>Whether the font has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => glyphOf.TryGetValue(codepoint, out int g) && g != 0;

    /// <summary>The width of <paramref name="codepoint"/> at <paramref name="fontSize"/> px; a missing one draws as '?'.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        int g = Has(codepoint) ? glyphOf[codepoint] : glyphOf['?'];
        int adv = advances[Math.Min(g, advances.Length - 1)];
        return (int)(adv * scale) * fontSize / BaseSize;
    }

    /// <summary>The width of one line of <paramref name="text"/>, as the window's text renderer measures it.</summary>
    public float Measure(string text, float fontSize)
    {
        float w = 0;
        foreach (System.Text.Rune r in text.EnumerateRunes()) w += Advance(r.Value, fontSize);
        return w;
    }

    private void ReadCmap(byte[] data, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int at = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)), encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 2));
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12))) (best, bestFormat) = (offset, format);
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (bestFormat == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(best + 12));
            for (int i = 0; i < groups; i++)
            {
                int at = best + 16 + i * 12;
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)), end = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
                for (int c = start; c <= end && c - start < 0x10000; c++) glyphOf[c] = glyph + (c - start);
            }
            return;
        }
        int segments = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(best + 6)) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + s * 2)), start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + s * 2));
            short delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + s * 2));
            int range = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ranges + s * 2));
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0 ? (c + delta) & 0xFFFF
                    : BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ranges + s * 2 + range + (c - start) * 2));
                if (range != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                glyphOf[c] = glyph;
            }
        }
    }
}
