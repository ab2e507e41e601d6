namespace Dipole;

/// <summary>Molecule pictures are drawn once per run and shared by every build of the scene.</summary>
internal static class PictureCache
{
    private static readonly Dictionary<SceneMolecule, ImageAsset> Cache = new(ReferenceEqualityComparer.Instance);

    public static ImageAsset For(SceneMolecule m)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(m, out var img)) Cache[m] = img = MoleculeTemplates.Picture(m);
            return img;
        }
    }
}
