using System.Globalization;
using System.Numerics;
using System.Text;

namespace Dipole;

/// <summary>
/// Reads MDL SDF files (molfile V2000 records, each followed by its data fields and closed by "$$$$"), as written by
/// structure editors, chemistry toolkits and public compound databases. It takes atoms (coordinates, element and
/// formal charge: the property block's "M  CHG" lines, else the atom block's charge column), bonds (atoms and order),
/// whether the header says the coordinates are 2D, and the data fields, and skips everything else of the format
/// (stereo marks, the property block's other lines). Line ends may be CRLF or LF and lines may carry trailing spaces; the fixed
/// columns of the format are read first, and lines spaced by hand are read as whitespace-separated values.
/// A damaged record throws <see cref="SdfFormatException"/> naming the record, the line and the fault.
/// </summary>
public static class SdfReader
{
    /// <summary>Largest file read: a molecule the game can show takes a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Most atoms in one molecule: more would be too small to aim at in the arena.</summary>
    public const int MaxAtoms = 200;

    private static readonly Dictionary<string, Element> Elements = new(StringComparer.Ordinal)
    {
        ["H"] = Element.H, ["B"] = Element.B, ["C"] = Element.C, ["N"] = Element.N, ["O"] = Element.O,
        ["F"] = Element.F, ["Si"] = Element.Si, ["P"] = Element.P, ["S"] = Element.S, ["Cl"] = Element.Cl,
        ["Br"] = Element.Br, ["I"] = Element.I, ["Li"] = Element.Li, ["Na"] = Element.Na, ["Mg"] = Element.Mg,
        ["K"] = Element.K,
    };

    /// <summary>The element of a symbol as a molfile writes it ("C", "Cl"), or null for one the game cannot draw.</summary>
    public static Element? ElementOf(string symbol) => Elements.GetValueOrDefault(symbol);

    /// <summary>
    /// Reads a file that is a regular file of at most <see cref="MaxFileBytes"/> (links followed): a FIFO would block the
    /// game and a link to a device would feed it without end.
    /// </summary>
    public static IReadOnlyList<SdfRecord> ReadFile(string path)
    {
        var status = RegularFile.TryRead(path, MaxFileBytes, out byte[] bytes, out string? problem);
        return status switch
        {
            RegularFile.Status.Read => Read(Encoding.UTF8.GetString(bytes)),
            RegularFile.Status.Missing => throw new FileNotFoundException("the file is gone", path),
            RegularFile.Status.TooLarge => throw new SdfFormatException($"a molecule file may hold at most {MaxFileBytes} bytes, and {problem}"),
            _ => throw new SdfFormatException(problem ?? "it cannot be read"),
        };
    }

    /// <summary>Reads a stream (an embedded file), at most <see cref="MaxFileBytes"/> of it.</summary>
    public static IReadOnlyList<SdfRecord> Read(Stream stream)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var buffer = new char[MaxFileBytes + 1];
        int n = reader.ReadBlock(buffer, 0, buffer.Length);
        if (n > MaxFileBytes) throw new SdfFormatException($"the file is longer than {MaxFileBytes} bytes");
        return Read(new string(buffer, 0, n));
    }

    /// <summary>Every record of the text, in order. Throws <see cref="SdfFormatException"/> at the first damaged one.</summary>
    public static IReadOnlyList<SdfRecord> Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxFileBytes) throw new SdfFormatException($"the text is longer than {MaxFileBytes} characters");
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r', ' ', '\t');
        var records = new List<SdfRecord>();
        int at = 0;
        while (true)
        {
            while (at < lines.Length && lines[at].Length == 0 && !HasRecordAhead(lines, at)) at++;
            if (at >= lines.Length) break;
            records.Add(ReadRecord(lines, ref at, records.Count + 1));
        }
        if (records.Count == 0) throw new SdfFormatException("the file holds no molecule");
        return records;
    }

    // A blank line may be the (empty) title of a record: it is one when a counts line follows three lines on.
    private static bool HasRecordAhead(string[] lines, int at) =>
        at + 3 < lines.Length && lines[at + 3].Contains("V2000", StringComparison.Ordinal);

    private static SdfRecord ReadRecord(string[] lines, ref int at, int number)
    {
        int start = at;
        string title = lines[at].Trim();
        string Where(int line) => $"molecule {number}{(title.Length > 0 ? $" ({Clip(title)})" : "")}, line {line + 1}";
        SdfFormatException Fail(int line, string why) => new($"{Where(line)}: {why}");

        int countsLine = start + 3;
        if (countsLine >= lines.Length) throw Fail(Math.Min(countsLine, lines.Length - 1), "the record ends before its counts line");
        string counts = lines[countsLine];
        if (counts.Contains("V3000", StringComparison.Ordinal))
            throw Fail(countsLine, "this is a V3000 molfile; save it in the V2000 format");
        if (Overflows(counts))
            throw Fail(countsLine, $"the counts line \"{Clip(counts)}\" overflows its columns: a V2000 file holds at most 999 atoms " +
                "and 999 bonds, each count in three columns; save a molecule this large in the V3000 format, which the game does not read");
        if (!TryCounts(counts, out int atomCount, out int bondCount))
            throw Fail(countsLine, $"the counts line \"{Clip(counts)}\" does not start with the numbers of atoms and bonds");
        if (counts.Length > VersionColumn + 4)
        {
            string version = counts.Substring(VersionColumn, Math.Min(5, counts.Length - VersionColumn)).Trim();
            if (version.Length > 0 && version != "V2000") throw Fail(countsLine, $"the format version is \"{Clip(version)}\", not V2000");
        }
        if (atomCount < 1) throw Fail(countsLine, "the molecule has no atoms");
        if (atomCount > MaxAtoms) throw Fail(countsLine, $"the molecule has {atomCount} atoms; the game takes at most {MaxAtoms}");
        if (bondCount > atomCount * 6) throw Fail(countsLine, $"{bondCount} bonds is too many for {atomCount} atoms");

        var atoms = new Atom[atomCount];
        int line = countsLine + 1;
        for (int i = 0; i < atomCount; i++, line++)
        {
            if (line >= lines.Length || IsBlockEnd(lines[line]))
                throw Fail(Math.Min(line, lines.Length - 1), $"the counts line promises {atomCount} atoms, but only {i} follow");
            if (!TryAtom(lines[line], out var position, out string symbol, out sbyte charge))
                throw Fail(line, $"atom {i + 1} of {atomCount} is not three coordinates and an element symbol: \"{Clip(lines[line])}\"");
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
                throw Fail(line, $"atom {i + 1} has a coordinate that is not a finite number");
            var element = ElementOf(symbol) ?? throw Fail(line, $"atom {i + 1} is of element \"{Clip(symbol)}\", which the game cannot draw");
            atoms[i] = new Atom(element, position, charge);
        }

        var bonds = new Bond[bondCount];
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < bondCount; i++, line++)
        {
            if (line >= lines.Length || IsBlockEnd(lines[line]))
                throw Fail(Math.Min(line, lines.Length - 1), $"the counts line promises {bondCount} bonds, but only {i} follow");
            if (!TryBond(lines[line], out int a, out int b, out int type))
                throw Fail(line, $"bond {i + 1} of {bondCount} is not two atom numbers and a bond type: \"{Clip(lines[line])}\"");
            if (a < 1 || a > atomCount || b < 1 || b > atomCount)
                throw Fail(line, $"bond {i + 1} joins atoms {a} and {b}, but the molecule has atoms 1 to {atomCount}");
            if (a == b) throw Fail(line, $"bond {i + 1} joins atom {a} to itself");
            if (type == 4) throw Fail(line, $"bond {i + 1} is marked aromatic (type 4); save the file with single and double (Kekule) bonds");
            if (type < 1 || type > 3) throw Fail(line, $"bond {i + 1} has type {type}, not single (1), double (2) or triple (3)");
            if (!seen.Add((Math.Min(a, b), Math.Max(a, b)))) throw Fail(line, $"atoms {a} and {b} are bonded twice");
            bonds[i] = new Bond(a - 1, b - 1, type);
        }

        // The property block up to "M  END": the formal charges; isotopes and the like the game does not use. Any
        // "M  CHG" line makes the atom block's charge column void (as the format says).
        bool chargesCleared = false;
        while (line < lines.Length && !lines[line].StartsWith("M  END", StringComparison.Ordinal))
        {
            if (IsEnd(lines[line])) throw Fail(line, "the molecule ends without its \"M  END\" line");
            if (lines[line].StartsWith("M  CHG", StringComparison.Ordinal))
            {
                if (!chargesCleared)
                {
                    for (int i = 0; i < atoms.Length; i++) atoms[i] = atoms[i] with { FormalCharge = 0 };
                    chargesCleared = true;
                }
                if (!TryChargeLine(lines[line], atoms.Length, out var pairs))
                    throw Fail(line, $"the charge line \"{Clip(lines[line])}\" is not a count and pairs of an atom number (1 to {atoms.Length}) and a charge from -15 to 15");
                foreach (var (atom, value) in pairs) atoms[atom] = atoms[atom] with { FormalCharge = value };
            }
            line++;
        }
        if (line >= lines.Length) throw Fail(lines.Length - 1, "the molecule ends without its \"M  END\" line");
        line++;

        var fields = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while (line < lines.Length && !IsEnd(lines[line]))
        {
            string header = lines[line++];
            if (!header.StartsWith('>')) continue; // blank lines between items
            int open = header.IndexOf('<'), close = open < 0 ? -1 : header.IndexOf('>', open + 1);
            var value = new StringBuilder();
            while (line < lines.Length && lines[line].Length > 0 && !IsEnd(lines[line]))
            {
                if (value.Length > 0) value.Append('\n');
                value.Append(lines[line++]);
            }
            if (close > open + 1) fields.TryAdd(header[(open + 1)..close].Trim(), value.ToString());
        }
        at = line < lines.Length ? line + 1 : line; // past "$$$$"; a last record may leave it out
        bool flat = start + 1 < lines.Length && lines[start + 1].Length >= 22 && lines[start + 1].Substring(20, 2) == "2D";
        return new SdfRecord(title, atoms, bonds, fields, flat);
    }

    private static bool IsEnd(string line) => line.StartsWith("$$$$", StringComparison.Ordinal);

    // The atom and bond blocks end early when the property block ("M  ...") or the next record begins.
    private static bool IsBlockEnd(string line) => IsEnd(line) || line.StartsWith("M  ", StringComparison.Ordinal);

    /// <summary>A count of more than three digits, which pushes the counts line's fields out of their columns.</summary>
    private static bool Overflows(string counts)
    {
        var parts = counts.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < Math.Min(2, parts.Length); i++)
            if (parts[i].Length > 3 && parts[i].All(char.IsAsciiDigit)) return true;
        return false;
    }

    private static bool TryCounts(string line, out int atoms, out int bonds)
    {
        atoms = bonds = 0;
        if (line.Length >= 6 && TryInt(line[..3], out atoms) && TryInt(line[3..6], out bonds)) return true;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && TryInt(parts[0], out atoms) && TryInt(parts[1], out bonds);
    }

    // Columns of the counts line's version and of the atom line's charge code ("3" is +1 ... "5" is −1, "4" a radical).
    private const int VersionColumn = 34, AtomChargeColumn = 36;

    private static bool TryAtom(string line, out Vector3 position, out string symbol, out sbyte charge)
    {
        position = default;
        symbol = "";
        charge = 0;
        if (line.Length >= 32 && TryFloat(line[..10], out float x) && TryFloat(line[10..20], out float y) && TryFloat(line[20..30], out float z))
        {
            symbol = line.Substring(31, Math.Min(3, line.Length - 31)).Trim();
            position = new Vector3(x, y, z);
            if (line.Length >= AtomChargeColumn + 3 && TryInt(line.Substring(AtomChargeColumn, 3), out int code) && code is >= 1 and <= 7 && code != 4)
                charge = (sbyte)(4 - code);
            if (symbol.Length > 0) return true;
        }
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 4 || !TryFloat(parts[0], out x) || !TryFloat(parts[1], out y) || !TryFloat(parts[2], out z)) return false;
        position = new Vector3(x, y, z);
        symbol = parts[3];
        return char.IsAsciiLetter(symbol[0]);
    }

    /// <summary>"M  CHGnn8 aaa vvv ...": a count of up to 8 pairs of an atom number and its charge.</summary>
    private static bool TryChargeLine(string line, int atomCount, out List<(int Atom, sbyte Charge)> pairs)
    {
        pairs = [];
        var parts = line[6..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !TryInt(parts[0], out int n) || n < 1 || n > 8 || parts.Length != 1 + 2 * n) return false;
        for (int k = 0; k < n; k++)
        {
            if (!TryInt(parts[1 + 2 * k], out int atom) || !TryInt(parts[2 + 2 * k], out int value)) return false;
            if (atom < 1 || atom > atomCount || value < -15 || value > 15) return false;
            pairs.Add((atom - 1, (sbyte)value));
        }
        return true;
    }

    private static bool TryBond(string line, out int a, out int b, out int type)
    {
        a = b = type = 0;
        if (line.Length >= 9 && TryInt(line[..3], out a) && TryInt(line[3..6], out b) && TryInt(line[6..9], out type)) return true;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 3 && TryInt(parts[0], out a) && TryInt(parts[1], out b) && TryInt(parts[2], out type);
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryFloat(string s, out float value)
    {
        // "NaN" and "Infinity" parse here; the caller refuses them with their own message.
        return float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A piece of the file short and printable enough for a message.</summary>
    private static string Clip(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 40));
        foreach (char c in s)
        {
            if (sb.Length == 40) return sb.Append('…').ToString();
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
