#pragma warning disable CS0169, CS0414, CS0649 // outline: these fields are used once the behaviour is filled in
using Dipole.Core;

namespace Dipole;

/// <summary>The pulsing colour of the molecule targets, which turns to the hit colour after a hit.</summary>
public sealed class TargetGlow : Behaviour
{
    public static TargetGlow? instance;

    /// <summary>The colour shared by the molecule targets' glow (stands for the shared material).</summary>
    public TargetMaterial targetMat = new();
    private Color32 baseCol = new(102, 102, 102, 255);
    private Color32 highlightCol = new(134, 61, 164, 255);
    public Color32 hitCol;
    public Color32 newCol;
    private float speed = 1f;
    private float timer = 2f;
    public bool targetHit;
}

/// <summary>A colour shared by several renderers, like a material: renderers read it every frame.</summary>
public sealed class TargetMaterial
{
    public Color32 color = new(134, 61, 164, 255);
}
