namespace Dipole;

/// <summary>Gives a target's glow ring the shared target colour every frame.</summary>
public sealed class TargetGlowTint : Behaviour
{
    private MeshRenderer? meshRenderer;

    public override void Awake() => meshRenderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();

    // After the frame's timed routines, so the ring shows this frame's pulse.
    public override void LateUpdate()
    {
        var glow = TargetGlow.instance;
        if (meshRenderer == null || !glow.IsAlive()) return;
        meshRenderer.Color = glow!.targetMat.color;
    }
}
