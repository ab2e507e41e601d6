namespace Dipole;

/// <summary>Lets an animation event advance the tutorial's step counter.</summary>
public sealed class TutorialAnimations : Behaviour
{
    private WarnOnce noTutorialWarning;

    public void CallAddCount()
    {
        var tutorial = Tutorial.instance;
        if (tutorial.IsAlive())
        {
            tutorial!.AddCount();
            return;
        }
        noTutorialWarning.Warn("TutorialAnimations: there is no tutorial to advance.");
    }
}
