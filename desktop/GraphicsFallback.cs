namespace Dipole.Desktop;

/// <summary>
/// The choice between the graphics driver and Mesa's software renderer: when the driver cannot give OpenGL 3.3 (an
/// old school laptop's), the software renderer (llvmpipe) usually can, slower but enough for the game. It has to be
/// chosen before OpenGL is first loaded for the window, through LIBGL_ALWAYS_SOFTWARE.
/// </summary>
internal static class GraphicsFallback
{
    public const string SoftwareVariable = "LIBGL_ALWAYS_SOFTWARE";

    /// <summary>
    /// Asks <paramref name="probe"/> (null: OpenGL 3.3 can be had); when it cannot and the software renderer is not
    /// in use yet, turns it on with <paramref name="useSoftware"/> and asks again. Answers null when a window can be
    /// opened, else the problem; <paramref name="driverProblem"/> is the driver's problem when the software renderer
    /// stepped in.
    /// </summary>
    public static string? Choose(Func<string?> probe, bool softwareInUse, Action useSoftware, out string? driverProblem)
    {
        driverProblem = null;
        string? problem = probe();
        if (problem == null) return null;
        if (softwareInUse || !OperatingSystem.IsLinux()) return problem;
        useSoftware();
        string? again = probe();
        if (again != null) return again == problem ? problem + ", with Mesa's software renderer too" : $"{problem}; with Mesa's software renderer: {again}";
        driverProblem = problem;
        return null;
    }

    /// <summary>True when the environment already asks Mesa for its software renderer.</summary>
    public static bool SoftwareRequested() =>
        Environment.GetEnvironmentVariable(SoftwareVariable) is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase);
}
