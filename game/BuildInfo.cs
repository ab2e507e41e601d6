using System.Diagnostics;
using System.Reflection;

namespace Dipole;

/// <summary>
/// The product's version (set in one place, <c>Version</c> in Directory.Build.props, and stamped into the
/// assembly) and the start-up clock that logs how long the first frame took.
/// </summary>
public static class BuildInfo
{
    /// <summary>The version as people read it, for example "1.2.0" (the build's source revision is left off).</summary>
    public static string Version { get; } = ReadVersion(typeof(BuildInfo).Assembly);

    internal const string FirstFrameLine = "First frame drawn after {0} ms";

    /// <summary>Logs one line after the engine's first complete frame: the milliseconds since the process started.</summary>
    public static void LogFirstFrame(Engine engine)
    {
        bool done = false;
        engine.FrameEnded += () =>
        {
            if (done) return;
            done = true;
            long ms = MillisecondsSinceProcessStart();
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, FirstFrameLine, ms));
        };
    }

    /// <summary>Time since the operating system started this process (which includes the runtime's own start).</summary>
    internal static long MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    internal static string ReadVersion(Assembly assembly)
    {
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
}
