using System.Globalization;
using System.Text;

namespace Dipole.Contract;

/// <summary>
/// JSON text as the game has always written its records: no spaces, strings escaping only the quotation mark, the
/// backslash and U+0000–U+001F (every other character as it is). The service's older readers and the bytes of
/// the specified members depend on exactly this form, so the record is written here rather than by a serializer
/// with its own escaping.
/// </summary>
internal static class RecordText
{
    public static void String(StringBuilder sb, string text)
    {
        sb.Append('"');
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            sb.Append(text, run, i - run);
            run = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    sb.Append("\\u00").Append(Hex(c >> 4)).Append(Hex(c & 0xF));
                    break;
            }
        }
        sb.Append(text, run, text.Length - run);
        sb.Append('"');
    }

    /// <summary>Appends ,"name": (or {"name": for the first member).</summary>
    public static StringBuilder Name(StringBuilder sb, string name, bool first = false)
    {
        sb.Append(first ? '{' : ',');
        String(sb, name);
        return sb.Append(':');
    }

    public static StringBuilder Member(StringBuilder sb, string name, string value, bool first = false)
    {
        Name(sb, name, first);
        String(sb, value);
        return sb;
    }

    public static StringBuilder Member(StringBuilder sb, string name, long value) =>
        Name(sb, name).Append(value.ToString(CultureInfo.InvariantCulture));

    public static StringBuilder Member(StringBuilder sb, string name, bool value) =>
        Name(sb, name).Append(value ? "true" : "false");

    private static char Hex(int v) => (char)(v < 10 ? '0' + v : 'A' + v - 10);
}
