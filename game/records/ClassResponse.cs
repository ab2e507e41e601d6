namespace Dipole;

/// <summary>The class-registration service's answer: {"success":…,"error":…}. Absent members keep these defaults.</summary>
public sealed class ClassResponse
{
    public bool success;
    public string error = "";
}
