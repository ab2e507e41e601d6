namespace Dipole;

/// <summary>
/// Plays a state of its object's own animator from the start each time the object is shown. A prompt that shows
/// and closes itself on its own animator is not cut short by whatever another controller plays meanwhile.
/// </summary>
public sealed class PlayOnShow : Behaviour
{
    public string state = "";
    private Animator? animator;
    private WarnOnce noAnimatorWarning;

    public override void OnEnable()
    {
        if (!animator.IsAlive()) animator = GetComponent<Animator>();
        if (animator.IsAlive())
        {
            animator!.Play(state, 0f);
            return;
        }
        noAnimatorWarning.Warn($"PlayOnShow: '{GameObject.Name}' has no animator; \"{state}\" does not play.");
    }
}
