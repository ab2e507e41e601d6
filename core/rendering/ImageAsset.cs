namespace Dipole.Core.Rendering;

/// <summary>An RGBA picture made by code; backends upload it on first use and again when <see cref="Version"/> changes.</summary>
public sealed class ImageAsset
{
    public ImageAsset(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, 4 bytes (R, G, B, A) a pixel.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
