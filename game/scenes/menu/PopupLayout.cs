namespace Dipole;

/// <summary>The two layouts of the menu's pop-ups: for a screen higher than wide, and for one wider than high.</summary>
public enum PopupLayout
{
    Portrait,
    Landscape,
}
