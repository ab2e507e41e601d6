namespace Dipole.Staging;

/// <summary>The view a staged menu turns to as it loads.</summary>
public enum MenuView
{
    Home,
    Settings,
    Scores,

    /// <summary>The feedback survey open over the home view (the first start's welcome kept away).</summary>
    Survey,
}
