namespace Dipole.Staging;

/// <summary>
/// Stages the menu for pictures of its panels: every build of the menu turns to the chosen panel at once, as if
/// its object had been tapped, until the result of <see cref="Install"/> is disposed.
/// </summary>
internal static class MenuStaging
{
    /// <summary>Reads "settings", "scores" (also "score") or "survey"; anything else is the home view.</summary>
    public static MenuView ParseView(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "settings" => MenuView.Settings,
        "scores" or "score" => MenuView.Scores,
        "survey" => MenuView.Survey,
        _ => MenuView.Home,
    };

    public static IDisposable Install(MenuView view)
    {
        void Stage(MenuSceneRefs refs)
        {
            if (view == MenuView.Home) return;
            if (view == MenuView.Survey)
            {
                refs.Menu.AddComponent<MenuSurveyView>();
                return;
            }
            refs.Menu.AddComponent<MenuStartView>().Target = view == MenuView.Settings ? refs.Settings : refs.Scores;
        }
        MenuScene.Built += Stage;
        return new Unsubscribe(() => MenuScene.Built -= Stage);
    }
}
