/*
 * Covers the feedback prompt's decision to appear and what its two buttons leave behind. Build
 * creates a prompt on a new canvas, finds its parts by object name and steps a frame so that the
 * prompt settles its state. What it decides depends on two stored keys and on a flag in
 * PlayerInfo.player, so a test sets these between Context and Build. Button clicks then go through
 * the engine's UI, and the results are read from the keys, the player and the objects.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Records;

/// <summary>The feedback prompt: when it shows itself, what a dismissal remembers, and the "Never" button.</summary>
[Collection("Engine")]
public sealed class FeedbackPromptTests
{
    private sealed class Prompt
    {
        public GameObject Root = null!;
        public FeedbackPrompt Behaviour = null!;
        public Animator Anim = null!;
        public Button Dismiss = null!;
        public Button Open = null!;
        public RectTransform Card = null!;

        /// <summary>
        /// Looked up at each read, so it gives the text the prompt has set by then and not the one
        /// it was built with.
        /// </summary>
        public string DismissLabel => Dismiss.GetComponentInChildren<UiText>()!.Text;
    }

    private static RecordsTestContext Context()
    {
        var t = new RecordsTestContext();
        t.CreateProfile();
        return t;
    }

    private static Prompt Build(RecordsTestContext t, PopupLayout layout = PopupLayout.Landscape, GameObject? survey = null)
    {
        var canvas = Canvas.Create("Canvas");
        var root = FeedbackPromptBuilder.Build(canvas.RectTransform, layout, survey);
        var p = new Prompt
        {
            Root = root.GameObject,
            Behaviour = root.GetComponent<FeedbackPrompt>()!,
            Anim = root.GetComponent<Animator>()!,
            Dismiss = MenuUi.FindDeep(root.Transform, "Feedback Prompt Dismiss")!.GetComponent<Button>()!,
            Open = MenuUi.FindDeep(root.Transform, "Feedback Prompt Open")!.GetComponent<Button>()!,
            Card = MenuUi.FindDeep(root.Transform, "Feedback Prompt Card")!.GetComponent<RectTransform>()!,
        };
        t.Step(1);
        return p;
    }

    /// <summary>
    /// Showing needs all three conditions to be clear, but the label follows "DismissFeedback"
    /// alone. A submitted survey (1, null) hides the prompt and keeps "Not now", while a stored
    /// dismissal (null, 1) hides it and gives "Never".
    /// </summary>
    [Theory]
    // "Feedback", "DismissFeedback" (null: never written), dismissed this run -> shows itself, label
    [InlineData(null, null, false, true, "Not now")]
    [InlineData(0, 0, false, true, "Not now")]
    [InlineData(1, null, false, false, "Not now")]
    [InlineData(null, 1, false, false, "Never")]
    [InlineData(1, 1, false, false, "Never")]
    [InlineData(null, null, true, false, "Not now")]
    [InlineData(null, 1, true, false, "Never")]
    public void The_prompt_shows_itself_only_while_neither_submitted_nor_dismissed(int? feedback, int? dismissFeedback, bool dismissedThisRun, bool shows, string label)
    {
        using var t = Context();
        // A null leaves the key unwritten, which the rows compare with a stored 0; both must act
        // alike. The values have to be in place before Build, whose frame lets the prompt read
        // them.
        if (feedback.HasValue) Prefs.SetInt("Feedback", feedback.Value);
        if (dismissFeedback.HasValue) Prefs.SetInt("DismissFeedback", dismissFeedback.Value);
        PlayerInfo.player!.feedbackDismissed = dismissedThisRun;

        Prompt p = Build(t);

        Assert.Equal(shows, p.Anim.Enabled);
        Assert.Equal(label, p.DismissLabel);
        // Taken one frame after building. A hidden prompt has its animator off, so a second later
        // the card must be at exactly this place, below zero; a shown one has slid above zero.
        Vector2 start = p.Card.AnchoredPosition;
        t.Engine.StepSeconds(1);
        if (shows)
        {
            Assert.Equal(FeedbackPromptBuilder.AppearState, p.Anim.CurrentStateName);
            Assert.True(p.Card.AnchoredPosition.Y > 0, "the card slid into view");
        }
        else
        {
            Assert.Equal(start, p.Card.AnchoredPosition);
            Assert.True(p.Card.AnchoredPosition.Y < 0, "the card waits out of view");
        }
    }

    [Theory]
    [InlineData(PopupLayout.Landscape)]
    [InlineData(PopupLayout.Portrait)]
    public void Dismissing_before_submitting_is_remembered_and_later_prompts_stay_hidden(PopupLayout layout)
    {
        using var t = Context();
        Prompt first = Build(t, layout);
        Assert.True(first.Anim.Enabled);

        Assert.True(t.Engine.Ui.Click(first.Dismiss));

        Assert.Equal(1, Prefs.GetInt("DismissFeedback"));
        Assert.True(PlayerInfo.player!.feedbackDismissed);
        Assert.Equal(1, t.Logs.CountExact(FeedbackPrompt.NoMoreLine));
        Assert.False(first.Root.ActiveSelf);

        // The first prompt was built and dismissed in the same run, so both the run flag and the
        // stored key now speak against showing. The label shows that the key was read.
        Prompt later = Build(t, layout);
        Assert.False(later.Anim.Enabled);
        Assert.Equal(FeedbackPrompt.NeverLabel, later.DismissLabel);
    }

    [Fact]
    public void Dismissing_after_submitting_sets_only_the_run_flag()
    {
        using var t = Context();
        Prompt p = Build(t);
        // Submitting comes after the prompt is built, so the dismissal must look at the player's
        // state at that moment. A value remembered from the build would still say "not submitted"
        // and write the key.
        PlayerInfo.player!.SetFeedbackSubmitted(true);

        p.Behaviour.DismissFeedback();

        Assert.True(PlayerInfo.player.feedbackDismissed);
        Assert.False(Prefs.HasKey("DismissFeedback"));
        Assert.Equal(0, t.Logs.CountExact(FeedbackPrompt.NoMoreLine));
    }

    [Fact]
    public void The_Never_button_marks_the_survey_as_submitted()
    {
        using var t = Context();
        // The stored dismissal turns the button into "Never" and also keeps the card out of view,
        // so the click below lands on a prompt that did not slide in.
        Prefs.SetInt("DismissFeedback", 1);
        Prompt p = Build(t);
        Assert.Equal(FeedbackPrompt.NeverLabel, p.DismissLabel);
        Assert.False(PlayerInfo.player!.GetFeedbackSubmitted());

        Assert.True(t.Engine.Ui.Click(p.Dismiss));

        // The same button that stores a dismissal under "Not now" stores a submission here, under
        // the other key.
        Assert.Equal(1, Prefs.GetInt("Feedback"));
        Assert.True(PlayerInfo.player.GetFeedbackSubmitted());
        Assert.False(p.Root.ActiveSelf);
    }

    [Fact]
    public void Sure_opens_the_survey_and_hides_the_prompt()
    {
        using var t = Context();
        var survey = new GameObject("Survey");
        // Starts inactive, so finding it active later can only come from the click.
        survey.SetActive(false);
        Prompt p = Build(t, survey: survey);

        Assert.True(t.Engine.Ui.Click(p.Open));

        Assert.True(survey.ActiveSelf);
        Assert.False(p.Root.ActiveSelf);
        // Opening the survey hides the prompt too, but must not be remembered as a dismissal.
        Assert.False(Prefs.HasKey("DismissFeedback"));
    }
}
