namespace Dipole;

/// <summary>Shows one pop-up, the feedback prompt or the app pop-up (even chance), in the layout of the screen's orientation.</summary>
public sealed class FeedbackCanvasDecider : Behaviour
{
    public static FeedbackCanvasDecider? instance;

    public GameObject? feedbackPromptVert;
    public GameObject? feedbackPromptHor;
    public GameObject? appPopupVert;
    public GameObject? appPopupHor;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows exactly one of the four: a draw of 1 gives the feedback prompt, 0 the app pop-up.</summary>
    public void ChoosePopup()
    {
        int choice = Rand.Range(0, 2);
        bool horizontal;
        if (OrientationDecider.instance.IsAlive())
        {
            horizontal = OrientationDecider.instance!.useHorizontal;
        }
        else
        {
            horizontal = OrientationDecider.ScreenIsWide();
            Log.Warning("No orientation flag in this scene; the pop-up's layout follows the window's shape.");
        }
        GameObject? chosen = horizontal
            ? (choice == 1 ? feedbackPromptHor : appPopupHor)
            : (choice == 1 ? feedbackPromptVert : appPopupVert);
        if (chosen.IsAlive()) chosen!.SetActive(true);
        else Log.Warning("The chosen pop-up is not set in this scene; nothing is shown.");
    }
}
