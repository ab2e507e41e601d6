using Dipole.Texts;
using System.Numerics;

namespace Dipole;

/// <summary>
/// The feedback prompt: a card that slides in from the bottom edge when its animation controller is switched on
/// (the prompt decides that itself). "Sure!" opens the survey; "Not now" dismisses the prompt (after one dismissal
/// it reads "Never"). Built active with the controller off, so the card waits out of sight.
/// </summary>
public static class FeedbackPromptBuilder
{
    public const string AppearState = "Appear";
    public static string Text => Lang.Get("feedback-prompt.text");
    public static string OpenLabel => Lang.Get("feedback-prompt.open-label");
    public static string DismissLabel => Lang.Get("feedback-prompt.dismiss-label");
    public const float AppearSeconds = 0.6f;

    /// <summary>
    /// Builds the prompt under <paramref name="parent"/>. <paramref name="survey"/> is shown by "Sure!" (the prompt
    /// hides itself then); null leaves that button without a survey to open.
    /// </summary>
    public static RectTransform Build(RectTransform parent, PopupLayout layout, GameObject? survey)
    {
        ArgumentNullException.ThrowIfNull(parent);
        bool wide = layout == PopupLayout.Landscape;
        var root = parent.CreateChild(wide ? "Feedback Prompt Hor" : "Feedback Prompt Vert");
        root.Stretch();

        Vector2 size = wide ? new Vector2(760f, 300f) : new Vector2(980f, 380f);
        Vector2 anchor = wide ? new Vector2(1f, 0f) : new Vector2(0.5f, 0f);
        Vector2 shown = wide ? new Vector2(-32f, 32f) : new Vector2(0f, 48f);
        Vector2 hidden = new(shown.X, -size.Y - 40f);

        var card = MenuUi.Panel(root, "Feedback Prompt Card", Palette.PopupCard, 0.12f);
        card.Place(anchor, hidden, size);

        var text = MenuUi.Label(card, "Feedback Prompt Text", Text, wide ? 36f : 42f);
        text.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -24f), new Vector2(size.X - 60f, size.Y * 0.5f));

        var open = MenuUi.MakeButton(card, "Feedback Prompt Open", OpenLabel, Palette.PopupAccent, wide ? 34f : 40f);
        open.RectTransform.Place(new Vector2(0.75f, 0f), new Vector2(0f, 28f), new Vector2(size.X * 0.4f, wide ? 90f : 110f));

        var dismiss = MenuUi.MakeButton(card, "Feedback Prompt Dismiss", DismissLabel, Palette.QuietButton, wide ? 34f : 40f);
        dismiss.RectTransform.Place(new Vector2(0.25f, 0f), new Vector2(0f, 28f), new Vector2(size.X * 0.4f, wide ? 90f : 110f));

        var controller = new AnimatorController { DefaultState = AppearState };
        controller.AddState(AppearState, AppearSeconds).AnchoredPosition(card)
            .Key(0f, hidden)
            .Key(AppearSeconds, shown);
        var anim = root.GameObject.AddComponent<Animator>();
        anim.Controller = controller;
        anim.Enabled = false;

        var prompt = root.GameObject.AddComponent<FeedbackPrompt>();
        prompt.dismiss = dismiss;

        GameObject promptObject = root.GameObject;
        dismiss.OnClick.AddListener(prompt.DismissFeedback);
        dismiss.OnClick.AddListener(() => promptObject.SetActive(false));
        open.OnClick.AddListener(() =>
        {
            if (survey.IsAlive()) survey!.SetActive(true);
            promptObject.SetActive(false);
        });
        return root;
    }
}
