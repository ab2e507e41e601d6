namespace Dipole.Server;

/// <summary>What the start found or made: for the lines printed at start, and for tests.</summary>
public sealed record StartupReport(
    string DataFolder,
    string DatabaseDescription,
    string ApiKey,
    bool ApiKeyFromSetting,
    string? FirstTeacherName,
    string? FirstTeacherPassword,
    IReadOnlyList<int> MigrationsApplied);
