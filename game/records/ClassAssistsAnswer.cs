namespace Dipole;

/// <summary>The assists a class sets (member "assists" of "classSettings"); absent members are the assists off.</summary>
public sealed class ClassAssistsAnswer
{
    public int attackSpeedPercent = 100;
    public bool moreHealth;
    public bool tutorialWaits;
    public int textScalePercent = 100;
    public bool keysRebound;
}
