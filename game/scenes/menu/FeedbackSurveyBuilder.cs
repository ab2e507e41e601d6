using System.Numerics;

namespace Dipole;

/// <summary>
/// The five-question survey, one question per page, written for students of about 11 to 16. Questions 1, 4 and 5
/// are answered by tapping a choice (their "Next" or "Send" becomes usable then); questions 2 and 3 are typed and
/// may be left empty. "Send" submits the answers and returns to <c>menuName</c>. Built hidden; the feedback
/// prompt's "Sure!" shows it.
/// </summary>
public static class FeedbackSurveyBuilder
{
    public const string RootName = "Feedback Survey";

    public const string Q1 = "How much did you enjoy playing Dipole?";
    public static readonly string[] Q1Choices = { "Loved it!", "It was good", "It was OK", "Not for me" };

    public const string Q2 = "What was the best part of the game?";
    public const string Q3 = "What would you change to make the game better?";
    public const string TypedPlaceholder = "Type here (you can leave it empty)";

    public const string Q4 = "Did the game help you understand how δ+ and δ− charges in molecules attract each other?";
    public static readonly string[] Q4Choices = { "Yes, a lot", "A little", "Not really" };

    public const string Q5 = "Would you like to play Dipole again in class?";
    public static readonly string[] Q5Choices = { "Yes!", "Maybe", "No thanks" };

    public const string NextLabel = "Next";
    public const string SendLabel = "Send";
    public const string CloseLabel = "×";
    public const string KeyHint = "Keys: a number chooses, Enter goes on, Esc closes";

    /// <summary>Longest typed answer.</summary>
    public const int TypedCharacterLimit = 200;

    private static readonly Vector2 CardSize = new(1000f, 760f);

    public static RectTransform Build(RectTransform parent, string menuName)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(menuName);
        var root = MenuUi.Backdrop(parent, RootName);
        var feedback = root.GameObject.AddComponent<HandleFeedback>();

        var card = MenuUi.Panel(root, "Survey Card", Palette.PopupCard, 0.06f);
        card.Place(UiAnchor.Center, Vector2.Zero, CardSize);

        var pages = new GameObject[5];

        var p1 = Page(card, 1, Q1, pages);
        feedback.Q1Next = NextButton(p1, "Q1 Next", NextLabel, usable: false);
        Choices(p1, "Q1", Q1Choices, feedback.SetQ1);

        var p2 = Page(card, 2, Q2, pages);
        feedback.Q2Input = Typed(p2, "Q2 Input");
        var q2Next = NextButton(p2, "Q2 Next", NextLabel, usable: true);

        var p3 = Page(card, 3, Q3, pages);
        feedback.Q3Input = Typed(p3, "Q3 Input");
        var q3Next = NextButton(p3, "Q3 Next", NextLabel, usable: true);

        var p4 = Page(card, 4, Q4, pages);
        feedback.Q4Next = NextButton(p4, "Q4 Next", NextLabel, usable: false);
        Choices(p4, "Q4", Q4Choices, feedback.SetQ4);

        var p5 = Page(card, 5, Q5, pages);
        feedback.Q5Next = NextButton(p5, "Q5 Next", SendLabel, usable: false);
        Choices(p5, "Q5", Q5Choices, feedback.SetQ5);

        feedback.Q1Next.OnClick.AddListener(() => ShowPage(pages, 1));
        q2Next.OnClick.AddListener(() => ShowPage(pages, 2));
        q3Next.OnClick.AddListener(() => ShowPage(pages, 3));
        feedback.Q4Next.OnClick.AddListener(() => ShowPage(pages, 4));
        feedback.Q5Next.OnClick.AddListener(() => feedback.SubmitFeedback(menuName));

        var close = MenuUi.MakeButton(card, "Survey Close", CloseLabel, Palette.QuietButton, 48f);
        close.RectTransform.Place(UiAnchor.TopRight, new Vector2(-20f, -20f), new Vector2(80f, 80f));
        GameObject survey = root.GameObject;
        close.OnClick.AddListener(() =>
        {
            survey.SetActive(false);
            ShowPage(pages, 0);
        });
        MenuPanelBuild.BindKey(close, Key.Escape, PadButton.East);
        var hint = MenuUi.Label(card, "Survey Key Hint", KeyHint, 26f, TextAlign.Left, Palette.PopupMuted);
        hint.RectTransform.Place(UiAnchor.BottomLeft, new Vector2(40f, 34f), new Vector2(460f, 72f));

        ShowPage(pages, 0);
        FocusScope.On(root.GameObject);
        root.GameObject.SetActive(false);
        return root;
    }

    private static RectTransform Page(RectTransform card, int number, string question, GameObject[] pages)
    {
        var page = card.CreateChild("Survey Page " + number);
        page.Stretch(40f);
        pages[number - 1] = page.GameObject;
        var counter = MenuUi.Label(page, "Q" + number + " Counter", "Question " + number + " of 5", 30f, TextAlign.Left, Palette.PopupMuted);
        counter.RectTransform.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(600f, 50f));
        var text = MenuUi.Label(page, "Q" + number + " Text", question, 44f, TextAlign.Left);
        text.RectTransform.Place(UiAnchor.TopLeft, new Vector2(0f, -60f), new Vector2(CardSize.X - 180f, 150f));
        return page;
    }

    private static void Choices(RectTransform page, string prefix, string[] answers, Action<string> choose)
    {
        var buttons = new Button[answers.Length];
        for (int i = 0; i < answers.Length; i++)
        {
            string answer = answers[i];
            var b = MenuUi.MakeButton(page, prefix + " Choice " + (i + 1), answer, Palette.SurveyChoice, 36f);
            b.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -222f - i * 90f), new Vector2(640f, 78f)); // four clear Next
            MenuPanelBuild.BindKey(b, Key.Digit1 + i); // bindings act only on the page shown
            buttons[i] = b;
            int index = i;
            b.OnClick.AddListener(() =>
            {
                choose(answer);
                for (int k = 0; k < buttons.Length; k++)
                    buttons[k].GetComponent<UiImage>()!.Color = k == index ? Palette.SurveyChosen : Palette.SurveyChoice;
            });
        }
    }

    private static InputField Typed(RectTransform page, string name)
    {
        var field = MenuUi.Field(page, name, TypedPlaceholder, TypedCharacterLimit);
        field.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -260f), new Vector2(CardSize.X - 100f, 90f));
        return field;
    }

    private static Button NextButton(RectTransform page, string name, string label, bool usable)
    {
        var next = MenuUi.MakeButton(page, name, label, Palette.PopupAccent, 40f);
        next.RectTransform.Place(UiAnchor.BottomRight, Vector2.Zero, new Vector2(260f, 96f));
        next.Interactable = usable;
        MenuPanelBuild.BindKey(next, Key.Enter, PadButton.South);
        return next;
    }

    private static void ShowPage(GameObject[] pages, int index)
    {
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == index);
    }
}
