namespace Dipole.Core.Rendering;

/// <summary>The unit meshes every backend can draw. Sizes are for local scale 1.</summary>
public enum MeshShape : byte
{
    /// <summary>Sphere of radius 0.5 about the origin.</summary>
    Sphere,
    /// <summary>Cylinder of radius 0.5 and height 1 along +y, centred on the origin.</summary>
    Cylinder,
    /// <summary>Cube of edge 1 centred on the origin.</summary>
    Box,
    /// <summary>Torus in the xz plane, radius 0.5 to the tube's centre, tube radius 0.05.</summary>
    Ring,
    /// <summary>Cone of base radius 0.5 at y = -0.5 and apex at y = +0.5.</summary>
    Cone,
}
