using Dipole.Core;

namespace Dipole;

/// <summary>Lets an animation event advance the tutorial's step counter.</summary>
public sealed class TutorialAnimations : Behaviour
{
    private bool warned;

    public void CallAddCount()
    {
        var tutorial = Tutorial.instance;
        if (tutorial.IsAlive())
        {
            tutorial!.AddCount();
            return;
        }
        if (warned) return;
        warned = true;
        Log.Warning("TutorialAnimations: there is no tutorial to advance.");
    }
}
