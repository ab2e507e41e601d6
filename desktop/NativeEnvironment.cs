using System.Runtime.InteropServices;

namespace Dipole.Desktop;

/// <summary>
/// Sets a variable in the process's native environment, where C libraries (Mesa, ALSA) read it. .NET's
/// Environment.SetEnvironmentVariable changes only the managed copy on Unix.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) _ = setenv(name, value, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
