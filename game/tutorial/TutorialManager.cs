using Dipole.Core;

namespace Dipole;

/// <summary>The tutorial's prompt panel, the reset of its stored keys, the per-frame prompt check and its completion.</summary>
public sealed class TutorialManager : Behaviour
{
    public static TutorialManager? instance;

    public Animator? tutorialAnimators;
    public GameObject? promptPanel;
    public GameObject? tryAgain;
    public GameObject? playerHealthPrompt;
    public GameObject? proceed2One;
    public bool timeToEndTutorial;

    public void TutorialStart() => throw new NotImplementedException();

    public void CompleteTutorial() => throw new NotImplementedException();
}
