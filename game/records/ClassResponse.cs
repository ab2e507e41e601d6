namespace Dipole;

/// <summary>
/// The class-registration service's answer: {"success":…,"error":…}, and "classSettings" when the class sets its
/// games' settings. Absent members keep these defaults.
/// </summary>
public sealed class ClassResponse
{
    public bool success;
    public string error = "";
    public ClassSettingsAnswer? classSettings;
}
