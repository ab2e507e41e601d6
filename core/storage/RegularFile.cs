using System.Runtime.InteropServices;

namespace Dipole.Core.Storage;

/// <summary>
/// Reads stored files only when they are regular files, and never more than a cap: a FIFO or a device in place of
/// a settings or save file would block the reader or feed it without end (a link to /dev/zero reads gigabytes), and
/// such files report a length of 0, so the cap counts the bytes actually read.
/// </summary>
public static class RegularFile
{
    public enum Status
    {
        Read,
        Missing,
        NotARegularFile,
        TooLarge,
        Unreadable,
    }

    /// <summary>
    /// Reads <paramref name="path"/> (links followed) when it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes. <paramref name="problem"/> says what was wrong otherwise.
    /// </summary>
    public static Status TryRead(string path, int maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        try
        {
            switch (Kind(path))
            {
                case FileKind.Missing:
                    return Status.Missing;
                case FileKind.Other:
                    problem = "it is not a regular file (a device, a pipe, a folder or a link to one)";
                    return Status.NotARegularFile;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            byte[] buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
            using var into = new MemoryStream();
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (into.Length + n > maxBytes)
                {
                    problem = $"it is larger than {maxBytes} bytes";
                    return Status.TooLarge;
                }
                into.Write(buffer, 0, n);
            }
            bytes = into.ToArray();
            return Status.Read;
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            if (e is FileNotFoundException or DirectoryNotFoundException) return Status.Missing;
            problem = e.Message;
            return Status.Unreadable;
        }
    }

    private enum FileKind
    {
        Missing,
        Regular,
        Other,
    }

    /// <summary>What <paramref name="path"/> is, links followed, found without opening it (opening a FIFO blocks).</summary>
    private static FileKind Kind(string path)
    {
        if (OperatingSystem.IsLinux()) return LinuxKind(path);
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? FileKind.Other : FileKind.Missing;
            return (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0 ? FileKind.Other : FileKind.Regular;
        }
        return UnixKind(path);
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int SIfMt = 0xF000;
    private const int SIfReg = 0x8000;

    private static FileKind LinuxKind(string path)
    {
        // struct statx keeps stx_mode (16 bits) at byte 28 on every architecture.
        byte[] buffer = new byte[256];
        if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 38) return UnixKind(path); // ENOSYS: an old kernel
            return errno is 2 or 20 ? FileKind.Missing : throw new IOException($"cannot look at '{path}' (error {errno})");
        }
        int mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & SIfMt) == SIfReg ? FileKind.Regular : FileKind.Other;
    }

    /// <summary>Elsewhere (macOS, old kernels): a regular file has a length and no other kind of entry is one.</summary>
    private static FileKind UnixKind(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? FileKind.Other : FileKind.Missing;
        if (info.LinkTarget != null && info.ResolveLinkTarget(true) is { } target)
        {
            if (!target.Exists || target is DirectoryInfo) return FileKind.Missing;
            path = target.FullName;
        }
        return path.StartsWith("/dev/", StringComparison.Ordinal) || path.StartsWith("/proc/", StringComparison.Ordinal) ? FileKind.Other : FileKind.Regular;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
