namespace Dipole.Core.Animation;

/// <summary>
/// Code attached to a state: told when the state is entered, on each frame it plays, and when it is left
/// (by a transition, by <see cref="Animator.Play(string)"/> of another state, or by moving on to its
/// <see cref="AnimationState.Next"/>). It is not told when the animator's object is removed or deactivated, or
/// when the animator is switched off: the state is not left then, it just stops.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator)
    {
    }

    public virtual void OnStateUpdate(Animator animator)
    {
    }

    public virtual void OnStateExit(Animator animator)
    {
    }
}
