using System.Text;
using Dipole.Texts;

namespace Dipole.Tests.Kit;

/// <summary>
/// A made-up language for the layout's tests: every text of the English template 40% longer, word by word (as
/// German's long compounds and French's longer phrases are), its letters accented (ä, é, ñ, ø), placeholders and
/// the format texts kept valid (German's separators and dates). Made from the template when a test asks, so it
/// always holds every key; <see cref="PoText"/> is the same as a PO file, as a teacher's file would be.
/// </summary>
internal static class PseudoLanguage
{
    public const string Tag = "qps";
    public const float Longer = 1.4f;

    private const string Plain = "aeiouycnAEIOUYCN";
    private const string Accented = "äéîøüýçñÅÉÎØÜÝÇÑ";

    private static readonly Dictionary<string, string> Formats = new()
    {
        [TextFormat.DecimalSeparatorKey] = ",", [TextFormat.GroupSeparatorKey] = ".", [TextFormat.DateKey] = "dd.MM.yyyy",
        [TextFormat.TimeKey] = "HH:mm", [TextFormat.DayMonthKey] = "d. MMM", [TextFormat.DaysKey] = "So. Mo. Di. Mi. Do. Fr. Sa.", [TextFormat.MonthsKey] = "Jän. Feb. März Apr. Mai Juni Juli Aug. Sep. Okt. Nov. Dez.",
        [Dipole.Texts.Catalogue.NameKey] = "Pséüdø",
    };

    public static string PoText()
    {
        var sb = new StringBuilder("msgid \"\"\nmsgstr \"\"\n\"Language: qps\\n\"\n\"Content-Type: text/plain; charset=UTF-8\\n\"\n\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\n");
        foreach (PoEntry e in Catalogues.English.Entries)
        {
            string text = Formats.TryGetValue(e.Key, out string? f) ? f : Stretch(e.English);
            sb.Append($"msgctxt {PoReader.Quote(e.Key)}\nmsgid {PoReader.Quote(e.English)}\nmsgstr {PoReader.Quote(text)}\n\n");
        }
        return sb.ToString();
    }

    public static Catalogue Catalogue() => Catalogues.Parse(PoText(), Tag + ".po", Tag, Catalogues.English);

    /// <summary>Each word of letters 40% longer (a letter repeated, spread through the word) and accented; the rest kept.</summary>
    public static string Stretch(string english)
    {
        var sb = new StringBuilder(english.Length * 3 / 2);
        int i = 0;
        while (i < english.Length)
        {
            if (english[i] == '{')
            {
                int close = english.IndexOf('}', i);
                if (close > i)
                {
                    sb.Append(english, i, close - i + 1);
                    i = close + 1;
                    continue;
                }
            }
            if (!char.IsLetter(english[i]))
            {
                sb.Append(english[i++]);
                continue;
            }
            int start = i;
            while (i < english.Length && char.IsLetter(english[i])) i++;
            string word = english[start..i];
            int extra = (int)Math.Ceiling(word.Length * (Longer - 1));
            for (int k = 0; k < word.Length; k++)
            {
                char c = Accent(word[k]);
                sb.Append(c);
                // The added letters fall evenly through the word.
                int before = k * extra / word.Length, after = (k + 1) * extra / word.Length;
                for (int r = before; r < after; r++) sb.Append(c);
            }
        }
        return sb.ToString();
    }

    private static char Accent(char c)
    {
        int at = Plain.IndexOf(c);
        return at >= 0 ? Accented[at] : c;
    }
}
