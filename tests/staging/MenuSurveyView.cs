namespace Dipole.Staging;

/// <summary>Keeps the feedback survey open and the first start's welcome away, for a picture of the survey.</summary>
internal sealed class MenuSurveyView : Behaviour
{
    private static readonly string[] Welcome = { "App Popup Hor", "App Popup Vert" };

    public override void Update()
    {
        if (GameObject.Find("Pop-up Canvas") is not { } canvas) return;
        foreach (string name in Welcome)
            if (MenuUi.FindDeep(canvas.Transform, name) is { ActiveSelf: true } popup) popup.SetActive(false);
        if (MenuUi.FindDeep(canvas.Transform, FeedbackSurveyBuilder.RootName) is { ActiveSelf: false } survey) survey.SetActive(true);
    }
}
