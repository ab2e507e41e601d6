using System.Text;

namespace Dipole.Texts;

/// <summary>
/// Reads the part of gettext's PO format the catalogues use: comments, msgctxt (the key), msgid (the English) and
/// msgstr (the translation), each a quoted string that may go on over following quoted lines, with the C escapes
/// \" \\ \n \t. The header entry (empty msgid, no msgctxt) gives the file's metadata. Plural forms are not used:
/// a count's texts are two keys (see <see cref="Catalogue.Count"/>), which every translation tool shows plainly.
/// </summary>
public static class PoReader
{
    /// <summary>The entries of <paramref name="text"/> and its header's fields ("Language" and the like).</summary>
    public static (IReadOnlyList<PoEntry> Entries, IReadOnlyDictionary<string, string> Header) Read(string text, string fileName)
    {
        var entries = new List<PoEntry>();
        var header = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string? ctxt = null, id = null, str = null;
        StringBuilder? current = null;
        int entryLine = 0, lineNo = 0;
        char field = ' ';

        void Close()
        {
            if (current != null) Assign();
            if (id == null && ctxt == null && str == null) return;
            if (id == null || str == null) throw new PoFormatException($"{fileName}:{entryLine}: an entry needs both msgid and msgstr");
            if (ctxt == null)
            {
                if (id.Length != 0) throw new PoFormatException($"{fileName}:{entryLine}: the entry \"{id}\" has no msgctxt, its key");
                foreach (string l in str.Split('\n'))
                {
                    int colon = l.IndexOf(':');
                    if (colon > 0) header[l[..colon].Trim()] = l[(colon + 1)..].Trim();
                }
            }
            else entries.Add(new PoEntry(ctxt, id, str, entryLine));
            ctxt = id = str = null;
        }

        void Assign()
        {
            string value = current!.ToString();
            if (field == 'c') ctxt = value;
            else if (field == 'i') id = value;
            else str = value;
            current = null;
        }

        foreach (string raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0) { Close(); continue; }
            if (line.StartsWith('#')) { if (current != null) Assign(); continue; }
            if (line.StartsWith('"'))
            {
                if (current == null) throw new PoFormatException($"{fileName}:{lineNo}: a continued string without a keyword before it");
                current.Append(Unquote(line, fileName, lineNo));
                continue;
            }
            int space = line.IndexOf(' ');
            string keyword = space < 0 ? line : line[..space];
            char next = keyword switch
            {
                "msgctxt" => 'c',
                "msgid" => 'i',
                "msgstr" => 's',
                _ => throw new PoFormatException($"{fileName}:{lineNo}: \"{keyword}\" is not a keyword these catalogues use"),
            };
            if (current != null) Assign();
            // A new msgctxt or msgid after a complete entry starts the next one even without a blank line.
            if ((next == 'c' || (next == 'i' && ctxt == null)) && str != null) Close();
            if (id == null && ctxt == null && str == null) entryLine = lineNo;
            field = next;
            current = new StringBuilder(Unquote(space < 0 ? "" : line[(space + 1)..].Trim(), fileName, lineNo));
        }
        Close();
        return (entries, header);
    }

    private static string Unquote(string quoted, string fileName, int lineNo)
    {
        if (quoted.Length < 2 || quoted[0] != '"' || quoted[^1] != '"')
            throw new PoFormatException($"{fileName}:{lineNo}: a string must stand in double quotes");
        var sb = new StringBuilder(quoted.Length);
        for (int i = 1; i < quoted.Length - 1; i++)
        {
            char c = quoted[i];
            if (c == '"') throw new PoFormatException($"{fileName}:{lineNo}: a double quote inside a string needs a backslash");
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= quoted.Length - 1) throw new PoFormatException($"{fileName}:{lineNo}: a string ends in a lone backslash");
            sb.Append(quoted[i] switch
            {
                'n' => '\n',
                't' => '\t',
                '"' => '"',
                '\\' => '\\',
                _ => throw new PoFormatException($"{fileName}:{lineNo}: \"\\{quoted[i]}\" is not an escape these catalogues use"),
            });
        }
        return sb.ToString();
    }

    /// <summary>A value as a PO string (the inverse of reading it), for tools that write catalogues.</summary>
    public static string Quote(string value) =>
        "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\t", "\\t") + "\"";
}
