namespace Dipole;

/// <summary>Molecule pictures are drawn once per run and colour scheme, and shared by every build of the scene.</summary>
internal static class PictureCache
{
    private static readonly Dictionary<MoleculeData, ImageAsset> ByCharge = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<MoleculeData, ImageAsset> ByElement = new(ReferenceEqualityComparer.Instance);

    public static ImageAsset For(MoleculeData m, bool atomsByCharge)
    {
        var cache = atomsByCharge ? ByCharge : ByElement;
        lock (cache)
        {
            if (!cache.TryGetValue(m, out var img)) cache[m] = img = MoleculeTemplates.Picture(m, atomsByCharge);
            return img;
        }
    }
}
