using Dipole.Core;

namespace Dipole;

/// <summary>Lets an animation event advance the tutorial's step counter.</summary>
public sealed class TutorialAnimations : Behaviour
{
    public void CallAddCount() => throw new NotImplementedException();
}
