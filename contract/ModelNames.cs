namespace Dipole.Contract;

/// <summary>
/// The endings of the molecule models' names: a record names the model ("Water_S"), a person reads the molecule
/// ("Water"). One table for the game that names its models and the service that shows them.
/// </summary>
public static class ModelNames
{
    public const string OrdinarySuffix = "_S", BossSuffix = "_BS", SpecialSuffix = "_SP";

    /// <summary>Longest first, so "_SP" is not taken for "_S" followed by a "P".</summary>
    public static readonly IReadOnlyList<string> Suffixes = [SpecialSuffix, BossSuffix, OrdinarySuffix];

    /// <summary>The molecule a model name stands for: the name without its ending; a name that is only an ending stays.</summary>
    public static string Title(string modelName)
    {
        foreach (string suffix in Suffixes)
            if (modelName.Length > suffix.Length && modelName.EndsWith(suffix, StringComparison.Ordinal))
                return modelName[..^suffix.Length];
        return modelName;
    }
}
