namespace Dipole.Core.Storage;

/// <summary>
/// Replaces a file so that readers only ever see the old complete content or the new complete content:
/// the bytes go to a temporary file in the same folder, are flushed to the disk, and the temporary file is
/// then renamed over the target (an atomic replace on the same volume).
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files this class creates (they sit beside the target).</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically; throws <see cref="IOException"/> on failure.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; <paramref name="beforeRename"/> runs with the temporary
    /// file's path after it is complete and before the rename (tests use it to cut a write off midway).
    /// </summary>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"No folder in path '{path}'");
        string temp = Path.Combine(folder, $"{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is not IOException)
        {
            TryDelete(temp);
            if (e is UnauthorizedAccessException or NotSupportedException or ArgumentException)
                throw new IOException($"Cannot write '{full}': {e.Message}", e);
            throw;
        }
        catch (IOException)
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing more to do: a stray temporary file is harmless
        }
    }
}
