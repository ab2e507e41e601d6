using System.Numerics;
using Dipole.Core.Platform;

namespace Dipole.Core.Ui;

/// <summary>
/// The largest font size, from a text's own down to its smallest allowed, at which the text wrapped at its box's
/// width (at spaces, as the window wraps it) is as tall as its box at most and has no word wider than it: a longer
/// translation shrinks to fit instead of running out of its box; in a box one line high it stays on one line while
/// it can. A text that fits on one line at its own size costs one measure and allocates nothing; only one that does
/// not is measured word by word.
/// </summary>
public static class TextFitting
{
    /// <summary>Line height as a share of the letter size, as the window draws wrapped lines.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>How far a block may reach past its box: the font's own room above and below its letters.</summary>
    public const float Slack = 0.15f;

    /// <summary>Font sizes tried, each this much smaller than the one before.</summary>
    private const float Step = 0.96f;

    public static float Size(string text, Vector2 box, float font, float minFont, IPlatform platform)
    {
        if (string.IsNullOrEmpty(text) || box.X <= 0 || box.Y <= 0 || minFont >= font) return font;
        if (!text.Contains('\n') && platform.MeasureText(text, font) <= box.X && font <= box.Y + Slack * font) return font;

        // A box that holds one line at the text's own size keeps it on one line, smaller, while it can: two cramped
        // lines in a pill read worse than one smaller line.
        if (!text.Contains('\n') && font + LineHeight * font > box.Y + Slack * font)
        {
            // Widths are nearly proportional to the size (each glyph's advance is rounded): start there, make sure.
            float oneLine = font * box.X / platform.MeasureText(text, font);
            while (oneLine >= minFont && platform.MeasureText(text, oneLine) > box.X) oneLine *= 0.99f;
            if (oneLine >= minFont) return oneLine;
        }

        string[] words = text.Split(' ');
        var widths = new float[words.Length];
        for (int i = 0; i < words.Length; i++) widths[i] = words[i].Length == 0 ? 0 : platform.MeasureText(words[i].Replace("\n", ""), font);
        float space = platform.MeasureText(" ", font);
        for (float f = font; f > minFont; f *= Step)
            if (Fits(words, widths, space, f / font, box, f)) return f;
        return minFont;
    }

    /// <summary>How many lines <paramref name="text"/> takes wrapped at <paramref name="width"/> at <paramref name="font"/> (a word wider than the width counts as a line of its own).</summary>
    public static int Lines(string text, float width, float font, IPlatform platform)
    {
        int lines = 1;
        float line = 0, space = platform.MeasureText(" ", font);
        foreach (string paragraph in text.Split('\n'))
        {
            if (line > 0 || lines > 1) lines++;
            line = 0;
            foreach (string word in paragraph.Split(' '))
            {
                float w = word.Length == 0 ? 0 : platform.MeasureText(word, font);
                if (line > 0 && line + space + w > width)
                {
                    lines++;
                    line = w;
                }
                else line += (line > 0 ? space : 0) + w;
            }
        }
        return lines;
    }

    private static bool Fits(string[] words, float[] widths, float space, float scale, Vector2 box, float font)
    {
        int lines = 1;
        float line = 0;
        for (int i = 0; i < words.Length; i++)
        {
            float w = widths[i] * scale;
            if (w > box.X) return false;
            bool breaks = words[i].Contains('\n');
            if (line > 0 && line + space * scale + w > box.X)
            {
                lines++;
                line = w;
            }
            else
            {
                line += (line > 0 ? space * scale : 0) + w;
            }
            if (breaks)
            {
                lines += words[i].Count(c => c == '\n');
                line = 0;
            }
        }
        return font + (lines - 1) * LineHeight * font <= box.Y + Slack * font;
    }
}
