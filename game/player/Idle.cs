namespace Dipole;

/// <summary>The player character's idle animation state (the design's name): leaving it clears the hit and shoot flags.</summary>
public sealed class Idle : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator)
    {
        // The player's controller, whichever controller owns the state.
        var pc = PlayerController.instance;
        if (!pc.IsAlive() || pc!.animator == null) return;
        pc.animator.SetBool("Hit", false);
        pc.animator.SetBool("ShootLeft", false);
        pc.animator.SetBool("ShootRight", false);
    }
}
