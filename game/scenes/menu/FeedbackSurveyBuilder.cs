/*
 * Builds the survey as one card with five stacked pages, of which one is active at a time. Build
 * creates each page with its input and its Next button, then links the buttons so that each opens
 * the following page and the last one submits. The answers go to the HandleFeedback component on
 * the root: choices through its setters, typed text through the fields it is given. The pages
 * array is shared by the click handlers and must be filled before ShowPage first runs. Texts are
 * read while building, so a built survey keeps its language.
 */
using Dipole.Texts;
using System.Globalization;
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
    /// <summary>
    /// Sizes the pages array and gives the total in each page's counter. A sixth question needs
    /// this raised as well as its own Page call, or Page would write past the end of the array.
    /// </summary>
    public const int PageCount = 5;

    public static string Q1 => Lang.Get("survey.q1");
    public static string[] Q1Choices => Q1ChoicesCache.Value;
    /// <summary>
    /// The number is how many choices the question has. Choices looks up the English answers under
    /// the same key with indexes from 0, here survey.q1-choices.0 to .3, so the order must match in
    /// every language.
    /// </summary>
    private static readonly TextCache<string[]> Q1ChoicesCache = TextLists.Numbered("survey.q1-choices", 4);

    public static string Q2 => Lang.Get("survey.q2");
    public static string Q3 => Lang.Get("survey.q3");
    public static string TypedPlaceholder => Lang.Get("survey.typed-placeholder");

    public static string Q4 => Lang.Get("survey.q4");
    public static string[] Q4Choices => Q4ChoicesCache.Value;
    private static readonly TextCache<string[]> Q4ChoicesCache = TextLists.Numbered("survey.q4-choices", 3);

    public static string Q5 => Lang.Get("survey.q5");
    public static string[] Q5Choices => Q5ChoicesCache.Value;
    private static readonly TextCache<string[]> Q5ChoicesCache = TextLists.Numbered("survey.q5-choices", 3);

    public static string NextLabel => Lang.Get("survey.next-label");
    public static string SendLabel => Lang.Get("survey.send-label");
    public static string CloseLabel => Lang.Get("survey.close-label");
    public static string KeyHint => Lang.Get("survey.key-hint");

    /// <summary>Longest typed answer.</summary>
    public const int TypedCharacterLimit = 200;

    /// <summary>
    /// Widths on the pages derive from X: 820 for the question text, 900 for a typed field. The
    /// vertical offsets are fixed numbers, so check them by hand when changing Y.
    /// </summary>
    private static readonly Vector2 CardSize = new(1000f, 760f);

    public static RectTransform Build(RectTransform parent, string menuName)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(menuName);
        var root = MenuUi.Backdrop(parent, RootName);
        var feedback = root.GameObject.AddComponent<HandleFeedback>();

        var card = MenuUi.Panel(root, "Survey Card", Palette.PopupCard, 0.06f);
        card.Place(UiAnchor.Center, Vector2.Zero, CardSize);

        var pages = new GameObject[PageCount];

        var p1 = Page(card, 1, Q1, pages);
        // Starts unusable and is handed to the feedback component, because only an answer may open
        // the way to the next page.
        feedback.Q1Next = NextButton(p1, "Q1 Next", NextLabel, usable: false);
        Choices(p1, "Q1", Q1Choices, "survey.q1-choices", feedback.SetQ1);

        var p2 = Page(card, 2, Q2, pages);
        feedback.Q2Input = Typed(p2, "Q2 Input");
        var q2Next = NextButton(p2, "Q2 Next", NextLabel, usable: true);

        var p3 = Page(card, 3, Q3, pages);
        feedback.Q3Input = Typed(p3, "Q3 Input");
        var q3Next = NextButton(p3, "Q3 Next", NextLabel, usable: true);

        var p4 = Page(card, 4, Q4, pages);
        feedback.Q4Next = NextButton(p4, "Q4 Next", NextLabel, usable: false);
        Choices(p4, "Q4", Q4Choices, "survey.q4-choices", feedback.SetQ4);

        var p5 = Page(card, 5, Q5, pages);
        feedback.Q5Next = NextButton(p5, "Q5 Next", SendLabel, usable: false);
        Choices(p5, "Q5", Q5Choices, "survey.q5-choices", feedback.SetQ5);

        // ShowPage counts from 0 while the questions count from 1, so index 1 opens question 2.
        feedback.Q1Next.OnClick.AddListener(() => ShowPage(pages, 1));
        q2Next.OnClick.AddListener(() => ShowPage(pages, 2));
        q3Next.OnClick.AddListener(() => ShowPage(pages, 3));
        feedback.Q4Next.OnClick.AddListener(() => ShowPage(pages, 4));
        feedback.Q5Next.OnClick.AddListener(() => feedback.SubmitFeedback(menuName));

        var close = MenuUi.MakeButton(card, "Survey Close", CloseLabel, Palette.QuietButton, 48f);
        close.RectTransform.Place(UiAnchor.TopRight, new Vector2(-20f, -20f), new Vector2(80f, 80f));
        GameObject survey = root.GameObject;
        // Going back to the first page makes the next opening start at question 1. Choices made
        // and text typed are not cleared here.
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

    /// <summary>
    /// Creates the page with its counter and question and files it under number - 1: question 3
    /// goes to pages[2]. The caller adds the input and the Next button.
    /// </summary>
    private static RectTransform Page(RectTransform card, int number, string question, GameObject[] pages)
    {
        var page = card.CreateChild("Survey Page " + number);
        page.Stretch(40f);
        pages[number - 1] = page.GameObject;
        var counter = MenuUi.Label(page, "Q" + number + " Counter", Lang.Format("survey.question-counter", number, PageCount), 30f, TextAlign.Left, Palette.PopupMuted);
        counter.RectTransform.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(600f, 50f));
        var text = MenuUi.Label(page, "Q" + number + " Text", question, 44f, TextAlign.Left);
        text.RectTransform.Place(UiAnchor.TopLeft, new Vector2(0f, -60f), new Vector2(CardSize.X - 180f, 150f));
        return page;
    }

    /// <summary>
    /// The choice buttons: each shows its answer in the language in use and stores it in English, so that the
    /// survey's answers read alike whatever language each student played in.
    /// </summary>
    private static void Choices(RectTransform page, string prefix, string[] shown, string keyPrefix, Action<string> choose)
    {
        var buttons = new Button[shown.Length];
        for (int i = 0; i < shown.Length; i++)
        {
            string answer = Catalogues.English.Get(keyPrefix + "." + i.ToString(CultureInfo.InvariantCulture));
            var b = MenuUi.MakeButton(page, prefix + " Choice " + (i + 1), shown[i], Palette.SurveyChoice, 36f);
            // The tops step down by 90 for a height of 78, which leaves gaps of 12: -222, -312,
            // -402, -492. A fifth choice at -582 would run into the Next button.
            b.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -222f - i * 90f), new Vector2(640f, 78f)); // four clear Next
            // Choice 1 gets the key 1, choice 2 the key 2 and so on; this counts on the digit keys
            // being consecutive and on at most nine choices.
            MenuPanelBuild.BindKey(b, Key.Digit1 + i); // bindings act only on the page shown
            buttons[i] = b;
            // A for loop's variable is shared by the lambdas made in it. Without this copy each
            // handler would see the final i, such as 4 for four choices, and no button would be
            // marked.
            int index = i;
            b.OnClick.AddListener(() =>
            {
                // Each tap passes its answer on and repaints the whole row, so the player may
                // change their mind and just the latest choice stays marked.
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

    /// <summary>
    /// Switches one page on and the others off; an index outside the array would leave the card
    /// without a page.
    /// </summary>
    private static void ShowPage(GameObject[] pages, int index)
    {
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == index);
    }
}
