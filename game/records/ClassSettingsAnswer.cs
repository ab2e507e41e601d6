namespace Dipole;

/// <summary>The "classSettings" member of a registration answer: what the student's class sets for their game.</summary>
public sealed class ClassSettingsAnswer
{
    public bool chemistMode;
    public ClassAssistsAnswer assists = new();
}
