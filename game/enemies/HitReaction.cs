#pragma warning disable CS0169, CS0414, CS0649 // outline: these fields are used once the behaviour is filled in
using System.Collections;
using Dipole.Core;

namespace Dipole;

/// <summary>Flashes a sphere on a molecule's target when a player shot hits it.</summary>
public sealed class HitReaction : Behaviour
{
    public GameObject? hitCollider;
    private MeshRenderer? meshRend;
    public Prefab? reactionSphere;
    public GameObject? reactionSphereInstance;
    public float flashTime = 0.2f;
    public Color32 flashColour;
    public Color32 invisibleColour;

    internal MeshRenderer? MeshRend => meshRend;

    public void WasHit() => throw new NotImplementedException();
}
