/*
 * Subscribes to the static log event on construction and stores each message raw, before escaping,
 * until disposal unsubscribes it.
 */
namespace Dipole.Core.Logging;

/// <summary>Collects log lines while it lives (tests).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public LogCapture()
    {
        Log.LineWritten += OnLine;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while other threads keep
            // logging.
            lock (lines) return lines.ToArray();
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.Select(l => l.Message).ToArray();
        }
    }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Without this the static event would keep the capture alive and collecting.
    /// </summary>
    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string message)
    {
        // Log raises the event outside its own lock, so calls can overlap here.
        lock (lines) lines.Add((level, message));
    }
}
