using System.Numerics;
using Dipole.Core.Runtime;

namespace Dipole.Core.Rendering;

/// <summary>Draws one unit mesh with the object's transform (and an extra local scale for the mesh itself).</summary>
public sealed class MeshRenderer : Component, IDrawable
{
    public MeshShape Shape { get; set; } = MeshShape.Sphere;

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Full colour without lighting.</summary>
    public bool Unlit { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Scale of the mesh inside the object, applied before the object's transform.</summary>
    public Vector3 MeshScale { get; set; } = Vector3.One;

    /// <summary>Offset of the mesh inside the object.</summary>
    public Vector3 MeshOffset { get; set; }

    /// <summary>Rotation of the mesh inside the object.</summary>
    public Quaternion MeshRotation { get; set; } = Quaternion.Identity;

    bool IDrawable.IsVisible => Enabled && GameObject.ActiveInHierarchy;

    bool IDrawable.IsRemoved => !this.IsAlive();

    void IDrawable.Draw(RenderList frame)
    {
        ref var d = ref frame.Meshes.AddSlot();
        d.Shape = Shape;
        d.Color = Color;
        d.Unlit = Unlit;
        var world = Transform.LocalToWorldMatrix;
        if (MeshScale == Vector3.One && MeshOffset == Vector3.Zero && MeshRotation.IsIdentity)
        {
            d.World = world;
            return;
        }
        var local = Matrix4x4.CreateScale(MeshScale) * Matrix4x4.CreateFromQuaternion(MeshRotation) * Matrix4x4.CreateTranslation(MeshOffset);
        d.World = local * world;
    }
}
