namespace Dipole;

/// <summary>A colour shared by several renderers, like a material: renderers read it every frame.</summary>
public sealed class TargetMaterial
{
    public Color32 color = Palette.TargetRest;
}
