/*
 * Drives the survey page by page through taps, typing and keys, and checks the five answers it
 * hands over. Build registers a "Survey" scene, loads it and switches the survey on; with the seam
 * in place, uploads land in a list instead of going to the cloud client. Context registers a
 * "Menu" scene holding just a marker, so that a return to the menu can be recognised. Two tests
 * leave the seam out to follow the real upload path, with and without a network.
 */
namespace Dipole.Tests.Game.Records;

/// <summary>The five-question survey: its answers, its upload and the return to the menu.</summary>
[Collection("Engine")]
public sealed class FeedbackSurveyTests
{
    private sealed class Survey
    {
        public GameObject Root = null!;
        public HandleFeedback Handler = null!;
        /// <summary>
        /// One entry per upload, with the answers in question order. It stays empty when Build is
        /// called with seam set to false.
        /// </summary>
        public List<string?[]> Uploads = new();

        public Button Button(string name) => MenuUi.FindDeep(Root.Transform, name)!.GetComponent<Button>()!;

        public InputField Field(string name) => MenuUi.FindDeep(Root.Transform, name)!.GetComponent<InputField>()!;

        /// <summary>
        /// Finds pages that are switched off as well, which lets tests assert that a page is not
        /// showing.
        /// </summary>
        public GameObject Page(int n) => MenuUi.FindDeep(Root.Transform, "Survey Page " + n)!;
    }

    private static RecordsTestContext Context(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var t = new RecordsTestContext(network: network);
        Objects.Instantiate(DataManager.Template); // the run's profile and scene controller
        Scenes.Register("Menu", () => new GameObject("Menu Marker"));
        return t;
    }

    private static Survey Build(RecordsTestContext t, bool seam = true)
    {
        // Filled in by the scene factory during the load below, so its members are null until
        // LoadSceneNow has run.
        var s = new Survey();
        Scenes.Register("Survey", () =>
        {
            var canvas = Canvas.Create("Canvas");
            s.Root = FeedbackSurveyBuilder.Build(canvas.RectTransform, "Menu").GameObject;
            s.Handler = s.Root.GetComponent<HandleFeedback>()!;
            // Replaces the upload alone: marking the survey as submitted and returning to the menu
            // still run as usual.
            if (seam) s.Handler.uploadOverride = (a, b, c, d, e) => s.Uploads.Add(new[] { a, b, c, d, e });
        });
        t.Engine.LoadSceneNow("Survey");
        s.Root.SetActive(true);
        t.Step(1);
        return s;
    }

    /// <summary>Taps a field, types into it and ends the edit with a tap on <paramref name="next"/>.</summary>
    private static void Type(RecordsTestContext t, InputField field, string text, Button next)
    {
        Assert.True(t.Engine.Ui.Click(field));
        Assert.True(field.IsFocused);
        field.Text = text;
        Assert.True(t.Engine.Ui.Click(next));
        t.Step(1);
    }

    [Fact]
    public void Answering_every_question_uploads_the_five_answers_marks_the_survey_and_returns_to_the_menu()
    {
        using var t = Context();
        Survey s = Build(t);
        Assert.True(s.Page(1).ActiveSelf);
        Assert.False(s.Button("Q1 Next").Interactable);

        t.Engine.Ui.Click(s.Button("Q1 Choice 1"));
        t.Engine.Ui.Click(s.Button("Q1 Choice 2")); // choosing again replaces the answer
        Assert.True(s.Button("Q1 Next").Interactable);
        t.Engine.Ui.Click(s.Button("Q1 Next"));
        Assert.True(s.Page(2).ActiveSelf);

        Type(t, s.Field("Q2 Input"), "Dodging the laser walls", s.Button("Q2 Next"));
        Assert.True(s.Page(3).ActiveSelf);
        Type(t, s.Field("Q3 Input"), "More levels, please!", s.Button("Q3 Next"));
        Assert.True(s.Page(4).ActiveSelf);

        // Choice pages keep Next off until something is chosen. The typed pages have no such gate,
        // as the keyboard test shows.
        Assert.False(s.Button("Q4 Next").Interactable);
        t.Engine.Ui.Click(s.Button("Q4 Choice 2"));
        t.Engine.Ui.Click(s.Button("Q4 Next"));
        Assert.True(s.Page(5).ActiveSelf);
        Assert.False(s.Button("Q5 Next").Interactable);
        t.Engine.Ui.Click(s.Button("Q5 Choice 1"));
        Assert.True(t.Engine.Ui.Click(s.Button("Q5 Next")));

        // The upload is already there when the click returns, before another frame; the menu scene
        // is checked only after the step below.
        var upload = Assert.Single(s.Uploads);
        Assert.Equal(new[] { "It was good", "Dodging the laser walls", "More levels, please!", "A little", "Yes!" }, upload);
        Assert.Equal(1, Prefs.GetInt("Feedback"));
        Assert.True(PlayerInfo.player!.GetFeedbackSubmitted());
        t.Step(1);
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.NotNull(GameObject.Find("Menu Marker"));
    }

    [Fact]
    public void Untouched_questions_upload_NA_for_the_typed_ones_and_no_value_for_the_choices()
    {
        using var t = Context();
        Survey s = Build(t);

        s.Handler.SubmitFeedback("Menu");

        // A choice never made stays null, while a typed question never edited is sent as "N/A".
        // The two kinds must not be merged, since null marks a missing value.
        Assert.Equal(new string?[] { null, "N/A", "N/A", null, null }, Assert.Single(s.Uploads));
    }

    [Fact]
    public void An_emptied_field_gives_an_empty_answer_not_NA()
    {
        using var t = Context();
        Survey s = Build(t);
        t.Engine.Ui.Click(s.Button("Q1 Choice 4"));
        // Page 2 has to be showing before its field can take the focus.
        t.Engine.Ui.Click(s.Button("Q1 Next"));
        var field = s.Field("Q2 Input");
        // Edits the field twice without tapping Next, which would turn the page. The first round
        // stores "Something", the second replaces it with an empty text, so "N/A" must mean "never
        // edited" and not "empty".
        foreach (string typed in new[] { "Something", "" })
        {
            field.Select();
            Assert.True(field.IsFocused);
            field.Text = typed;
            field.Deselect();
        }

        s.Handler.SubmitFeedback("Menu");

        Assert.Equal(new string?[] { "Not for me", "", "N/A", null, null }, Assert.Single(s.Uploads));
    }

    [Fact]
    public void The_keyboard_answers_the_survey_a_number_for_a_choice_and_enter_to_go_on()
    {
        using var t = Context();
        Survey s = Build(t);

        // The keys trace the whole survey: Enter does nothing, 4 and Enter answer page 1, two
        // Enters pass pages 2 and 3, 3 and Enter answer page 4, and 2 and Enter answer page 5 and
        // submit. Had the 1 pressed on page 2 reached page 1's choices, the first answer would no
        // longer be "Not for me".
        t.Engine.PressKey(Key.Enter); // nothing chosen yet: Next is not usable
        Assert.True(s.Page(1).ActiveSelf);
        t.Engine.PressKey(Key.Digit4);
        t.Engine.PressKey(Key.Enter);
        Assert.True(s.Page(2).ActiveSelf);
        t.Engine.PressKey(Key.Digit1); // page 1's choices are off with their page
        t.Engine.PressKey(Key.Enter); // the typed questions may be left empty
        t.Engine.PressKey(Key.Enter);
        Assert.True(s.Page(4).ActiveSelf);
        t.Engine.PressKey(Key.Digit3);
        t.Engine.PressKey(Key.Enter);
        t.Engine.PressKey(Key.Digit2);
        t.Engine.PressKey(Key.Enter);

        Assert.Equal(new string?[] { "Not for me", "N/A", "N/A", "Not really", "Maybe" }, Assert.Single(s.Uploads));
    }

    [Fact]
    public void Escape_closes_the_survey_and_it_opens_again_at_the_first_question()
    {
        using var t = Context();
        Survey s = Build(t);
        t.Engine.PressKey(Key.Digit1);
        t.Engine.PressKey(Key.Enter);
        Assert.True(s.Page(2).ActiveSelf);

        t.Engine.PressKey(Key.Escape);

        Assert.False(s.Root.ActiveSelf);
        Assert.Empty(s.Uploads);
        // The survey was closed on page 2, so landing on page 1 shows that switching it on resets
        // the page.
        s.Root.SetActive(true);
        Assert.True(s.Page(1).ActiveSelf);
    }

    [Fact]
    public void A_next_button_cannot_be_used_before_its_question_is_answered()
    {
        using var t = Context();
        Survey s = Build(t);

        // The click's result is ignored on purpose here; what counts is that the page stays and
        // nothing is uploaded.
        t.Engine.Ui.Click(s.Button("Q1 Next"));
        t.Step(1);

        Assert.True(s.Page(1).ActiveSelf);
        Assert.False(s.Page(2).ActiveSelf);
        Assert.Empty(s.Uploads);
    }

    [Fact]
    public void Offline_the_item_is_dropped_but_the_survey_counts_as_submitted_and_returns_to_the_menu()
    {
        using var t = Context(NetworkReachability.NotReachable);
        Survey s = Build(t, seam: false);

        s.Handler.SubmitFeedback("Menu");
        // Leaves time for the scene change and for a late upload message, which the log check
        // below would then catch.
        t.WaitFor(0.2);

        Assert.Equal(1, Prefs.GetInt("Feedback"));
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.DoesNotContain(t.Logs.Lines, l => l.Contains("PlayerFeedbackData", StringComparison.Ordinal));
        Assert.Equal(0, t.Engine.ErrorCount);
    }

    [Fact]
    public void Online_the_answers_go_to_the_feedback_table_through_the_cloud_client()
    {
        using var t = Context();
        Survey s = Build(t, seam: false);

        s.Handler.SubmitFeedback("Menu");
        // No cloud is configured here, so the save reports its failure: proof that it was attempted.
        t.WaitUntil(() => t.Logs.Errors.Any(e => e.Contains("PlayerFeedbackData", StringComparison.Ordinal)), 10, "the feedback save's outcome");

        // The save has failed by now, yet the menu is up and the survey is marked: neither depends
        // on the upload succeeding.
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal(1, Prefs.GetInt("Feedback"));
    }
}
