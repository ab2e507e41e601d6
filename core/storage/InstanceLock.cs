namespace Dipole.Core.Storage;

/// <summary>
/// One copy of the game at a time on one data folder: the lock file dipole.lock, held with the operating system's
/// exclusive file lock (flock on Linux and macOS, a share-none handle on Windows) for as long as the game runs. The
/// system lets go when the process ends, however it ends, so a crash never leaves a stale lock; no process id is
/// guessed at. The file is removed at exit while it is still held, so no other copy can be left holding a removed
/// file.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "dipole.lock";

    private FileStream? stream;

    private InstanceLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public enum Outcome
    {
        Acquired,
        HeldByAnotherCopy,
        CannotWrite,
    }

    public string FilePath { get; }

    /// <summary>Takes the lock in <paramref name="folder"/>; <paramref name="problem"/> says why not when it cannot be written.</summary>
    public static Outcome TryAcquire(string folder, out InstanceLock? held, out string? problem)
    {
        held = null;
        problem = null;
        string path = Path.Combine(folder, FileName);
        FileStream s;
        try
        {
            // A link in the lock's place would have the lock file made (or locked) wherever it points: the link goes,
            // its target is never touched. A copy that holds the lock holds a file of its own, never a link.
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1,
                OperatingSystem.IsWindows() ? FileOptions.DeleteOnClose : FileOptions.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return Outcome.HeldByAnotherCopy;
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            problem = e.Message;
            return Outcome.CannotWrite;
        }
        held = new InstanceLock(s, path);
        return Outcome.Acquired;
    }

    public void Dispose()
    {
        if (stream == null) return;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                File.Delete(FilePath); // still held: a copy that opens it now finds it locked and stops
            }
            catch (Exception e) when (DataFolder.IsFileSystemError(e))
            {
                // a lock file left behind is harmless: the next start locks it again
            }
        }
        stream.Dispose();
        stream = null;
    }

    // Unix: EWOULDBLOCK from flock is reported as a sharing violation (0x80070020); Windows: the same code, or a lock violation.
    private static bool IsSharingViolation(IOException e) =>
        (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11 || e.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase);
}
