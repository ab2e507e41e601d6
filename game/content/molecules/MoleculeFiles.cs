using System.Globalization;
using System.Numerics;
using System.Text;

namespace Dipole;

/// <summary>
/// Turns SDF records into the game's molecules. The built-in ones are the eight level-set files embedded in the
/// program (level1.sdf … level8.sdf, one record per entry, entry 9 the boss); a teacher's files in a "molecules"
/// folder beside the program or in the data folder replace single entries. Fields of a record: LEVEL_SET (1–8) and
/// ENTRY (0–9) place it; FORMULA, FACT and POLARITY (the reason it is or is not polar overall) are optional, and so are
/// DIPOLE (the dipole moment in debye, which gives the verdict), DIPOLE_VECTOR (its x, y and z in the file's coordinates,
/// from the negative end towards the positive end) and DIPOLE_SOURCE (where the value comes from). Without a DIPOLE the
/// bond model estimates the verdict (see <see cref="NetDipole"/>).
/// </summary>
public static class MoleculeFiles
{
    public const string SetField = "LEVEL_SET", EntryField = "ENTRY", FormulaField = "FORMULA", FactField = "FACT", PolarityField = "POLARITY",
        DipoleField = "DIPOLE", DipoleVectorField = "DIPOLE_VECTOR", DipoleSourceField = "DIPOLE_SOURCE";

    /// <summary>Name of the folder of a teacher's molecule files.</summary>
    public const string FolderName = "molecules";

    private const string ResourcePrefix = "Dipole.Molecules.level";

    /// <summary>Most characters of a fact or reason from a file: two lines of the fact card.</summary>
    public const int MaxTextLength = 200;

    /// <summary>The molecule of a record (see <see cref="TryMolecule"/>); throws <see cref="SdfFormatException"/> when it cannot be used.</summary>
    public static MoleculeData ToMolecule(SdfRecord record, bool isBoss) =>
        TryMolecule(record, isBoss, out var molecule, out string problem) ? molecule : throw new SdfFormatException(problem);

    /// <summary>
    /// The molecule of a record: centred and turned (see <see cref="MoleculeOrientation"/>), its charges, its bond dipole
    /// sum and its dipole moment (the file's, turned with the atoms, or the bond model's estimate). False, with one line
    /// saying why, when its shape is not a real 3D one (see <see cref="ShapeCheck"/>) or its dipole fields are damaged.
    /// </summary>
    public static bool TryMolecule(SdfRecord record, bool isBoss, out MoleculeData molecule, out string problem)
    {
        ArgumentNullException.ThrowIfNull(record);
        molecule = null!;
        problem = ShapeCheck.Problem(record) ?? "";
        if (problem.Length > 0) return false;
        var atoms = MoleculeOrientation.Orient(record.Atoms, out var turn);
        var bonds = record.Bonds;
        var net = NetDipole.Compute(atoms, bonds);
        if (!TryDipole(record, net, turn, out var dipole, out problem)) return false;
        bool polar = dipole.IsPolar;
        string name = record.Title.Length > 0 ? Clip(record.Title, 60) : "Unnamed molecule";
        string formula = record.Field(FormulaField) is { } f ? Clip(f, 40) : HillFormula(atoms);
        string fact = record.Field(FactField) is { } t ? Clip(t, MaxTextLength) : "";
        string reason = record.Field(PolarityField) is { } r ? Clip(r, MaxTextLength) : NetDipole.GenericReason(atoms, bonds, polar);
        molecule = new MoleculeData(name, formula, atoms, bonds, ChargeRule.Compute(atoms, bonds), MoleculeData.SpinFor(atoms.Length),
            fact, isBoss, polar, net, reason, dipole);
        return true;
    }

    /// <summary>The record's dipole moment in the turned atoms' coordinates, or the estimate from <paramref name="net"/> when it gives none.</summary>
    private static bool TryDipole(SdfRecord record, Vector3 net, Matrix4x4 turn, out DipoleMoment dipole, out string problem)
    {
        dipole = default;
        problem = "";
        string? sizeText = record.Field(DipoleField), vectorText = record.Field(DipoleVectorField);
        if (sizeText == null && vectorText == null)
        {
            dipole = DipoleMoment.Estimate(net);
            return true;
        }
        Vector3 vector = Vector3.Zero;
        if (vectorText != null)
        {
            var parts = vectorText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !TryDebye(parts[0], -DipoleMoment.MaxDebye, out float x) || !TryDebye(parts[1], -DipoleMoment.MaxDebye, out float y)
                || !TryDebye(parts[2], -DipoleMoment.MaxDebye, out float z))
            {
                problem = $"its {DipoleVectorField} field must be three numbers (x, y and z in debye, each from {-DipoleMoment.MaxDebye:0} to {DipoleMoment.MaxDebye:0})";
                return false;
            }
            vector = new Vector3(x, y, z);
        }
        float size = vector.Length();
        if (sizeText != null && !TryDebye(sizeText, 0, out size))
        {
            problem = $"its {DipoleField} field must be a dipole moment in debye from 0 to {DipoleMoment.MaxDebye:0}";
            return false;
        }
        // Without a vector, the bond model gives the direction: a teacher may know the size from a table only.
        var direction = vectorText != null ? Vector3.TransformNormal(vector, turn) : net;
        string source = record.Field(DipoleSourceField) is { } src ? Clip(src, MaxTextLength) : "the molecule file";
        dipole = DipoleMoment.FromFile(size, direction, source);
        return true;
    }

    private static bool TryDebye(string text, float low, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)
        && value >= low && value <= DipoleMoment.MaxDebye;

    /// <summary>Where a record belongs: its level set (0–7 here, 1–8 in the file) and entry (0–9); false with the reason when it says no place.</summary>
    public static bool TryPlace(SdfRecord record, out int set, out int entry, out string problem)
    {
        set = entry = -1;
        problem = "";
        if (!TryNumber(record.Field(SetField), 1, MoleculeCatalog.SetCount, out int level))
        {
            problem = $"its {SetField} field must be a level set from 1 to {MoleculeCatalog.SetCount}";
            return false;
        }
        if (!TryNumber(record.Field(EntryField), 0, MoleculeCatalog.SetSize - 1, out entry))
        {
            problem = $"its {EntryField} field must be a number from 0 to {MoleculeCatalog.SetSize - 1} ({MoleculeCatalog.BossIndex} is the boss)";
            return false;
        }
        set = level - 1;
        return true;
    }

    /// <summary>The eight level sets from the files built into the program. Throws when one is missing or damaged: the game cannot run without them.</summary>
    public static IReadOnlyList<IReadOnlyList<MoleculeData>> LoadBuiltIn()
    {
        var assembly = typeof(MoleculeFiles).Assembly;
        var sets = new IReadOnlyList<MoleculeData>[MoleculeCatalog.SetCount];
        for (int s = 0; s < sets.Length; s++)
        {
            string resource = ResourcePrefix + (s + 1).ToString(CultureInfo.InvariantCulture) + ".sdf";
            using var stream = assembly.GetManifestResourceStream(resource)
                ?? throw new InvalidOperationException($"The built-in molecule file {resource} is missing.");
            var records = SdfReader.Read(stream);
            if (records.Count != MoleculeCatalog.SetSize)
                throw new InvalidOperationException($"{resource} holds {records.Count} molecules, not {MoleculeCatalog.SetSize}.");
            var set = new MoleculeData[MoleculeCatalog.SetSize];
            for (int i = 0; i < records.Count; i++)
            {
                if (!TryPlace(records[i], out int rs, out int re, out string problem) || rs != s || re != i)
                    throw new InvalidOperationException($"{resource}, molecule {i + 1} ({records[i].Title}): {(problem.Length > 0 ? problem : $"it is placed at set {rs + 1}, entry {re}")}.");
                set[i] = ToMolecule(records[i], i == MoleculeCatalog.BossIndex);
            }
            sets[s] = set;
        }
        return sets;
    }

    /// <summary>The folders searched for a teacher's files, in order: beside the program (for every user of this copy), then the data folder (for one user); a later file wins.</summary>
    public static string[] TeacherFolders() =>
        [Path.Combine(AppContext.BaseDirectory, FolderName), Path.Combine(DataFolder.Path, FolderName)];

    /// <summary>
    /// The sets with the molecules of the folders' *.sdf files in their places (files in name order). A file that cannot
    /// be read, and a molecule that names no place or has no δ+ or no δ− target, is skipped with one log line, and its
    /// place keeps the molecule it had. The sets given are not changed.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<MoleculeData>> WithTeacherFiles(IReadOnlyList<IReadOnlyList<MoleculeData>> sets, IEnumerable<string> folders)
    {
        ArgumentNullException.ThrowIfNull(sets);
        ArgumentNullException.ThrowIfNull(folders);
        MoleculeData[][]? changed = null;
        foreach (string folder in folders)
        {
            string[] files;
            try
            {
                if (!Directory.Exists(folder)) continue;
                files = Directory.GetFiles(folder, "*.sdf");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The molecule folder {folder} cannot be read ({e.Message}); the built-in molecules stay.");
                continue;
            }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                IReadOnlyList<SdfRecord> records;
                try
                {
                    records = SdfReader.ReadFile(file);
                }
                catch (Exception e) when (e is SdfFormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
                {
                    Log.Warning($"Skipped the molecule file {file}: {e.Message}. Its level sets keep their built-in molecules.");
                    continue;
                }
                foreach (var record in records)
                {
                    string title = record.Title.Length > 0 ? Clip(record.Title, 60) : "(no name)";
                    if (!TryPlace(record, out int s, out int i, out string problem))
                    {
                        Log.Warning($"Skipped the molecule {title} in {file}: {problem}.");
                        continue;
                    }
                    if (!TryMolecule(record, i == MoleculeCatalog.BossIndex, out var m, out problem))
                    {
                        Log.Warning($"Skipped the molecule {title} in {file}: {problem}. Level set {s + 1}, entry {i} keeps its molecule.");
                        continue;
                    }
                    if (Array.IndexOf(m.Charges, (sbyte)1) < 0 || Array.IndexOf(m.Charges, (sbyte)-1) < 0)
                    {
                        Log.Warning($"Skipped the molecule {title} in {file}: it needs at least one positive and one negative target " +
                            $"(atoms joined by bonds whose electronegativities differ by {ChargeRule.PolarThreshold:0.0} or more); " +
                            $"level set {s + 1}, entry {i} keeps its molecule.");
                        continue;
                    }
                    if (changed == null)
                    {
                        changed = new MoleculeData[sets.Count][];
                        for (int k = 0; k < sets.Count; k++) changed[k] = [.. sets[k]];
                    }
                    if (s >= changed.Length || i >= changed[s].Length) continue;
                    Log.Info($"The molecule {m.Name} from {file} takes level set {s + 1}, entry {i} (was {changed[s][i].Name}).");
                    changed[s][i] = m;
                }
            }
        }
        return changed ?? sets;
    }

    /// <summary>The formula in Hill order: C, then H, then the other elements alphabetically (with no carbon, all alphabetically).</summary>
    public static string HillFormula(IReadOnlyList<Atom> atoms)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var a in atoms) counts[a.Element.Symbol] = counts.GetValueOrDefault(a.Element.Symbol) + 1;
        var sb = new StringBuilder();
        void Put(string symbol)
        {
            if (!counts.Remove(symbol, out int n)) return;
            sb.Append(symbol);
            if (n > 1) sb.Append(n.ToString(CultureInfo.InvariantCulture));
        }
        if (counts.ContainsKey("C"))
        {
            Put("C");
            Put("H");
        }
        foreach (var symbol in counts.Keys.ToArray()) Put(symbol);
        return sb.ToString();
    }

    private static bool TryNumber(string? text, int low, int high, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value)
        && value >= low && value <= high;

    /// <summary>Text from a file as the game may print it: control characters dropped, cut to a length.</summary>
    private static string Clip(string s, int max)
    {
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (char c in s)
        {
            if (char.IsControl(c)) continue;
            if (sb.Length == max) break;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }
}
