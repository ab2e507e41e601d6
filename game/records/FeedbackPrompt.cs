using Dipole.Texts;

namespace Dipole;

/// <summary>
/// The feedback prompt: it plays its appearance only while the survey is neither submitted nor dismissed, and
/// remembers a dismissal. After one dismissal its dismiss button reads "Never" and also marks the survey as done.
/// </summary>
public sealed class FeedbackPrompt : Behaviour
{
    public static string NeverLabel => Lang.Get("feedback-prompt.never-label");
    public const string NoMoreLine = "No more feedback";

    /// <summary>The prompt's dismiss button; its label is the first text among its children.</summary>
    public Button? dismiss;

    private Animator? anim;

    public override void Start()
    {
        anim = GetComponent<Animator>();
        if (Prefs.GetInt(DefaultPrefKeys.PP_NO_FEEDBACK) == 1)
        {
            if (dismiss.IsAlive())
            {
                var label = dismiss!.GetComponentInChildren<UiText>();
                if (label != null) label.Text = NeverLabel;
                dismiss.OnClick.AddListener(DisableFeedback);
            }
            else
            {
                Log.Warning("The feedback prompt has no dismiss button.");
            }
        }
        bool dismissedThisRun = PlayerInfo.player.IsAlive() && PlayerInfo.player!.feedbackDismissed;
        if (!dismissedThisRun) DetermineDisplayFeedback();
    }

    private void DetermineDisplayFeedback()
    {
        if (Submitted() || Prefs.GetInt(DefaultPrefKeys.PP_NO_FEEDBACK) != 0) return;
        if (anim != null) anim.Enabled = true;
        else Log.Warning("The feedback prompt has no animation controller to show it with.");
    }

    /// <summary>No prompt shows itself again in this run; unless already submitted, none does in later runs either.</summary>
    public void DismissFeedback()
    {
        if (PlayerInfo.player.IsAlive()) PlayerInfo.player!.feedbackDismissed = true;
        if (!Submitted())
        {
            Prefs.SetInt(DefaultPrefKeys.PP_NO_FEEDBACK, 1);
            Log.Info(NoMoreLine);
        }
    }

    private void DisableFeedback()
    {
        if (PlayerInfo.player.IsAlive()) PlayerInfo.player!.SetFeedbackSubmitted(true);
        else Prefs.SetInt(DefaultPrefKeys.PP_FEEDBACK_KEY, 1);
    }

    private static bool Submitted() =>
        PlayerInfo.player.IsAlive() ? PlayerInfo.player!.GetFeedbackSubmitted() : Prefs.GetInt(DefaultPrefKeys.PP_FEEDBACK_KEY) != 0;
}
