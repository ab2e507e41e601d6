namespace Dipole.Desktop;

/// <summary>Greedy word wrap over codepoints with known advances (no font or window needed).</summary>
internal static class TextWrap
{
    /// <summary>
    /// Splits <paramref name="codepoints"/> into lines no wider than <paramref name="maxWidth"/>
    /// (0 or less: no wrapping). Lines break at spaces; a word wider than a whole line is broken
    /// between characters. '\n' always breaks. Trailing spaces are not part of a line's length or
    /// width, and spaces at a wrap point do not start the next line. Returns the line count
    /// (at least 1, at most the output spans' length).
    /// </summary>
    public static int Wrap(ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, float spacing, float maxWidth,
        Span<int> starts, Span<int> lengths, Span<float> widths)
    {
        int n = codepoints.Length;
        int lines = 0;
        int i = 0;
        int capacity = Math.Min(starts.Length, Math.Min(lengths.Length, widths.Length));
        while (lines < capacity)
        {
            int start = i;
            float width = 0;
            int lastSpace = -1;
            int end = n;
            int next = -1; // -1: the text ends with this line
            for (int j = start; j < n; j++)
            {
                int c = codepoints[j];
                if (c == '\n')
                {
                    end = j;
                    next = j + 1;
                    break;
                }
                float a = advances[j] + (j > start ? spacing : 0);
                if (maxWidth > 0 && c != ' ' && j > start && width + a > maxWidth)
                {
                    if (lastSpace > start)
                    {
                        end = lastSpace;
                        next = lastSpace + 1;
                    }
                    else
                    {
                        end = j;
                        next = j;
                    }
                    while (next < n && codepoints[next] == ' ') next++;
                    if (next >= n) next = -1; // only spaces were left
                    break;
                }
                if (c == ' ') lastSpace = j;
                width += a;
            }
            int e = end;
            while (e > start && codepoints[e - 1] == ' ') e--;
            starts[lines] = start;
            lengths[lines] = e - start;
            widths[lines] = Measure(advances.Slice(start, e - start), spacing);
            lines++;
            if (next < 0) break;
            i = next;
        }
        return Math.Max(lines, 1);
    }

    public static float Measure(ReadOnlySpan<float> advances, float spacing)
    {
        if (advances.Length == 0) return 0;
        float w = 0;
        foreach (float a in advances) w += a;
        return w + spacing * (advances.Length - 1);
    }

    /// <summary>
    /// The first codepoint of the longest end of a line that fits in <paramref name="maxWidth"/> (0 when the whole line
    /// fits, the count when not even the last character does).
    /// </summary>
    public static int VisibleTail(ReadOnlySpan<float> advances, float spacing, float maxWidth)
    {
        float width = 0;
        for (int i = advances.Length - 1; i >= 0; i--)
        {
            float next = width + advances[i] + (i < advances.Length - 1 ? spacing : 0);
            if (next > maxWidth) return i + 1;
            width = next;
        }
        return 0;
    }
}
