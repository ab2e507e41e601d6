using Dipole.Desktop;

namespace Dipole.Tests.Kit;

/// <summary>
/// Whether each text of a frame fits the box it is laid out in, wrapped as the window wraps it with the real font's
/// widths: a word wider than its box (the window would break it between letters) and lines that reach out of the
/// box's height (into what is above and below) are each told with the text and its box.
/// </summary>
internal static class TextFit
{
    private const float LineHeight = 1.2f;

    /// <summary>How far a block may reach past its box: the font's own room above and below its letters.</summary>
    private const float Slack = 0.15f;

    public static IReadOnlyList<string> Problems(IEnumerable<UiDraw> frame, TrueTypeFont font)
    {
        var problems = new List<string>();
        var starts = new int[256];
        var lengths = new int[256];
        var widths = new float[256];
        foreach (UiDraw d in frame)
        {
            if (d.Kind != UiDrawKind.Text || d.SingleLine || d.FontSize < 1) continue;
            string text = d.Text ?? new string(d.Chars.Span);
            if (string.IsNullOrWhiteSpace(text)) continue;
            int[] cps = [.. text.EnumerateRunes().Select(r => r.Value)];
            float[] adv = [.. cps.Select(c => font.Advance(c, d.FontSize))];
            int lines = TextWrap.Wrap(cps, adv, 0, d.W, starts, lengths, widths);
            string where = $"'{Short(text)}' at {d.FontSize:0.#} px in its {d.W:0}x{d.H:0} box";
            for (int i = 0; i + 1 < lines; i++)
            {
                int end = starts[i] + lengths[i];
                if (end < cps.Length && cps[end] != ' ' && cps[end] != '\n')
                    problems.Add($"{where}: a word is wider than the box and breaks between letters");
            }
            if (lines == 1 && adv.Sum() > d.W + 0.5f && !cps.Contains(' ')) problems.Add($"{where}: it is wider than the box");
            float block = d.FontSize + (lines - 1) * LineHeight * d.FontSize;
            if (block > d.H + Slack * d.FontSize) problems.Add($"{where}: its {lines} lines ({block:0} px) are taller than the box");
        }
        return problems.Distinct().ToList();
    }

    private static string Short(string s) => s.Length <= 60 ? s.Replace('\n', ' ') : s[..57].Replace('\n', ' ') + "...";
}
