namespace Dipole.Tests.Kit;

/// <summary>
/// The log lines of one test: those written on the threads that ran its code and its frames (game code logs on
/// the main loop), so lines that tests running in parallel elsewhere write do not count. The core's
/// <see cref="LogCapture"/> takes every line of the process; it serves where no other test can log meanwhile.
/// </summary>
internal sealed class ThreadLog : IDisposable
{
    private readonly HashSet<int> threads = new();
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public ThreadLog()
    {
        Own();
        Log.LineWritten += OnLine;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Message).ToArray();

    /// <summary>The messages written at error level.</summary>
    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>How many lines contain <paramref name="text"/>.</summary>
    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>How many lines are exactly <paramref name="line"/>.</summary>
    public int CountExact(string line) => Lines.Count(l => l == line);

    /// <summary>Counts the calling thread as running this test's code.</summary>
    public void Own()
    {
        lock (threads) threads.Add(Environment.CurrentManagedThreadId);
    }

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string message)
    {
        bool ours;
        lock (threads) ours = threads.Contains(Environment.CurrentManagedThreadId);
        if (!ours) return;
        lock (lines) lines.Add((level, message));
    }
}
