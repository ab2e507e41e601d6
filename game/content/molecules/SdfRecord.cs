namespace Dipole;

/// <summary>
/// One molecule of an MDL SDF file: the title line (the molecule's name), atoms with their coordinates in ångström,
/// bonds by atom index (from 0) with their order (1 to 3), the data fields by name (names compared without case;
/// a value of several lines keeps its line breaks), and whether the header line says the coordinates are 2D.
/// </summary>
public sealed record SdfRecord(string Title, Atom[] Atoms, Bond[] Bonds, IReadOnlyDictionary<string, string> Fields, bool HeaderSays2D = false)
{
    /// <summary>The field's value with its lines joined by spaces and its ends trimmed, or null when the field is missing or blank.</summary>
    public string? Field(string name)
    {
        if (!Fields.TryGetValue(name, out var value)) return null;
        value = string.Join(' ', value.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        return value.Length == 0 ? null : value;
    }
}
