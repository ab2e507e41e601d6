namespace Dipole;

/// <summary>
/// The menu's start check: the app pop-up on the very first menu start, later (once at least one game is counted)
/// one pop-up chosen at random, each only once per save file.
/// </summary>
public sealed class MainMenuFeedbackAd : Behaviour
{
    public const string AdLine = "Showing ad prompt";
    public const string FeedbackLine = "Showing feedback prompt";

    /// <summary>The app pop-up.</summary>
    public GameObject? adObject;

    public override void Start()
    {
        // A save file that cannot be read stops the check: no pop-up in this menu start.
        if (!SaveLoad.Load()) return;
        CheckSeen();
    }

    private void CheckSeen()
    {
        User? user = User.instance;
        if (user == null) return;
        if (!user.hasSeenAd)
        {
            Log.Info(AdLine);
            if (adObject.IsAlive()) adObject!.SetActive(true);
            else Log.Warning("The menu has no app pop-up to show.");
            user.SeenAd();
            SaveLoad.Save();
            return;
        }
        if (!user.hasSeenFeedback && user.gamesPlayed >= 1)
        {
            Log.Info(FeedbackLine);
            if (FeedbackCanvasDecider.instance.IsAlive()) FeedbackCanvasDecider.instance!.ChoosePopup();
            else Log.Warning("The menu has no pop-up chooser; no pop-up is shown.");
            user.SeenFeedback();
            SaveLoad.Save();
        }
    }
}
