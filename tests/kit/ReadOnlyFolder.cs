using System.Diagnostics;
using System.Runtime.Versioning;

namespace Dipole.Tests.Kit;

/// <summary>
/// A folder this process cannot write, for as long as the value lives: its write bits taken away, and where that does
/// not stop the user (root writes anywhere) the file system's immutable flag set. <see cref="Make"/> answers null when
/// neither works here; disposing gives the folder back.
/// </summary>
[UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string path;
    private readonly UnixFileMode mode;
    private readonly bool immutable;

    private ReadOnlyFolder(string path, UnixFileMode mode, bool immutable)
    {
        this.path = path;
        this.mode = mode;
        this.immutable = immutable;
    }

    public static ReadOnlyFolder? Make(string path)
    {
        UnixFileMode mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        if (!CanWrite(path)) return new ReadOnlyFolder(path, mode, immutable: false);
        if (Chattr("+i", path) && !CanWrite(path)) return new ReadOnlyFolder(path, mode, immutable: true);
        Chattr("-i", path);
        File.SetUnixFileMode(path, mode);
        return null;
    }

    public void Dispose()
    {
        if (immutable) Chattr("-i", path);
        File.SetUnixFileMode(path, mode);
    }

    private static bool CanWrite(string folder)
    {
        string probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string folder)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, folder]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr on this system
        }
    }
}
