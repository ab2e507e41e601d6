namespace Dipole.Staging;

/// <summary>The view a staged menu turns to as it loads.</summary>
public enum MenuView
{
    Home,
    Settings,
    Scores,
}
